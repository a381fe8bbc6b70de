namespace Kestrune.Platform;

public static partial class Services
{
    /// <summary>The device facilities (vibration, screen capture, folders, clipboard, browser, web GET).</summary>
    public static IDevice Device
    {
        get => Get<IDevice>("device");
        set => Set(value);
    }
}
