using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Ui;

namespace Kestrune.Menu;

/// <summary>The shop's dock icon: a shopping bag with a coin on it, drawn from shapes.</summary>
public static class ShopIcon
{
    public static void Draw(Scene scene, GameObject icon)
    {
        var handle = UiKit.Box(scene, "Handle", icon, new Vector2(42, 24), new Vector2(40, 40), new Color(255, 236, 170), ShapeKind.Ring);
        handle.RingThickness = 6f;
        var bag = UiKit.Box(scene, "Bag", icon, new Vector2(42, 54), new Vector2(72, 56), new Color(236, 120, 60), ShapeKind.RoundedRectangle, 12f);
        bag.BorderWidth = 3f;
        bag.BorderColor = new Color(255, 190, 140);
        MenuStyle.Coin(scene, "Coin", bag.GameObject, new Vector2(36, 28), 34);
    }
}
