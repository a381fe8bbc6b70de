using Kestrune.Engine;
using Kestrune.Engine.UI;

namespace Kestrune.Match;

/// <summary>A short line over the board when a seat's turn timer runs out, so that nobody wonders where the turn went.</summary>
public sealed class TurnLostBanner : Component
{
    public const float ShownSeconds = 2.5f;

    public Label? text;

    /// <summary>The words for a turn lost to the timer: the local player's own, or another seat's by name.</summary>
    public static string Text(bool mine, string? name) =>
        mine || string.IsNullOrWhiteSpace(name) ? "Time's up — turn passed" : $"Time's up — {name}'s turn passed";

    public void Show(bool mine, string? name)
    {
        if (text is not null)
            text.Text = Text(mine, name);
        GameObject.SetActive(true);
        Engine.Scheduler.CancelInvoke(this, nameof(Hide));
        Engine.Scheduler.Invoke(this, nameof(Hide), ShownSeconds, Hide);
    }

    public void Hide() => GameObject.SetActive(false);
}
