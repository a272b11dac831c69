namespace Integration.Tests.Support;

/// <summary>A fact that is skipped, saying why, when no display can be had: no Xvfb and no DISPLAY.</summary>
public sealed class NeedsDisplayFactAttribute : FactAttribute
{
    public NeedsDisplayFactAttribute()
    {
        if (!TestDisplay.Available)
            Skip = "Neither Xvfb nor a DISPLAY: a window cannot open. ./corvane setup installs Xvfb.";
    }
}
