using System.Globalization;

namespace Kestrune.Desktop.Platform;

/// <summary>
/// A window's (or a screen's) rectangle in desktop pixels. The window opens where the player left it last time; a
/// place no screen shows any more (a monitor unplugged, a resolution lowered) falls back to centred on the screen.
/// </summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height)
{
    public const string FileName = "window.txt";
    public const int MinWidth = 480, MinHeight = 270;

    // A remembered window counts as on screen while this much of its top edge, where it is grabbed, is on one.
    private const int GrabWidth = 120, GrabHeight = 40;

    /// <summary>
    /// Where to open: <paramref name="remembered"/> when a screen still shows its top edge, else centred on
    /// <paramref name="screens"/>[<paramref name="current"/>] at the remembered size, or at three quarters of the
    /// screen in the canvas's proportions for a first run. Null when there is no usable screen to go by.
    /// </summary>
    public static WindowPlacement? Choose(WindowPlacement? remembered, IReadOnlyList<WindowPlacement> screens, int current)
    {
        if (screens.Count == 0)
            return null;
        var screen = screens[Math.Clamp(current, 0, screens.Count - 1)];
        if (screen.Width < MinWidth || screen.Height < MinHeight)
            return null;
        if (remembered is { } r)
        {
            var size = (W: Math.Clamp(r.Width, MinWidth, screen.Width), H: Math.Clamp(r.Height, MinHeight, screen.Height));
            var grab = new WindowPlacement(r.X, r.Y, Math.Min(size.W, GrabWidth), GrabHeight);
            if (screens.Any(s => s.Overlap(grab) >= grab.Width * grab.Height))
                return r with { Width = size.W, Height = size.H };
            return Centred(screen, size.W, size.H);
        }
        var scale = MathF.Min(screen.Width * 0.75f / Letterbox.CanvasWidth, screen.Height * 0.75f / Letterbox.CanvasHeight);
        int w = (int)(Letterbox.CanvasWidth * scale), h = (int)(Letterbox.CanvasHeight * scale);
        return w < MinWidth ? null : Centred(screen, w, h);
    }

    private static WindowPlacement Centred(WindowPlacement screen, int w, int h) =>
        new(screen.X + (screen.Width - w) / 2, screen.Y + (screen.Height - h) / 2, w, h);

    private long Overlap(WindowPlacement other)
    {
        long w = Math.Min(X + Width, other.X + other.Width) - Math.Max(X, other.X);
        long h = Math.Min(Y + Height, other.Y + other.Height) - Math.Max(Y, other.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }

    /// <summary>The placement saved in <paramref name="folder"/>, or null when none was, or it cannot be read.</summary>
    public static WindowPlacement? Load(string folder)
    {
        try
        {
            var parts = File.ReadAllText(Path.Combine(folder, FileName)).Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            var n = new int[4];
            if (parts.Length != 4 || parts.Where((p, i) => !int.TryParse(p, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n[i])).Any())
                return null;
            return n[2] > 0 && n[3] > 0 ? new WindowPlacement(n[0], n[1], n[2], n[3]) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public void Save(string folder)
    {
        try
        {
            File.WriteAllText(Path.Combine(folder, FileName), string.Create(CultureInfo.InvariantCulture, $"{X} {Y} {Width} {Height}\n"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Next time the window opens centred; nothing else is lost.
        }
    }
}
