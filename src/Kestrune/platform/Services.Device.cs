namespace Kestrune.Platform;

public static partial class Services
{
    private static IDevice? _device;

    /// <summary>The device facilities (vibration, screen capture, folders, clipboard, browser, web GET).</summary>
    public static IDevice Device
    {
        get => Require(_device, "device");
        set => _device = value;
    }
}
