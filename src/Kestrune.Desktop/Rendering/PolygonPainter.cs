using System.Numerics;
using Raylib_cs;
using Rect = Kestrune.Engine.Rect;

namespace Kestrune.Desktop.Rendering;

/// <summary>
/// Draws fans of triangles through raylib's batch in the current (object) transform, in one colour or textured with
/// the picture mapped onto <see cref="TextureMapping.Rect"/>. The renderer turns back-face culling off, so winding
/// does not matter (a mirrored object flips it).
/// </summary>
public static class PolygonPainter
{
    /// <summary>How a texture covers a rect: the rect in own space and the part of the texture (in UV) it shows.</summary>
    public readonly record struct TextureMapping(Texture2D Texture, Rect Rect, Rect Uv)
    {
        public Vector2 UvAt(Vector2 p) => new(
            Uv.X + (Rect.Width > 0 ? (p.X - Rect.X) / Rect.Width : 0) * Uv.Width,
            Uv.Y + (Rect.Height > 0 ? (p.Y - Rect.Y) / Rect.Height : 0) * Uv.Height);
    }

    /// <summary>A fan from the first point: right for convex polygons and for pies around their centre.</summary>
    public static void Fan(ReadOnlySpan<Vector2> points, Color color, TextureMapping? texture = null)
    {
        if (points.Length < 3 || color.A == 0)
            return;
        Rlgl.CheckRenderBatchLimit((points.Length - 2) * 4);
        // Quads, as raylib's own shapes and textures use: the texture is set after Begin, because a change of
        // draw mode in Begin resets the batch's texture. Each triangle is a quad with its last corner doubled.
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(texture?.Texture.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (var i = 1; i + 1 < points.Length; i++)
        {
            Vertex(points[0], texture);
            Vertex(points[i], texture);
            Vertex(points[i + 1], texture);
            Vertex(points[i + 1], texture);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// A soft edge: a band of <paramref name="width"/> along a closed outline, fading from <paramref name="color"/> to
    /// transparent on the side away from the shape (or into the hole, for a ring's inner edge). Render textures have no
    /// multisampling, so this is what keeps round and turned shapes from looking jagged.
    /// </summary>
    public static void Feather(IReadOnlyList<Vector2> loop, float width, bool outward, Color color, TextureMapping? texture = null)
    {
        var n = loop.Count;
        if (n < 3 || width <= 0 || color.A == 0)
            return;
        var area = 0f;
        for (var i = 0; i < n; i++)
            area += Cross(loop[i], loop[(i + 1) % n]);
        if (MathF.Abs(area) < 1e-6f)
            return;
        var side = (area > 0 ? 1f : -1f) * (outward ? 1f : -1f);
        var offsets = new Vector2[n];
        for (var i = 0; i < n; i++)
        {
            var before = EdgeNormal(loop[(i + n - 1) % n], loop[i], side);
            var after = EdgeNormal(loop[i], loop[(i + 1) % n], side);
            var normal = before + after;
            normal = normal.LengthSquared() > 1e-12f ? Vector2.Normalize(normal) : after;
            // Mitre at corners, capped so sharp tips (a pie's centre) do not spike.
            var mitre = 1f / MathF.Max(Vector2.Dot(normal, after), 0.5f);
            offsets[i] = normal * width * mitre;
        }
        var clear = color with { A = 0 };
        Rlgl.CheckRenderBatchLimit(n * 4);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(texture?.Texture.Id ?? Rlgl.GetTextureIdDefault());
        for (var i = 0; i < n; i++)
        {
            var j = (i + 1) % n;
            Vertex(loop[i], texture, color);
            Vertex(loop[i] + offsets[i], texture, clear);
            Vertex(loop[j] + offsets[j], texture, clear);
            Vertex(loop[j], texture, color);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - b.X * a.Y;

    // The unit normal of edge a-b on the given side (screen y runs down: (dy, -dx) points out of a clockwise outline).
    private static Vector2 EdgeNormal(Vector2 a, Vector2 b, float side)
    {
        var d = b - a;
        var length = d.Length();
        return length < 1e-6f ? Vector2.Zero : new Vector2(d.Y, -d.X) / length * side;
    }

    private static void Vertex(Vector2 p, TextureMapping? texture, Color color)
    {
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Vertex(p, texture);
    }

    private static void Vertex(Vector2 p, TextureMapping? texture)
    {
        if (texture is { } t)
        {
            var uv = t.UvAt(p);
            Rlgl.TexCoord2f(uv.X, uv.Y);
        }
        Rlgl.Vertex2f(p.X, p.Y);
    }
}
