using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Ui;

namespace Kestrune.Menu;

/// <summary>
/// The menu's side docks: square buttons beside the table cards, three on the left and three on the right, each
/// with a drawn icon above its caption. The slots are fixed so that every screen keeps its place in the menu.
/// </summary>
public static class MenuDock
{
    public enum Slot { Friends, Shop, LeftSpare, Wheel, FreeCoins, Settings }

    public static readonly Vector2 ButtonSize = new(176, 176);

    /// <summary>Centre of the icon area inside a dock button, and its size.</summary>
    public static readonly Vector2 IconAt = new(88, 72), IconSize = new(84, 84);

    public static Vector2 Position(Slot slot)
    {
        var index = (int)slot;
        var x = index < 3 ? 122f : GameEngine.CanvasSize.X - 122f;
        return new Vector2(x, 420 + index % 3 * 210);
    }

    /// <summary>A dock button; the caller draws its icon into the returned button's "Icon" child.</summary>
    public static Button Add(Scene scene, GameObject root, Slot slot, string caption, Color color, Action onClick)
    {
        var button = MenuStyle.Button(scene, slot + "Button", root, Position(slot), ButtonSize, caption,
            Color.Lerp(color, new Color(20, 16, 60), 0.3f), onClick, 28);
        MenuStyle.Caption(button).GameObject.Place(new Vector2(88, 146), new Vector2(164, 40), Vector2.Zero);
        UiKit.Node(scene, "Icon", button.GameObject, IconAt, IconSize);
        return button;
    }

    public static GameObject Icon(Button button) => button.GameObject.FindChild("Icon")!;
}
