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
