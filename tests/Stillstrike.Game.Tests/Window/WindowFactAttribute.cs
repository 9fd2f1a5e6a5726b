namespace Stillstrike.Game.Tests.Window;

/// <summary>
/// A test that needs a real window: skipped where no display is available (Linux without DISPLAY). Put its
/// class in <c>[Collection(WindowCollection.Name)]</c>: raylib has one window per process, so window tests
/// must not run side by side.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "No display; run under xvfb-run to include window tests.";
        }
    }
}

/// <summary>A table of window cases; skipped like <see cref="WindowFactAttribute"/> without a display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "No display; run under xvfb-run to include window tests.";
        }
    }
}
