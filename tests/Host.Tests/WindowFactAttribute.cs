namespace Host.Tests;

/// <summary>A test that needs a display; skipped with a reason where there is none.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No DISPLAY: window tests need an X display; .ci/run runs them under xvfb-run.";
    }
}
