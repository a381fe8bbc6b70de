using System.Numerics;

namespace Kestrune.Desktop;

/// <summary>
/// Fits the fixed virtual canvas into a window of any size: uniform scale, centred, bars on the spare sides.
/// The same numbers map the mouse back from window pixels into canvas units.
/// </summary>
public readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY)
{
    public const int CanvasWidth = 1920;
    public const int CanvasHeight = 1080;

    public static Letterbox Fit(int windowWidth, int windowHeight)
    {
        // A minimised window reports 0x0; keep a usable scale rather than dividing by zero later.
        if (windowWidth <= 0 || windowHeight <= 0)
            return new Letterbox(1f, 0f, 0f);
        var scale = MathF.Min((float)windowWidth / CanvasWidth, (float)windowHeight / CanvasHeight);
        return new Letterbox(scale, (windowWidth - CanvasWidth * scale) / 2f, (windowHeight - CanvasHeight * scale) / 2f);
    }

    public float Width => CanvasWidth * Scale;
    public float Height => CanvasHeight * Scale;

    public Vector2 ToCanvas(Vector2 window) => new((window.X - OffsetX) / Scale, (window.Y - OffsetY) / Scale);

    public static bool IsOnCanvas(Vector2 canvas) =>
        canvas.X >= 0 && canvas.Y >= 0 && canvas.X < CanvasWidth && canvas.Y < CanvasHeight;
}
