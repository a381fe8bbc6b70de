using System.Runtime.CompilerServices;
using Kestrune.Engine;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kestrune.Desktop.Input;

/// <summary>
/// Listens to the window's own button, key and character callbacks (before raylib folds them into once-a-frame
/// state, which loses a press and release inside one frame) and queues them; raylib's callbacks still run after ours.
/// The windowing library is linked into raylib without exports, so its setters are found in raylib's symbol table;
/// where that cannot be done (no symbol table, another platform) <see cref="TryInstall"/> says so and the router
/// falls back to reading raylib's state.
/// </summary>
public static unsafe class WindowCallbacks
{
    private static readonly string[] Setters = ["glfwSetMouseButtonCallback", "glfwSetKeyCallback", "glfwSetCharCallback"];

    private static WindowEventQueue? _queue;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _raylibButton;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> _raylibKey;
    private static delegate* unmanaged[Cdecl]<nint, uint, void> _raylibChar;

    /// <summary>Routes the open window's events into <paramref name="queue"/>; false when they cannot be reached.</summary>
    public static bool TryInstall(WindowEventQueue queue)
    {
        if (_queue is not null)
            return false;
        try
        {
            if (RaylibSymbols.Resolve(Setters) is not { } symbols)
                return false;
            var window = (nint)Raylib.GetWindowHandle();
            if (window == 0)
                return false;
            _queue = queue;
            var setButton = (delegate* unmanaged[Cdecl]<nint, nint, nint>)symbols["glfwSetMouseButtonCallback"];
            var setKey = (delegate* unmanaged[Cdecl]<nint, nint, nint>)symbols["glfwSetKeyCallback"];
            var setChar = (delegate* unmanaged[Cdecl]<nint, nint, nint>)symbols["glfwSetCharCallback"];
            _raylibButton = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)setButton(window,
                (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton);
            _raylibKey = (delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)setKey(window,
                (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)&OnKey);
            _raylibChar = (delegate* unmanaged[Cdecl]<nint, uint, void>)setChar(window, (nint)(delegate* unmanaged[Cdecl]<nint, uint, void>)&OnChar);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EntryPointNotFoundException or ArgumentException)
        {
            return false;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        _queue?.Button(button, (WindowEventQueue.Action)action, mods);
        if (_raylibButton != null)
            _raylibButton(window, button, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        _queue?.Key(key, (WindowEventQueue.Action)action, mods);
        if (_raylibKey != null)
            _raylibKey(window, key, scancode, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnChar(nint window, uint codepoint)
    {
        _queue?.Character((int)codepoint);
        if (_raylibChar != null)
            _raylibChar(window, codepoint);
    }
}
