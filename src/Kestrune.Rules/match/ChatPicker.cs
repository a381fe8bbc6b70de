namespace Kestrune.Match;

/// <summary>
/// What the phrase and emoji picker offers a player: the free phrases first, then the phrases of each owned pack in
/// pack order; the first emoji pack always, and each later one when its paid pack is owned.
/// </summary>
public static class ChatPicker
{
    /// <summary>Whether an ownership text ("Chats" or "Emoji" of the record) holds pack <paramref name="pack"/>.</summary>
    public static bool Owns(string? owned, int pack) =>
        owned is not null && owned.Contains("'" + pack.ToString(System.Globalization.CultureInfo.InvariantCulture) + "'",
            StringComparison.Ordinal);

    public static IReadOnlyList<string> Phrases(IReadOnlyList<string> free, IReadOnlyList<IReadOnlyList<string>> packs,
        string? ownedChats)
    {
        var phrases = new List<string>(free);
        for (int pack = 0; pack < packs.Count; pack++)
            if (Owns(ownedChats, pack))
                phrases.AddRange(packs[pack]);
        return phrases;
    }

    /// <summary>
    /// The emoji numbers offered, in order. The shop numbers its packs from the first paid one, so picker pack p ≥ 1
    /// is owned as shop pack p − 1.
    /// </summary>
    public static IReadOnlyList<int> Emoji(int packsCount, int emojiPerPack, string? ownedEmoji)
    {
        var emoji = new List<int>();
        for (int pack = 0; pack < packsCount; pack++)
        {
            if (pack > 0 && !Owns(ownedEmoji, pack - 1))
                continue;
            for (int i = 0; i < emojiPerPack; i++)
                emoji.Add(pack * emojiPerPack + i);
        }
        return emoji;
    }
}
