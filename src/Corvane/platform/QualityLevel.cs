namespace Corvane;

/// <summary>A render-quality step.</summary>
public enum QualityLevel
{
    Low = 0,
    Mid = 1,
    High = 2,
}
