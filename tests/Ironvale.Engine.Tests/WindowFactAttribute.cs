namespace Ironvale.Engine.Tests;

/// <summary>A test that needs a display (X or Wayland); skipped with a reason when there is none, as in a bare CI shell.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!HasDisplay)
            Skip = "No display: window tests run under xvfb-run (.ci/run provides one).";
    }

    public static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}

/// <summary>A table of cases that needs a display; skipped with a reason when there is none.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!WindowFactAttribute.HasDisplay)
            Skip = "No display: window tests run under xvfb-run (.ci/run provides one).";
    }
}
