using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Engine.UI;

namespace Kestrune.Menu;

/// <summary>Shows the cached balance on its label, checking five times a second.</summary>
public sealed class UpdateCoinsFrameValue : Component
{
    public const float Interval = 0.2f;

    public Label? text;

    /// <summary>The last balance shown; starts below any balance so the first check always draws.</summary>
    public int currentValue = int.MinValue;

    protected override void Start() => InvokeRepeating(nameof(CheckCoins), Interval, Interval);

    public void CheckCoins()
    {
        var coins = GameManager.Instance.myPlayerData.GetCoins();
        if (coins == currentValue)
            return;
        currentValue = coins;
        if (text is not null)
            text.Text = CoinText.Format(coins);
    }
}
