using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Online;
using Kestrune.Ui;

namespace Kestrune.Menu;

/// <summary>The profile window's avatar button: a round picture inside a ring that shows whether it is the chosen one.</summary>
public static class AvatarButton
{
    public const int Columns = 5;
    public static readonly Vector2 Cell = new(150, 150);
    public static readonly Color Chosen = new(60, 200, 90);
    public static readonly Color NotChosen = Color.White;

    /// <summary>The grid's size for this many buttons.</summary>
    public static Vector2 GridSize(int count) => new(Columns * Cell.X, (count + Columns - 1) / Columns * Cell.Y);

    /// <summary>Button number <paramref name="slot"/> of the grid, left to right and then down, without a picture yet.</summary>
    public static Button Create(GameObject grid, int slot)
    {
        var at = new Vector2((slot % Columns + 0.5f) * Cell.X, (slot / Columns + 0.5f) * Cell.Y);
        var frame = UiKit.Box(null, "Avatar" + slot, grid, at, new Vector2(132), NotChosen, ShapeKind.Ellipse);
        frame.RaycastTarget = true;
        var button = frame.GameObject.AddComponent<Button>();
        MenuStyle.Feedback(button);
        var holder = frame.GameObject.AddComponent<ProfilePictureController>();
        holder.frame = frame;
        holder.picture = UiKit.Picture(null, "Picture", frame.GameObject, new Vector2(66), new Vector2(112), null);
        return button;
    }
}
