using System.Numerics;
using System.Text;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Kestrune.Desktop.Rendering;

/// <summary>
/// The shipped TTF faces, rasterised on first use into a few atlas sizes. Text is drawn from the smallest atlas at or
/// above the wanted size (mipmapped, trilinear), so it stays smooth at every scale; measuring uses the same atlas so
/// layout and drawing agree to the pixel. Arrows, shapes and other symbols the main face lacks come from a second
/// face, run by run within a line.
/// </summary>
public sealed class FontLibrary : ITextMeasurer, IDisposable
{
    // Atlas sizes in pixels: small UI text, headings, titles. Symbols are small and many, so they stop at headings.
    private static readonly int[] AtlasSizes = [48, 96, 192];
    private static readonly int[] SymbolAtlasSizes = [48, 96];

    private static readonly int[] TextCodepoints = BuildTextCodepoints();

    // Arrows, geometric shapes, miscellaneous symbols, dingbats.
    private static readonly (int First, int Last)[] SymbolRanges = [(0x2190, 0x21FF), (0x25A0, 0x25FF), (0x2600, 0x26FF), (0x2700, 0x27BF)];
    private static readonly int[] SymbolCodepoints =
        SymbolRanges.SelectMany(r => Enumerable.Range(r.First, r.Last - r.First + 1)).ToArray();

    /// <summary>Distance from one baseline to the next, as a multiple of the font size.</summary>
    public float LineHeight => 1.25f;

    private readonly string _fontDir;
    private const int MeasureCacheLimit = 8192;

    private readonly Dictionary<(string File, int Size), Font> _atlases = new();
    private readonly Dictionary<(string Text, float Size, FontWeight Weight), Vector2> _measured = new();

    public FontLibrary(string fontDir) => _fontDir = fontDir;

    private static int[] BuildTextCodepoints()
    {
        var list = new List<int>();
        for (var c = 0x20; c <= 0x7E; c++) list.Add(c);
        for (var c = 0xA0; c <= 0x17F; c++) list.Add(c); // Latin-1 and Latin Extended-A
        // Typographic punctuation that names, chat phrases and prices use.
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122]);
        return list.ToArray();
    }

    private static bool IsSymbol(Rune r) => SymbolRanges.Any(range => r.Value >= range.First && r.Value <= range.Last);

    private static string FileName(FontWeight weight) => weight switch
    {
        FontWeight.Bold => "OpenSans-Bold.ttf",
        FontWeight.ExtraBold => "OpenSans-ExtraBold.ttf",
        _ => "OpenSans-Regular.ttf",
    };

    /// <summary>The atlas that draws text of this weight at this size.</summary>
    public Font Get(FontWeight weight, float size) => Atlas(FileName(weight), AtlasSizes, TextCodepoints, size);

    private Font Symbols(float size) => Atlas("DejaVuSans.ttf", SymbolAtlasSizes, SymbolCodepoints, size);

    private Font Atlas(string file, int[] sizes, int[] codepoints, float size)
    {
        var atlasSize = sizes.FirstOrDefault(s => s >= size * 0.95f, sizes[^1]);
        if (_atlases.TryGetValue((file, atlasSize), out var font))
            return font;
        var path = Path.Combine(_fontDir, file);
        font = File.Exists(path) ? Raylib.LoadFontEx(path, atlasSize, codepoints, codepoints.Length) : default;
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
        _atlases[(file, atlasSize)] = font;
        return font;
    }

    /// <summary>Width and height of one line of text.</summary>
    public Vector2 MeasureLine(string text, float size, FontWeight weight)
    {
        // Layout measures the same words again every frame (and many candidates while wrapping): remember them.
        if (_measured.TryGetValue((text, size, weight), out var known))
            return known;
        if (_measured.Count >= MeasureCacheLimit)
            _measured.Clear();
        var width = 0f;
        foreach (var (run, symbols) in Runs(text))
            width += Raylib.MeasureTextEx(symbols ? Symbols(size) : Get(weight, size), run, size, 0f).X;
        return _measured[(text, size, weight)] = new Vector2(width, size);
    }

    /// <summary>
    /// Window pixels per canvas unit of the frame being drawn: text is drawn from the atlas that suits its size on
    /// screen, so it stays sharp on a large window, while measuring (layout) stays in canvas units.
    /// </summary>
    public float DrawScale { get; set; } = 1f;

    /// <summary>Draws one line with its top-left at <paramref name="position"/> (in the current transform).</summary>
    public void DrawLine(string text, Vector2 position, float size, FontWeight weight, Color color)
    {
        var onScreen = size * DrawScale;
        foreach (var (run, symbols) in Runs(text))
        {
            Raylib.DrawTextEx(symbols ? Symbols(onScreen) : Get(weight, onScreen), run, position, size, 0f, color);
            position.X += MeasureLine(run, size, weight).X;
        }
    }

    /// <summary>The line cut where it changes between the main face and the symbol face.</summary>
    private static IEnumerable<(string Run, bool Symbols)> Runs(string text)
    {
        if (text.Length == 0)
            yield break;
        if (text.AsSpan().IndexOfAnyInRange((char)SymbolRanges[0].First, (char)SymbolRanges[^1].Last) < 0)
        {
            yield return (text, false);
            yield break;
        }
        var run = new StringBuilder();
        var runIsSymbols = false;
        foreach (var rune in text.EnumerateRunes())
        {
            var symbol = IsSymbol(rune);
            if (run.Length > 0 && symbol != runIsSymbols)
            {
                yield return (run.ToString(), runIsSymbols);
                run.Clear();
            }
            runIsSymbols = symbol;
            run.Append(rune.ToString());
        }
        yield return (run.ToString(), runIsSymbols);
    }

    public void Dispose()
    {
        var builtIn = Raylib.GetFontDefault().Texture.Id;
        foreach (var font in _atlases.Values.Where(f => f.Texture.Id != builtIn))
            Raylib.UnloadFont(font);
        _atlases.Clear();
    }
}
