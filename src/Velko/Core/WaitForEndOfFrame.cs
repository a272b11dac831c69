namespace Velko;

/// <summary>Resumes a frame task at the end of the current frame, after rendering and GUI.</summary>
public sealed class WaitForEndOfFrame
{
}
