namespace Integration.Tests.Support;

/// <summary>A fact that is skipped, saying why, when no display can be reached.</summary>
public sealed class NeedsDisplayFactAttribute : FactAttribute
{
    public NeedsDisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No DISPLAY: a window cannot open. ./corvane test runs the tests under xvfb-run when DISPLAY is unset.";
    }
}
