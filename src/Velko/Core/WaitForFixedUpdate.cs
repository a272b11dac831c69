namespace Velko;

/// <summary>Resumes a frame task after the next fixed step.</summary>
public sealed class WaitForFixedUpdate
{
}
