/*
 * Tests the fortune wheel's free and paid spins, its countdown and its reminder notification.
 * OpenWheel prepares the balance and the time of the last free spin, then taps the menu's wheel
 * button; the time must be in the player data before that tap. MoveClock jumps the engine's UTC
 * time for the countdown, while FinishSpin runs the host until the wheel stops. Coins are checked
 * both in the player data and in the texts on screen.
 */
using System.Globalization;
using AssemblyCSharp;
using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Menu;
using Kestrune.Platform;
using Kestrune.Scenes;

namespace Kestrune.Tests.Menu;

/// <summary>The wheel opened from the menu's dock on the headless host, its clock moved by the tests.</summary>
public class FortuneWheelTests : MenuTest
{
    private static readonly TimeSpan Day = TimeSpan.FromHours(24);

    /// <summary>
    /// The period lives in the shared current settings, so it is fixed before each test; the
    /// expected countdowns all rest on these 24 hours.
    /// </summary>
    public FortuneWheelTests() => MenuSettings.Current.FreeSpinPeriod = Day;

    private MyPlayerData Data => Game.myPlayerData;

    /// <summary>
    /// Null leaves the last-spin record out, as for a new account; otherwise the record holds the
    /// local time that long ago, as ticks.
    /// </summary>
    private void OpenWheel(int coins, TimeSpan? sinceLastFreeSpin)
    {
        OpenMenu(coins);
        if (sinceLastFreeSpin is { } since)
            Data.data!.Add(MyPlayerData.FortuneWheelLastFreeKey,
                new UserDataRecord(Ticks(GameClock.LocalNow - since), default, true));
        Tap("WheelButton");
    }

    /// <summary>
    /// Only the clock jumps by the given span; the two frames let the screen redraw its countdown
    /// and buttons.
    /// </summary>
    private void MoveClock(TimeSpan by)
    {
        Host.Engine.Time.SetUtcNow(Host.Engine.Time.UtcNow + by);
        Host.RunFrames(2);
    }

    private static string Ticks(DateTime local) => local.Ticks.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Assert.Single returns the sole element, so this fails both when no reminder is pending and
    /// when a second was left behind.
    /// </summary>
    private (LocalNotification Notification, DateTime DueUtc) OnlyReminder() => Assert.Single(Notifications.Pending);

    /// <summary>
    /// Fails if the wheel is still spinning after 5 seconds of running.
    /// </summary>
    private void FinishSpin() => Assert.True(Host.RunUntil(() => !Part<FortuneWheelManager>(FortuneWheelScreen.Name).IsSpinning, 5f));

    [Fact]
    public void ANewAccount_WaitsAFullPeriodForItsFirstFreeSpin()
    {
        OpenWheel(1000, sinceLastFreeSpin: null);

        // Opening the wheel writes the missing record, and the first period counts from that
        // moment.
        Assert.NotNull(Data.data![MyPlayerData.FortuneWheelLastFreeKey]);
        Assert.Equal("23:59:59", TextOf("NextFreeTurnTimerText"));
        Assert.False(Shown("FreeTurnButton"));
        // Two seconds short of the period, less the frames already run, leaves just under 2 s,
        // shown as 00:00:01.
        MoveClock(Day - TimeSpan.FromSeconds(2));
        Assert.Equal("00:00:01", TextOf("TimeToFreeText"));
        MoveClock(TimeSpan.FromSeconds(2));
        Assert.Equal(FreeSpinClock.Ready, TextOf("NextFreeTurnTimerText"));
        Assert.True(Shown("FreeTurnButton") && Shown("FreeTurnIndicator") && !Shown("TimeToFreeTurnIndicator"));
    }

    [Fact]
    public void AFreeSpin_StoresItsTime_StartsTheNextPeriod_AndPaysThePrizeWhenTheWheelStops()
    {
        OpenWheel(1000, sinceLastFreeSpin: TimeSpan.FromDays(2));
        Tap("FreeTurnButton");

        var spunAt = new DateTime(long.Parse(Data.data![MyPlayerData.FortuneWheelLastFreeKey].Value, CultureInfo.InvariantCulture));
        Assert.InRange(GameClock.LocalNow - spunAt, TimeSpan.Zero, TimeSpan.FromSeconds(1));
        Assert.Equal(Data.GetLastFortuneTime(), PlayerPrefs.GetString(LocalSettingsKeys.LastFreeTurnTimeTicks));
        Assert.Equal("23:59:59", TextOf("NextFreeTurnTimerText"));
        // The prize is not paid while the wheel turns, so the balance is still 1000 and the later
        // difference is the prize alone.
        Assert.Equal(1000, Data.GetCoins());
        FinishSpin();
        var prize = Data.GetCoins() - 1000;
        Assert.Contains(prize, WheelPrizes.Shipped.Select(p => p.Coins));
        Assert.Equal("+" + prize, TextOf("DeltaCoinsText"));
        // The coin text catches up with the balance within 0.6 s, and the "+" line is gone one
        // second later.
        Host.Advance(0.6f);
        Assert.Equal(CoinText.Format(1000 + prize), TextOf("CurrentCoinsText"));
        Host.Advance(1f);
        Assert.False(Shown("DeltaCoinsText"));
    }

