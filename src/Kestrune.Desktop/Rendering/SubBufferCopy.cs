using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kestrune.Desktop.Rendering;

/// <summary>
/// Shows parts of the back buffer without swapping it (GLX_MESA_copy_sub_buffer, which Mesa's drivers, the software
/// one among them, offer on X11). The back buffer then still holds the frame shown, so the next frame need only paint
/// what changed: a decoration frame costs its sparkles instead of the whole window. Null where the extension is not
/// there (another GL, Wayland, another system); the window then draws and swaps whole frames as before.
/// </summary>
public sealed unsafe class SubBufferCopy
{
    private const string Extension = "GLX_MESA_copy_sub_buffer";
    private const string Gl = "libGL.so.1";
    private const int GlRenderer = 0x1F01;
    private static readonly string[] SoftwareRenderers = ["llvmpipe", "softpipe", "swrast"];

    private readonly nint _display;
    private readonly nint _drawable;
    private readonly delegate* unmanaged[Cdecl]<nint, nint, int, int, int, int, void> _copy;

    private SubBufferCopy(nint display, nint drawable, nint copy, bool software)
    {
        Software = software;
        _display = display;
        _drawable = drawable;
        _copy = (delegate* unmanaged[Cdecl]<nint, nint, int, int, int, int, void>)copy;
    }

    /// <summary>For the window whose GL context is current; null when its driver cannot copy parts of frames.</summary>
    public static SubBufferCopy? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("KESTRUNE_SWAP_WHOLE") == "1")
            return null;
        try
        {
            var display = glXGetCurrentDisplay();
            var drawable = glXGetCurrentDrawable();
            if (display == 0 || drawable == 0)
                return null;
            var extensions = Marshal.PtrToStringAnsi(glXQueryExtensionsString(display, DefaultScreen(display))) ?? "";
            if (!extensions.Split(' ').Contains(Extension))
                return null;
            var copy = glXGetProcAddressARB("glXCopySubBufferMESA");
            var renderer = Marshal.PtrToStringAnsi(glGetString(GlRenderer)) ?? "";
            var software = SoftwareRenderers.Any(name => renderer.Contains(name, StringComparison.OrdinalIgnoreCase));
            return copy == 0 ? null : new SubBufferCopy(display, drawable, copy, software);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// The picture is drawn by the processor (Mesa's software GL): there every pixel costs, and the copy is not tied to
    /// the screen's refresh anyway, so even moving frames are shown in parts.
    /// </summary>
    public bool Software { get; }

    /// <summary>Flushes what was drawn and shows <paramref name="rects"/> of it (window pixels from the top left).</summary>
    public void Show(IEnumerable<PixelRect> rects, int windowHeight)
    {
        Rlgl.DrawRenderBatchActive();
        foreach (var r in rects)
        {
            // GL counts rows from the bottom.
            if (!r.IsEmpty)
                _copy(_display, _drawable, r.X, windowHeight - r.Bottom, r.Width, r.Height);
        }
    }

    [DllImport(Gl)]
    private static extern nint glGetString(int name);

    [DllImport(Gl)]
    private static extern nint glXGetCurrentDisplay();

    [DllImport(Gl)]
    private static extern nint glXGetCurrentDrawable();

    [DllImport(Gl)]
    private static extern nint glXQueryExtensionsString(nint display, int screen);

    [DllImport(Gl, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern nint glXGetProcAddressARB([MarshalAs(UnmanagedType.LPStr)] string name);

    [DllImport("libX11.so.6", EntryPoint = "XDefaultScreen")]
    private static extern int DefaultScreen(nint display);
}
