using Kestrune.Engine;
using Kestrune.Platform;

namespace Kestrune.Match;

/// <summary>A seat's small mark that lights while that player's voice is heard, so players see who talks.</summary>
public sealed class SpeakingIndicator : Component
{
    public string playerId = "";
    public GameObject? mark;

    protected override void Update(float deltaTime)
    {
        bool speaking = playerId.Length > 0 && Services.Voice.IsSpeaking(playerId);
        if (mark is not null && mark.ActiveSelf != speaking)
            mark.SetActive(speaking);
    }
}
