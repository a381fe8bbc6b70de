using Kestrune.Engine;

namespace Kestrune.Ui;

/// <summary>
/// The persistent holder of the built-in avatar pictures and the emoji pictures (six packs of twelve), read by the
/// shop, chat, friends and profile screens. One per process: a later copy removes itself.
/// </summary>
public sealed class StaticGameVariablesController : Component
{
    public const string ObjectName = "StaticGameVariablesContainer";

    public IReadOnlyList<Picture> avatars = BuiltInAvatars.Pictures;
    public IReadOnlyList<Picture> emoji = [];
    public int emojiPerPack = EmojiArt.Expressions;
    public int packsCount = 6;

    private static readonly Lazy<IReadOnlyList<Picture>> Emoji = new(() => EmojiArt.Draw(6));

    /// <summary>The live holder, once one has started.</summary>
    public static StaticGameVariablesController? Instance =>
        EngineContext.Current.Get<Holder>()?.Controller is { IsDestroyed: false } c ? c : null;

    protected override void Awake()
    {
        if (Instance is { } other && !ReferenceEquals(other, this))
        {
            GameObject.Destroy(GameObject);
            return;
        }
        EngineContext.Current.Set(new Holder(this));
        if (emoji.Count == 0)
            emoji = Emoji.Value;
        GameObject.DontDestroyOnLoad(GameObject);
    }

    /// <summary>The emoji picture of a pack's entry.</summary>
    public Picture EmojiOf(int pack, int index) => emoji[pack * emojiPerPack + index];

    /// <summary>Removes the holder at once.</summary>
    public void destroy() => GameObject.Destroy(GameObject);

    private sealed record Holder(StaticGameVariablesController Controller);
}
