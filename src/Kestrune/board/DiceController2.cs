using Kestrune.Engine;

namespace Kestrune.Board;

/// <summary>Sits on a die's roll animation and reports its end to the die.</summary>
public sealed class DiceController2 : Component
{
    public GameObject? mainDice;

    public void FinishAnim() => mainDice?.GetComponent<GameDiceController>()?.SetDiceValue();
}
