using Raylib_cs;

namespace Kestrune.Desktop.Rendering;

/// <summary>Reads a render texture or the window back and encodes it as PNG bytes.</summary>
public static class CanvasCapture
{
    public static byte[] ToPng(RenderTexture2D canvas)
    {
        var image = Raylib.LoadImageFromTexture(canvas.Texture);
        // Render textures are stored bottom-up.
        Raylib.ImageFlipVertical(ref image);
        return Encode(image);
    }

    public static byte[] ScreenToPng() => Encode(Raylib.LoadImageFromScreen());

    /// <summary>Encodes and unloads <paramref name="image"/>.</summary>
    private static unsafe byte[] Encode(Image image)
    {
        try
        {
            var size = 0;
            byte* data;
            fixed (byte* ext = ".png"u8)
                data = Raylib.ExportImageToMemory(image, (sbyte*)ext, &size);
            if (data == null || size <= 0)
                throw new InvalidOperationException("The canvas could not be encoded as PNG.");
            try
            {
                return new ReadOnlySpan<byte>(data, size).ToArray();
            }
            finally
            {
                Raylib.MemFree(data);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
