using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.UI;

namespace Kestrune.Ui;

/// <summary>Small builders for the match screen's widgets, so the scene reads as layout rather than set-up.</summary>
public static class UiKit
{
    public static readonly Color Ink = new(32, 36, 58);
    public static readonly Color Panel = new(44, 52, 88);
    public static readonly Color PanelLight = new(66, 78, 128);
    public static readonly Color Gold = new(250, 200, 40);

    /// <summary>An object under <paramref name="parent"/>, or at the top of <paramref name="scene"/> when there is none.</summary>
    public static GameObject Node(Scene? scene, string name, GameObject? parent, Vector2 position, Vector2 size)
    {
        var node = parent is not null ? new GameObject(name, parent)
            : scene?.CreateObject(name) ?? throw new ArgumentNullException(nameof(scene), "A top-level widget needs its scene.");
        // Positions are the centre, measured from the parent's top-left corner.
        node.Place(position, size, anchor: Vector2.Zero, pivot: new Vector2(0.5f, 0.5f));
        return node;
    }

    public static Image Box(Scene? scene, string name, GameObject? parent, Vector2 position, Vector2 size, Color color,
        ShapeKind shape = ShapeKind.RoundedRectangle, float corner = 24f)
    {
        var image = Node(scene, name, parent, position, size).AddComponent<Image>();
        image.Color = color;
        image.Shape = shape;
        image.CornerRadius = corner;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// A full-screen layer above every scene that survives scene loads: a holder drawn at <paramref name="sortOrder"/>
    /// and its dimming "Canvas", which takes every tap so nothing below reacts while it shows.
    /// </summary>
    public static (GameObject Holder, Image Dim) Overlay(GameEngine engine, string name, int sortOrder, Color dim)
    {
        var holder = engine.CreateObject(name);
        holder.Place(Vector2.Zero, GameEngine.CanvasSize, Vector2.Zero, Vector2.Zero);
        holder.SortOrder = sortOrder;
        GameObject.DontDestroyOnLoad(holder);
        var canvas = Box(null, "Canvas", holder, GameEngine.CanvasSize / 2, GameEngine.CanvasSize, dim, ShapeKind.Rectangle);
        canvas.RaycastTarget = true;
        return (holder, canvas);
    }

    public static Image Picture(Scene? scene, string name, GameObject? parent, Vector2 position, Vector2 size, Picture? picture)
    {
        var image = Node(scene, name, parent, position, size).AddComponent<Image>();
        image.Picture = picture;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    public static Label Text(Scene? scene, string name, GameObject? parent, Vector2 position, Vector2 size, string text,
        float fontSize, Color? color = null, FontWeight weight = FontWeight.Regular)
    {
        var label = Node(scene, name, parent, position, size).AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color ?? Color.White;
        label.Weight = weight;
        label.BestFit = true;
        return label;
    }

    /// <summary>A rounded button with a caption; the click runs <paramref name="onClick"/>.</summary>
    public static Button Button(Scene? scene, string name, GameObject? parent, Vector2 position, Vector2 size, string caption,
        Color color, Action onClick)
    {
        var image = Box(scene, name, parent, position, size, color);
        image.RaycastTarget = true;
        var button = image.GameObject.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        Text(scene, "Label", image.GameObject, size / 2, size - new Vector2(24, 12), caption, size.Y * 0.42f,
            weight: FontWeight.Bold);
        return button;
    }

    public static AudioSource Sound(GameObject owner, Sound clip)
    {
        var source = owner.AddComponent<AudioSource>();
        source.Clip = clip;
        return source;
    }
}
