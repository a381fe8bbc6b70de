using System.Runtime.CompilerServices;
using Kestrune.Engine;
using Kestrune.Engine.UI;

namespace Kestrune.Desktop.Rendering;

/// <summary>
/// Hashes of everything the renderer reads from the visible tree, apart for idle decoration
/// (<see cref="GameObject.Ambient"/>) and the rest. When both are the same as the last drawn frame's, the canvas would
/// come out the same, so the host skips drawing: a still menu then costs next to nothing, even on a software OpenGL.
/// Being read off the tree itself, it notices any change of any element without the elements' help.
/// </summary>
public readonly record struct FrameSignature(int Content, int Ambient)
{
    /// <param name="seconds">Unscaled time: only a focused text input's caret depends on it.</param>
    public static FrameSignature Of(IReadOnlyList<SceneRenderer.DrawnObject> visible, double seconds)
    {
        HashCode content = new(), ambient = new();
        foreach (var drawn in visible)
        {
            ref var hash = ref drawn.Ambient ? ref ambient : ref content;
            // Where each object falls in the drawing order matters too (one brought to the front).
            hash.Add(RuntimeHelpers.GetHashCode(drawn.Node));
            hash.Add(OfObject(drawn, seconds));
        }
        return new FrameSignature(content.ToHashCode(), ambient.ToHashCode());
    }

    /// <summary>A hash of everything the renderer reads from one object: the same while it would draw the same.</summary>
    public static int OfObject(SceneRenderer.DrawnObject drawn, double seconds)
    {
        var (node, world, clip, _) = drawn;
        var hash = new HashCode();
        hash.Add(world);
        hash.Add(clip);
        hash.Add(node.Size);
        hash.Add(node.EffectiveAlpha);
        foreach (var component in node.Components)
        {
            if (!component.Enabled)
                continue;
            switch (component)
            {
                case Image image:
                    AddImage(ref hash, image);
                    break;
                case Label label:
                    AddLabel(ref hash, label);
                    break;
                case TextInput input:
                    AddInput(ref hash, input, seconds);
                    break;
            }
        }
        return hash.ToHashCode();
    }

    private static void AddImage(ref HashCode hash, Image image)
    {
        hash.Add(image.Picture is { } p ? RuntimeHelpers.GetHashCode(p) : 0);
        hash.Add(image.Picture?.Width ?? 0);
        hash.Add(image.SourceRect);
        hash.Add(image.DrawColor);
        hash.Add(image.Shape);
        hash.Add(image.CornerRadius);
        hash.Add(image.RingThickness);
        hash.Add(image.BorderWidth);
        hash.Add(image.BorderColor);
        hash.Add(image.FillAmount);
        hash.Add(image.FillMethod);
        hash.Add(image.FillOrigin);
        hash.Add(image.FillClockwise);
        hash.Add(image.PreserveAspect);
    }

    private static void AddLabel(ref HashCode hash, Label label)
    {
        hash.Add(label.Text);
        hash.Add(label.FontSize);
        hash.Add(label.Weight);
        hash.Add(label.DrawColor);
        hash.Add(label.HorizontalAlign);
        hash.Add(label.VerticalAlign);
        hash.Add(label.WordWrap);
        hash.Add(label.BestFit);
        hash.Add(label.MinFontSize);
        hash.Add(label.OutlineWidth);
        hash.Add(label.OutlineColor);
        hash.Add(label.ShadowOffset);
        hash.Add(label.ShadowColor);
    }

    private static void AddInput(ref HashCode hash, TextInput input, double seconds)
    {
        hash.Add(input.DisplayText);
        hash.Add(input.Placeholder);
        hash.Add(input.FontSize);
        hash.Add(input.Weight);
        hash.Add(input.TextColor);
        hash.Add(input.PlaceholderColor);
        hash.Add(input.HorizontalAlign);
        hash.Add(input.Padding);
        hash.Add(input.IsFocused && TextPainter.CaretShown(seconds));
    }
}
