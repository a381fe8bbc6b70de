using System.Collections;
using Kestrune.Engine;

namespace Kestrune.Board;

// Bot seats: every device plays them itself, reading throws and thinking times from the room's bot script at the
// same positions, so all devices make the same bot moves without sending them.
public sealed partial class LudoGameController
{
    public void BotTurn(bool first)
    {
        if (first)
        {
            SixStepsCount = 0;
        }

        Invoke(nameof(RollDiceWithDelay), NextBotDelay());
        botCounter++;
    }

    public void RollDiceWithDelay()
    {
        var die = Game.currentPlayer?.dice?.GetComponent<GameDiceController>();
        int value = BotRules.ScriptDie(Game.botDiceValues, botCounter);
        die?.RollDiceBot(value);
    }

    /// <summary>A bot's (or an automatic) move; a bot's own choice first waits its thinking time.</summary>
    public IEnumerator movePawn(LudoPawnController pawn, bool delay)
    {
        if (delay)
        {
            yield return Wait.Seconds(NextBotDelay());
            botCounter++;
        }

        pawn.MakeMovePC();
    }

    private float NextBotDelay() => BotRules.ScriptDelay(Game.botDelays, botCounter, Game.playerTime);
}
