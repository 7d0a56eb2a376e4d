namespace Fernwhistle.Desktop.Tests;

/// <summary>A fact that is skipped, with the reason, where no X display is set.</summary>
public sealed class NeedsDisplayFactAttribute : FactAttribute
{
    public NeedsDisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "No display: run under xvfb-run -a to open the window.";
        }
    }
}

/// <summary>A theory that is skipped, with the reason, where no X display is set.</summary>
public sealed class NeedsDisplayTheoryAttribute : TheoryAttribute
{
    public NeedsDisplayTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "No display: run under xvfb-run -a to open the window.";
        }
    }
}
