using System.Collections;
using System.Globalization;
using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Engine.UI;

namespace Kestrune.Menu;

/// <summary>
/// The fortune wheel screen: a free spin once per period, or a paid one for <see cref="TurnCost"/> coins. The sector
/// is drawn before the wheel moves; its reward is paid once, when the wheel stops. The time of the last free spin
/// lives in the player's record and is copied to the local settings each time the screen opens.
/// </summary>
public sealed class FortuneWheelManager : Component
{
    public FortuneWheelSector[] Sectors = [];

    /// <summary>The rotating wheel; its rotation is the wheel's angle.</summary>
    public GameObject? Circle;

    /// <summary>The local settings key of the last free spin.</summary>
    public const string LAST_FREE_TURN_TIME_NAME = LocalSettingsKeys.LastFreeTurnTimeTicks;

    public int TurnCost = 300;
    public bool IsPaidTurnEnabled = true, IsFreeTurnEnabled = true;
    public int TimerMaxHours, TimerMaxMinutes, TimerMaxSeconds = 10;

    public Button? PaidTurnButton, FreeTurnButton;
    public GameObject? FreeTurnIndicator, TimeToFreeTurnIndicator, NextTurnTimerWrapper;
    public Label? NextFreeTurnTimerText, timeToFreeText, DeltaCoinsText, CurrentCoinsText;

    private readonly WheelSpin _spin = new();
    private int _currentCoinsAmount, _previousCoinsAmount;
    private DateTime _nextFreeTurnTime;
    private bool _isFreeTurnAvailable;
    private FortuneWheelSector? _finalSector;
    private Coroutine? _counter;

    private bool _isStarted => _spin.Running;

    /// <summary>A spin is animating; its reward has not been paid yet.</summary>
    public bool IsSpinning => _isStarted;

    public TimeSpan Period => new(TimerMaxHours, TimerMaxMinutes, TimerMaxSeconds);

    private static MyPlayerData Record => GameManager.Instance.myPlayerData;

    protected override void Start()
    {
        Log.Write("Fortune wheel awake");
        PlayerPrefs.SetString(LAST_FREE_TURN_TIME_NAME, Record.GetLastFortuneTime());
        // The counter starts from the player's balance: any other figure would show a balance the player does not have.
        _currentCoinsAmount = Record.GetCoins();
        _previousCoinsAmount = _currentCoinsAmount;
        ShowCoins(_currentCoinsAmount);
        foreach (var sector in Sectors)
        {
            if (sector.ValueTextObject is { } label)
                label.Text = sector.RewardValue;
        }
        if (!IsFreeTurnEnabled)
            NextTurnTimerWrapper?.SetActive(false);
        else
            SetNextFreeTime();
    }

    protected override void OnEnable() => DeltaCoinsText?.GameObject.SetActive(false);

    protected override void Update(float deltaTime)
    {
        ShowTurnButtons();
        if (IsFreeTurnEnabled)
            UpdateFreeTurnTimer();
        if (!_isStarted)
            return;
        var stopped = _spin.Advance(deltaTime);
        if (Circle is not null)
            Circle.Rotation = _spin.Angle;
        if (!stopped)
            return;
        _finalSector?.RewardCallback.Invoke();
        HideDeltaLater();
    }

