using Kestrune.Engine;
using Kestrune.Engine.UI;

namespace Kestrune.Match;

/// <summary>Shows a phrase or an emoji in a seat's speech bubble and plays its animation, which decides how long it stays.</summary>
public static class ChatBubbles
{
    public const string Animation = "MessageBubbleAnimation";

    public static void Show(GameObject? bubble, GameObject? text, GameObject? picture, string? phrase, Picture? emoji)
    {
        text?.SetActive(phrase is not null);
        picture?.SetActive(emoji is not null);
        if (phrase is not null && text?.GetComponent<Label>() is { } label)
            label.Text = phrase;
        if (emoji is not null && picture?.GetComponent<Image>() is { } image)
            image.Picture = emoji;
        if (bubble is null)
            return;
        bubble.SetActive(true);
        if (bubble.GetComponent<Animator>() is { } animator && animator.HasState(Animation))
            animator.Play(Animation);
    }

    /// <summary>Emoji number <paramref name="index"/>; an index past the table shows its last picture.</summary>
    public static Picture? Emoji(IReadOnlyList<Picture?> table, int index) =>
        table.Count == 0 || index < 0 ? null : table[Math.Min(index, table.Count - 1)];
}
