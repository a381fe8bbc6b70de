using System.Numerics;
using Kestrune.Desktop.Rendering;
using Raylib_cs;

namespace Kestrune.Desktop;

public static class DesktopProgram
{
    public static int Main(string[] args)
    {
        var options = DesktopOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        using var window = new CanvasWindow("Kestrune");
        using var fonts = new FontLibrary(Path.Combine(AppContext.BaseDirectory, "assets", "fonts"));
        for (var frame = 0; frame < options.Frames; frame++)
            window.Present(() =>
            {
                Raylib.DrawRectangleGradientV(0, 0, 1920, 1080, new Color(20, 30, 80, 255), new Color(60, 20, 90, 255));
                var size = fonts.MeasureLine("Kestrune", 220, FontWeight.ExtraBold);
                fonts.DrawLine("Kestrune", new Vector2(960, 400), size / 2, 0, 220, FontWeight.ExtraBold, Color.White);
                fonts.DrawLine("Ludo with friends – café ñ", new Vector2(960, 600), fonts.MeasureLine("Ludo with friends – café ñ", 48) / 2, 0, 48, FontWeight.Regular, Color.White);
            });
        if (options.ScreenshotPath != null)
            File.WriteAllBytes(options.ScreenshotPath, window.CapturePng());
        return 0;
    }
}
