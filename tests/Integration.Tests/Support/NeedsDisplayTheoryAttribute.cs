namespace Integration.Tests.Support;

/// <summary>A theory that is skipped, saying why, when no display can be had: no Xvfb and no DISPLAY.</summary>
public sealed class NeedsDisplayTheoryAttribute : TheoryAttribute
{
    public NeedsDisplayTheoryAttribute()
    {
        if (!TestDisplay.Available)
            Skip = "Neither Xvfb nor a DISPLAY: a window cannot open. ./corvane setup installs Xvfb.";
    }
}
