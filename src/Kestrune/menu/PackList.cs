using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Menu;

/// <summary>A shop list of pack cards: built from its template and filled once, when the list first shows.</summary>
public abstract class PackList<TCard> : Component where TCard : Component
{
    /// <summary>The list's container.</summary>
    public GameObject? content;

    /// <summary>Makes one card under the container (the scene's template).</summary>
    public Func<GameObject, TCard>? bubblePrefab;

    protected abstract int Count { get; }

    protected abstract void Fill(TCard card, int index);

    protected override void Start()
    {
        if (content is null || bubblePrefab is null)
            return;
        for (int i = 0; i < Count; i++)
        {
            var card = bubblePrefab(content);
            card.GameObject.Scale = Vector2.One;
            Fill(card, i);
        }
    }
}