    [Theory]
    [InlineData(300, true)]
    [InlineData(299, false)]
    public void APaidSpin_NeedsTheCost_AndAtExactlyTheCostLeavesZero(int coins, bool allowed)
    {
        // A free spin one hour ago is far from due again, so the paid button is the one in play.
        OpenWheel(coins, sinceLastFreeSpin: TimeSpan.FromHours(1));

        Assert.Equal(CoinText.Format(coins), TextOf("CurrentCoinsText"));
        Assert.Equal(allowed, Part<Button>("PaidTurnButton").Interactable);
        if (!allowed)
            return;
        Tap("PaidTurnButton");
        // The cost is taken at the start of the spin: 300 - 300 = 0, which also locks the button.
        // Starting from zero, the balance after the stop equals the prize.
        Assert.Equal(0, Data.GetCoins());
        Assert.True(Shown("DeltaCoinsText"));
        Assert.Equal("-300", TextOf("DeltaCoinsText"));
        Assert.False(Part<Button>("PaidTurnButton").Interactable);
        FinishSpin();
        Assert.Contains(Data.GetCoins(), WheelPrizes.Shipped.Select(p => p.Coins));
    }

    [Fact]
    public void AFreeSpinDueDuringAPaidSpin_WaitsUntilThePaidSpinHasPaid()
    {
        // The free spin falls due in 10 s, so the 15 s jump below passes it while the paid spin is
        // still turning.
        OpenWheel(1000, sinceLastFreeSpin: Day - TimeSpan.FromSeconds(10));
        var lastFree = Data.GetLastFortuneTime();
        Tap("PaidTurnButton");
        MoveClock(TimeSpan.FromSeconds(15));
        Assert.True(Shown("FreeTurnButton") && Part<FortuneWheelManager>(FortuneWheelScreen.Name).IsSpinning);

        Assert.False(Part<Button>("FreeTurnButton").Interactable);
        // Calls the handler directly, past the disabled button; the unchanged last-spin time
        // proves that no free spin was used up.
        Part<FortuneWheelManager>(FortuneWheelScreen.Name).TurnWheelButtonClick();

        Assert.Equal(lastFree, Data.GetLastFortuneTime());
        FinishSpin();
        Host.RunFrames(1);
        Assert.True(Part<Button>("FreeTurnButton").Interactable);
    }

    [Fact]
    public void OpeningTheWheelLongAfterTheLastFreeSpin_SchedulesTheReminderAFullPeriodAhead()
    {
        OpenWheel(1000, sinceLastFreeSpin: TimeSpan.FromDays(3));

        Assert.Equal(FreeSpinClock.Ready, TextOf("NextFreeTurnTimerText"));
        var (reminder, due) = OnlyReminder();
        // 86,400,000 ms is 24 hours. The reminder counts from the opening, not from the last spin
        // three days ago, which would put it in the past.
        Assert.Equal(new LocalNotification(FreeSpinReminder.Id, 86_400_000, "Kestrune", "Get your FREE fortune spin!",
            new Color(255, 68, 68, 255), true, true, true, "app_icon"), reminder);
        Assert.InRange(due - Host.Engine.Time.UtcNow, Day - TimeSpan.FromSeconds(1), Day);
        Assert.Contains("Start notification", Host.Log.Lines);
    }

    [Fact]
    public void WithRemindersSwitchedOff_OpeningTheWheelCancelsThePendingOneAndSchedulesNone()
    {
        Notifications.Schedule(new LocalNotification(FreeSpinReminder.Id, 60_000, "t", "m", default, true, true, true, "app_icon"));
        // A value of 1 switches reminders off. One is already pending, so the empty list shows
        // that opening cancels as well as not scheduling.
        PlayerPrefs.SetInt(StaticStrings.NotificationsKey, 1);

        OpenWheel(1000, sinceLastFreeSpin: TimeSpan.FromHours(1));

        Assert.Empty(Notifications.Pending);
        Assert.Contains("Notification disabled", Host.Log.Lines);
    }

    [Fact]
    public void OpeningTheWheelTwice_LeavesOneReminder_AndEscClosesIt()
    {
        OpenWheel(1000, sinceLastFreeSpin: TimeSpan.FromHours(1));
        Host.Press(Key.Escape);
        Host.RunFrames(2);
        Assert.False(Shown(FortuneWheelScreen.Name));
        // Five minutes later the first reminder would be due in about 23 h 55 min, outside the
        // range below, so only a newly scheduled one can pass.
        MoveClock(TimeSpan.FromMinutes(5));

        Tap("WheelButton");

        var (_, due) = OnlyReminder();
        Assert.InRange(due - Host.Engine.Time.UtcNow, Day - TimeSpan.FromSeconds(1), Day);
    }

    [Fact]
    public void SwitchingUser_RemovesTheShownNotifications()
    {
        OpenMenu(1000);
        // A delay of 0 makes the notification shown at once, not pending, which is the state the
        // user switch has to clear.
        Notifications.Schedule(new LocalNotification(FreeSpinReminder.Id, 0, "t", "m", default, true, true, true, "app_icon"));
        Assert.Single(Notifications.Shown);

        SwitchUserConfirmed();

        Assert.Empty(Notifications.Shown);
    }
}
