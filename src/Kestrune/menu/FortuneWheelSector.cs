using Kestrune.Engine;
using Kestrune.Engine.UI;

namespace Kestrune.Menu;

/// <summary>One prize sector of the wheel, in wheel order: its label, its weight in the draw and what it pays.</summary>
public sealed class FortuneWheelSector
{
    /// <summary>The label on the wheel that shows <see cref="RewardValue"/>.</summary>
    public Label? ValueTextObject;

    public string RewardValue = "100";

    /// <summary>The sector's weight in the draw.</summary>
    public int Probability = 100;

    /// <summary>Runs when the wheel stops on this sector.</summary>
    public readonly Signal RewardCallback = new();
}
