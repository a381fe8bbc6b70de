namespace Kestrune.Tests.Desktop;

/// <summary>
/// A test that opens the real game window on a virtual X display. Without xvfb-run it is skipped on a developer's
/// machine, with the reason shown; on CI (CI set) it runs anyway and fails, because CI installs Xvfb itself.
/// </summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (SkipReason() is { } reason)
            Skip = reason;
    }

    internal static string? SkipReason() =>
        DesktopRun.XvfbAvailable || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI"))
            ? null
            : "xvfb-run is not installed (apt-get install xvfb xauth); the desktop window tests need it.";
}