    /// <summary>The spin button: the free spin when one is ready, else a paid one when allowed and affordable.</summary>
    public void TurnWheelButtonClick()
    {
        // One spin at a time: a second one would replace the drawn sector before its reward is paid.
        if (_isStarted)
            return;
        if (_isFreeTurnAvailable)
        {
            TurnWheel(true);
            return;
        }
        var coins = Record.GetCoins();
        if (!IsPaidTurnEnabled || coins < TurnCost)
            return;
        Record.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.CoinsKey] = Decimal(coins - TurnCost) });
        TurnWheel(false);
    }

    public void TurnWheelForFree() => TurnWheel(true);

    public void TurnWheelForCoins() => TurnWheel(false);

    public void TurnWheel(bool isFree)
    {
        Log.Write("turn wheel");
        if (Sectors.Length == 0)
            return;
        var index = WheelDraw.Draw(Sectors.Select(s => s.Probability).ToArray(), Engine.Random.Range);
        _finalSector = Sectors[index];
        _spin.Start(WheelDraw.SectorAngle(index, Sectors.Length));
        _previousCoinsAmount = _currentCoinsAmount;
        if (isFree)
        {
            var now = Decimal(GameClock.LocalNowTicks);
            PlayerPrefs.SetString(LAST_FREE_TURN_TIME_NAME, now);
            Record.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.FortuneWheelLastFreeKey] = now });
            SetNextFreeTime();
            return;
        }
        _currentCoinsAmount -= TurnCost;
        ShowDelta("-" + Decimal(TurnCost));
        HideDeltaLater();
        RollCounter();
    }

    /// <summary>The reward of a coin sector: credited to the record at once, counted up on the screen.</summary>
    public void RewardCoins(int awardCoins)
    {
        _currentCoinsAmount += awardCoins;
        ShowDelta("+" + Decimal(awardCoins));
        RollCounter();
        Record.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.CoinsKey] = Decimal(Record.GetCoins() + awardCoins) });
    }

    public void SetNextFreeTime()
    {
        Log.Write("Next free turn");
        _nextFreeTurnTime = FreeSpinClock.NextFree(LocalPrefs.LastFreeTurnTimeTicks, Period);
        _isFreeTurnAvailable = false;
        FreeSpinReminder.Reschedule(Period);
    }

    public void UpdateFreeTurnTimer()
    {
        if (_isFreeTurnAvailable)
            return;
        var now = GameClock.LocalNow;
        var ready = FreeSpinClock.IsReady(_nextFreeTurnTime, now);
        FreeTurnIndicator?.SetActive(ready);
        TimeToFreeTurnIndicator?.SetActive(!ready);
        if (ready)
        {
            SetText(NextFreeTurnTimerText, FreeSpinClock.Ready);
            _isFreeTurnAvailable = true;
            return;
        }
        var left = FreeSpinClock.Countdown(_nextFreeTurnTime, now);
        SetText(NextFreeTurnTimerText, left);
        SetText(timeToFreeText, left);
    }

    public void ShowTurnButtons()
    {
        if (_isFreeTurnAvailable)
        {
            ShowFreeTurnButton();
            if (_isStarted)
                DisableFreeTurnButton();
            else
                EnableFreeTurnButton();
        }
        else if (IsPaidTurnEnabled)
        {
            ShowPaidTurnButton();
            FreeTurnButton?.GameObject.SetActive(false);
            if (!_isStarted && Record.GetCoins() >= TurnCost)
                EnablePaidTurnButton();
            else
                DisablePaidTurnButton();
        }
        else
        {
            ShowFreeTurnButton();
            DisableFreeTurnButton();
        }
    }

    public void ShowFreeTurnButton() => FreeTurnButton?.GameObject.SetActive(true);

    public void ShowPaidTurnButton() => PaidTurnButton?.GameObject.SetActive(true);

    public void EnableFreeTurnButton() => EnableButton(FreeTurnButton);

    public void DisableFreeTurnButton() => DisableButton(FreeTurnButton);

    public void EnablePaidTurnButton() => EnableButton(PaidTurnButton);

    public void DisablePaidTurnButton() => DisableButton(PaidTurnButton);

    public static void EnableButton(Button? button) => SetUsable(button, true);

    public static void DisableButton(Button? button) => SetUsable(button, false);

    /// <summary>Forgets the local copy of the last free spin; the record keeps its own.</summary>
    public void ResetTimer() => PlayerPrefs.DeleteKey(LAST_FREE_TURN_TIME_NAME);

    private static void SetUsable(Button? button, bool usable)
    {
        if (button is null)
            return;
        button.Interactable = usable;
        if (button.GameObject.GetComponent<Image>() is { } image)
            image.Color = image.Color.WithAlpha((byte)(usable ? 255 : 128));
    }

    private void ShowDelta(string text)
    {
        SetText(DeltaCoinsText, text);
        DeltaCoinsText?.GameObject.SetActive(true);
    }

    // Each new figure stays a full second.
    private void HideDeltaLater()
    {
        CancelInvoke(nameof(HideDelta));
        Invoke(nameof(HideDelta), 1f);
    }

    public void HideDelta() => DeltaCoinsText?.GameObject.SetActive(false);

    private void RollCounter()
    {
        StopCoroutine(_counter);
        _counter = StartCoroutine(Roll());
    }

    private IEnumerator Roll()
    {
        var elapsed = 0f;
        while (elapsed < CoinRoll.Duration)
        {
            ShowCoins(CoinRoll.Shown(_previousCoinsAmount, _currentCoinsAmount, elapsed));
            elapsed += Engine.Time.DeltaTime;
            yield return Wait.EndOfFrame;
        }
        _previousCoinsAmount = _currentCoinsAmount;
        ShowCoins(_currentCoinsAmount);
    }

    private void ShowCoins(int coins) => SetText(CurrentCoinsText, CoinText.Format(coins));

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
            label.Text = text;
    }

    private static string Decimal(long value) => value.ToString(CultureInfo.InvariantCulture);
}
