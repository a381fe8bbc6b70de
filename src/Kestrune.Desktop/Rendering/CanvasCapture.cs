using Raylib_cs;

namespace Kestrune.Desktop.Rendering;

/// <summary>Reads the canvas render texture back and encodes it as PNG bytes.</summary>
public static class CanvasCapture
{
    public static unsafe byte[] ToPng(RenderTexture2D canvas)
    {
        var image = Raylib.LoadImageFromTexture(canvas.Texture);
        try
        {
            // Render textures are stored bottom-up.
            Raylib.ImageFlipVertical(ref image);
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
