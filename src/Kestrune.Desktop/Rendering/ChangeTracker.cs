using Kestrune.Engine;

namespace Kestrune.Desktop.Rendering;

/// <summary>
/// What changed in the window since the frame last shown, object by object: where each changed object was and is
/// now, where new ones are and where gone ones were. Null when that cannot be told and the whole window is to be
/// painted: nothing shown yet (or forgotten), or objects changed places in the drawing order.
/// </summary>
public sealed class ChangeTracker
{
    private readonly record struct Shown(int Hash, PixelRect Rect, int Order);

    private Dictionary<GameObject, Shown>? _shown;

    /// <summary>
    /// The window rectangles to paint again for <paramref name="visible"/> to replace the frame shown, merged, and
    /// from now on the frame shown; null for all of it.
    /// </summary>
    public List<PixelRect>? Show(IReadOnlyList<SceneRenderer.DrawnObject> visible, Letterbox view, PixelRect window, double seconds)
    {
        var now = new Dictionary<GameObject, Shown>(visible.Count, ReferenceEqualityComparer.Instance);
        var changed = new List<PixelRect>();
        var reordered = false;
        var lastOrder = -1;
        for (var i = 0; i < visible.Count; i++)
        {
            var drawn = visible[i];
            var shown = new Shown(FrameSignature.OfObject(drawn, seconds), DirtyRegion.RectOf(drawn, view, window), i);
            now[drawn.Node] = shown;
            if (_shown is null)
                continue;
            if (!_shown.TryGetValue(drawn.Node, out var before))
            {
                changed.Add(shown.Rect);
                continue;
            }
            reordered |= before.Order < lastOrder;
            lastOrder = before.Order;
            if (before.Hash == shown.Hash && before.Rect == shown.Rect)
                continue;
            changed.Add(before.Rect);
            changed.Add(shown.Rect);
        }
        var previous = _shown;
        _shown = now;
        if (previous is null || reordered)
            return null;
        foreach (var (node, before) in previous)
        {
            if (!now.ContainsKey(node))
                changed.Add(before.Rect);
        }
        return DirtyRegion.Merge(changed.Where(r => !r.IsEmpty));
    }

    /// <summary>The window no longer shows what was tracked (it was drawn some other way).</summary>
    public void Forget() => _shown = null;
}
