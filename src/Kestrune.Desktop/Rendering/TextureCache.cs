using System.Runtime.InteropServices;
using Kestrune.Engine;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace Kestrune.Desktop.Rendering;

/// <summary>
/// Textures for pictures, made on the first draw and kept on the picture. A texture not drawn for a while is unloaded
/// (a picture that comes back is simply loaded again); a picture that cannot be read is logged once and drawn as nothing.
/// </summary>
public sealed class TextureCache : IDisposable
{
    // About ten seconds at 60 fps: long enough for a dialog closed and opened again, short enough to free a scene's pictures.
    private const long UnusedFrames = 600;

    private readonly List<(Picture Picture, Entry Entry)> _loaded = [];
    private long _frame;

    private sealed class Entry
    {
        public Texture2D Texture;
        public long LastUsed;
        public bool Failed;
    }

    /// <summary>The picture's texture, or null when it cannot be loaded.</summary>
    public Texture2D? Get(Picture picture)
    {
        if (picture.RendererData is not Entry entry)
        {
            entry = Load(picture);
            picture.RendererData = entry;
            _loaded.Add((picture, entry));
        }
        entry.LastUsed = _frame;
        return entry.Failed ? null : entry.Texture;
    }

    /// <summary>Ends a frame: unloads what has not been drawn for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        for (var i = _loaded.Count - 1; i >= 0; i--)
        {
            var (picture, entry) = _loaded[i];
            // Failed loads stay, so a broken file is not retried (and logged) every frame.
            if (entry.Failed || _frame - entry.LastUsed < UnusedFrames)
                continue;
            Raylib.UnloadTexture(entry.Texture);
            if (ReferenceEquals(picture.RendererData, entry))
                picture.RendererData = null;
            _loaded.RemoveAt(i);
        }
    }

    private static Entry Load(Picture picture)
    {
        var image = Decode(picture);
        if (!Raylib.IsImageValid(image))
        {
            Log.Write("Picture could not be loaded: " + picture.Name);
            return new Entry { Failed = true };
        }
        try
        {
            if (picture.Width == 0)
                picture.SetSize(image.Width, image.Height);
            var texture = Raylib.LoadTextureFromImage(image);
            // Mipmaps keep pictures smooth when drawn much smaller than their pixels (avatars, icons).
            Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            return new Entry { Texture = texture, Failed = texture.Id == 0 };
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static unsafe Image Decode(Picture picture)
    {
        switch (picture.Source)
        {
            case PictureSource.File when picture.Path is { } path && File.Exists(path):
                return Raylib.LoadImage(path);
            case PictureSource.PngBytes when picture.Bytes is { Length: > 0 } encoded:
                // PNG, or JPEG for some downloaded avatars: the file type tells the decoder which.
                return Raylib.LoadImageFromMemory(picture.FileType, encoded);
            case PictureSource.Pixels when picture.Bytes is { } rgba && rgba.Length == picture.Width * picture.Height * 4:
                // Raylib frees an image's data with its own allocator, so the pixels are copied into raylib memory.
                var data = Raylib.MemAlloc((uint)rgba.Length);
                Marshal.Copy(rgba, 0, (nint)data, rgba.Length);
                return new Image
                {
                    Data = data,
                    Width = picture.Width,
                    Height = picture.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            default:
                return default;
        }
    }

    public void Dispose()
    {
        foreach (var (picture, entry) in _loaded)
        {
            if (!entry.Failed)
                Raylib.UnloadTexture(entry.Texture);
            picture.RendererData = null;
        }
        _loaded.Clear();
    }
}
