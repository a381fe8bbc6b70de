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

/// <summary>
/// A window test that also needs ALSA (libasound), which raylib's sound output opens; skipped without it like
/// <see cref="XvfbFactAttribute"/>, and failing on CI, which installs it.
/// </summary>
public sealed class SoundFactAttribute : FactAttribute
{
    public SoundFactAttribute()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI")))
            return;
        Skip = XvfbFactAttribute.SkipReason()
               ?? (HasAlsa() ? null : "libasound.so.2 is not installed (apt-get install libasound2); the sound test needs it.");
    }

    private static bool HasAlsa()
    {
        if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("libasound.so.2", out var handle))
            return false;
        System.Runtime.InteropServices.NativeLibrary.Free(handle);
        return true;
    }
}
