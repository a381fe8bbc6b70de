using System.Runtime.InteropServices;

namespace Kestrune.Desktop.Platform;

/// <summary>
/// Whether a window can open here, asked before raylib is: raylib's window start without a display does not report
/// the failure, it takes the process down with a segmentation fault.
/// </summary>
public static class DisplayCheck
{
    public const string NeedsDisplay = "Kestrune needs a display to open its window";

    /// <summary>Why no window can open, or null when one can (or this platform gives no way to tell beforehand).</summary>
    public static string? Problem()
    {
        // Windows and macOS always have a desktop for a program the player started.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return null;
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x) && string.IsNullOrEmpty(wayland))
            return NeedsDisplay + ": neither DISPLAY nor WAYLAND_DISPLAY is set. Start it from a desktop session, or with --headless.";
        // raylib's window speaks X11 only: a Wayland session serves it through XWayland, which sets DISPLAY.
        if (string.IsNullOrEmpty(x))
            return NeedsDisplay + ": this Wayland session has no X display (DISPLAY is not set). Turn XWayland on, or start it with --headless.";
        if (!XDisplayOpens())
            return NeedsDisplay + $": the X display \"{x}\" cannot be opened. Check DISPLAY, or start it with --headless.";
        return null;
    }

    private static bool XDisplayOpens()
    {
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
                return false;
            XCloseDisplay(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without libX11 there is nothing to ask; raylib's own start is the judge.
            return true;
        }
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
