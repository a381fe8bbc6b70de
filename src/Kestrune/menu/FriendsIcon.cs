/*
 * Builds the icon from four boxes: Draw calls Figure twice, and each call adds a rounded body and
 * an elliptical head.
 */
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Ui;

namespace Kestrune.Menu;

/// <summary>The friends dock icon: two figures side by side, the front one brighter.</summary>
public static class FriendsIcon
{
    public static void Draw(Scene scene, GameObject icon)
    {
        Figure(scene, icon, "Back", new Vector2(56, 30), 0.82f, new Color(190, 214, 255));
        Figure(scene, icon, "Front", new Vector2(32, 36), 1f, Color.White);
    }

    /// <summary>
    /// Offsets, sizes and corner radius all multiply by scale, keeping proportions: at 0.82 the
    /// body is 41 by 27.88.
    /// </summary>
    private static void Figure(Scene scene, GameObject icon, string name, Vector2 head, float scale, Color color)
    {
        UiKit.Box(scene, name + "Body", icon, head + new Vector2(0, 30 * scale), new Vector2(50, 34) * scale, color,
            ShapeKind.RoundedRectangle, 16f * scale);
        // The head point is only an anchor; the ellipse sits 6 * scale off it in y.
        UiKit.Box(scene, name + "Head", icon, head - new Vector2(0, 6 * scale), new Vector2(30) * scale, color, ShapeKind.Ellipse);
    }
}
