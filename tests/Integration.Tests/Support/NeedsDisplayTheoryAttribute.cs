namespace Integration.Tests.Support;

/// <summary>A theory that is skipped, saying why, when no display can be reached.</summary>
public sealed class NeedsDisplayTheoryAttribute : TheoryAttribute
{
    public NeedsDisplayTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No DISPLAY: a window cannot open. ./corvane test runs the tests under xvfb-run when DISPLAY is unset.";
    }
}
