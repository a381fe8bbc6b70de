using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Kestrune.Desktop.Rendering;

/// <summary>
/// The shipped TTF faces, rasterised on first use into a few atlas sizes. Text is drawn from the smallest atlas at or
/// above the wanted size (mipmapped, trilinear), so it stays smooth at every scale; measuring uses the same atlas so
/// layout and drawing agree to the pixel.
/// </summary>
public sealed class FontLibrary : ITextMeasurer, IDisposable
{
    // Atlas sizes in pixels: small UI text, headings, titles.
    private static readonly int[] AtlasSizes = [48, 96, 192];

    private static readonly int[] Codepoints = BuildCodepoints();

    /// <summary>Distance from one baseline to the next, as a multiple of the font size.</summary>
    public float LineHeight => 1.25f;

    private readonly string _fontDir;
    private readonly Dictionary<(FontWeight, int), Font> _atlases = new();

    public FontLibrary(string fontDir) => _fontDir = fontDir;

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 0x20; c <= 0x7E; c++) list.Add(c);
        for (var c = 0xA0; c <= 0x17F; c++) list.Add(c); // Latin-1 and Latin Extended-A
        // Typographic punctuation that names, chat phrases and prices use.
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122]);
        return list.ToArray();
    }

    private static string FileName(FontWeight weight) => weight switch
    {
        FontWeight.Bold => "OpenSans-Bold.ttf",
        FontWeight.ExtraBold => "OpenSans-ExtraBold.ttf",
        _ => "OpenSans-Regular.ttf",
    };

    public Font Get(FontWeight weight, float size)
    {
        var atlasSize = AtlasSizes.FirstOrDefault(s => s >= size * 0.95f, AtlasSizes[^1]);
        if (_atlases.TryGetValue((weight, atlasSize), out var font))
            return font;
        var path = Path.Combine(_fontDir, FileName(weight));
        font = File.Exists(path) ? Raylib.LoadFontEx(path, atlasSize, Codepoints, Codepoints.Length) : default;
        if (!Raylib.IsFontValid(font) || font.Texture.Id == 0)
        {
            Log.Write("Font missing or unreadable: " + path + "; using the built-in font");
            font = Raylib.GetFontDefault();
        }
        else
        {
            Raylib.GenTextureMipmaps(ref font.Texture);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        }
        _atlases[(weight, atlasSize)] = font;
        return font;
    }

    /// <summary>Width and height of one line of text.</summary>
    public Vector2 MeasureLine(string text, float size, FontWeight weight) =>
        text.Length == 0 ? new Vector2(0, size) : Raylib.MeasureTextEx(Get(weight, size), text, size, 0f);

    public void DrawLine(string text, Vector2 position, Vector2 origin, float rotation, float size, FontWeight weight, Color color)
    {
        if (text.Length > 0)
            Raylib.DrawTextPro(Get(weight, size), text, position, origin, rotation, size, 0f, color);
    }

    public void Dispose()
    {
        var builtIn = Raylib.GetFontDefault().Texture.Id;
        foreach (var font in _atlases.Values.Where(f => f.Texture.Id != builtIn))
            Raylib.UnloadFont(font);
        _atlases.Clear();
    }
}
