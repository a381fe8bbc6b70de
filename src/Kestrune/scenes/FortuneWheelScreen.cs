/*
 * Assembles the wheel dialog in code and wires it to a FortuneWheelManager, which gets its timer
 * limits, sectors, texts and buttons here and runs the spins from then on. Open creates the window
 * and the manager, BuildWheel fills the turning circle and its prize sectors, BuildSide fills the
 * right-hand column, and only then is the window activated. The window is destroyed on closing,
 * but the drawn disc, pointer and icon pictures stay in static fields and serve later openings.
 * DrawIcon stands apart from that path and shares just the colours, the prizes and the pointer
 * picture.
 */
using System.Numerics;
using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Menu;
using Kestrune.Ui;

namespace Kestrune.Scenes;

/// <summary>
/// Builds the fortune wheel window over the menu when it opens, and takes it down when it closes, so each opening
/// starts from the record: the wheel with its prize sectors on the left, the coins, the countdown and the spin
/// buttons on the right.
/// </summary>
public static class FortuneWheelScreen
{
    public const string Name = "FortuneWheel";
    /// <summary>
    /// Both the wheel's size on the canvas and, cast to int, the size its disc picture is drawn at;
    /// the label and pointer offsets scale from it.
    /// </summary>
    public const float Diameter = 760f;

    private static readonly Color Crimson = new(198, 40, 62), Indigo = new(52, 62, 160), Jackpot = new(122, 40, 172);

    /// <summary>
    /// Needs a parent that is already in a scene and throws otherwise. The returned manager lives
    /// on the window, so it goes when the window is closed.
    /// </summary>
    public static FortuneWheelManager Open(GameObject parent)
    {
        var scene = parent.Scene ?? throw new InvalidOperationException("The wheel opens inside a scene.");
        // Declared before the dialog exists because Dialog wants the close action as an argument;
        // Close reads the variable when it runs, by which time it holds the window.
        GameObject? shown = null;
        void Close() => GameObject.Destroy(shown);
        var (window, card) = MenuStyle.Dialog(scene, Name, parent, new Vector2(1560, 940), "Fortune Wheel", Close);
        shown = window;
        LoginSplashScene.CloseButton(scene, card, Close);

        var wheel = window.AddComponent<FortuneWheelManager>();
        // Hours come from TotalHours, not Hours, so periods of a day or more keep their length: 30
        // hours gives 30, 0, 0, where Hours would give 6.
        var period = MenuSettings.Current.FreeSpinPeriod;
        (wheel.TimerMaxHours, wheel.TimerMaxMinutes, wheel.TimerMaxSeconds) = ((int)period.TotalHours, period.Minutes, period.Seconds);
        BuildWheel(scene, card, wheel, new Vector2(520, 510));
        BuildSide(scene, card, wheel, period);
        // Activated last, after both builders have filled the manager's fields.
        window.SetActive(true);
        return wheel;
    }

    /// <summary>
    /// The prizes' order is the rule here: index i picks the colour, the sector, its label and its
    /// reward, so these must keep walking the same array.
    /// </summary>
    private static void BuildWheel(Scene scene, GameObject card, FortuneWheelManager wheel, Vector2 centre)
    {
        MenuStyle.Glow(scene, "WheelGlow", card, centre, new Vector2(Diameter * 1.35f), MenuStyle.Gold.WithAlpha((byte)70));
        var prizes = WheelPrizes.Shipped;
        // The last prize is the jackpot and has its own colour; the others alternate. With five
        // prizes the result is crimson, indigo, crimson, indigo, jackpot.
        var colors = prizes.Select((p, i) => i == prizes.Length - 1 ? Jackpot : i % 2 == 0 ? Crimson : Indigo).ToArray();
        var circle = UiKit.Picture(scene, "Circle", card, centre, new Vector2(Diameter), Disc(colors)).GameObject;
        wheel.Circle = circle;
        wheel.Sectors = new FortuneWheelSector[prizes.Length];
        for (var i = 0; i < prizes.Length; i++)
        {
            // Copied inside the loop so that each listener captures its own amount. A listener
            // reading prizes[i] would see the shared loop variable after the loop, one past the
            // end.
            var coins = prizes[i].Coins;
            // RewardValue is the formatted text, while the listener below pays the plain number,
            // so a change of format can't alter the payout.
            var sector = new FortuneWheelSector { RewardValue = CoinText.Format(coins), Probability = prizes[i].Weight };
            sector.RewardCallback.AddListener(() => wheel.RewardCoins(coins));
            sector.ValueTextObject = SectorLabel(scene, circle, i, prizes.Length, i == prizes.Length - 1);
            wheel.Sectors[i] = sector;
        }

        // Hub and pointer are children of the card, not of the circle, so they stay still when the
        // circle turns.
        var hub = UiKit.Box(scene, "Hub", card, centre, new Vector2(150), WheelArt.RimDark, ShapeKind.Ellipse);
        UiKit.Box(scene, "HubFace", hub.GameObject, new Vector2(75), new Vector2(124), MenuStyle.Card, ShapeKind.Ellipse);
        MenuStyle.Coin(scene, "HubCoin", hub.GameObject, new Vector2(75), 76);
        // Centred 372 above the wheel's centre and 96 tall, so it reaches from 324 to 420 and
        // straddles the rim at 380.
        UiKit.Picture(scene, "Pointer", card, centre - new Vector2(0, Diameter / 2 - 8), new Vector2(76, 96), Pointer.Value);
    }

    // The value and a coin, turned so that they read upright when their sector is under the pointer.
    private static Label SectorLabel(Scene scene, GameObject circle, int index, int count, bool jackpot)
    {
        // The sector's middle as an angle in degrees, also used below to rotate the label and
        // coin.
        var turn = WheelArt.SectorCentre(index, count);
        // Unit vector for a clockwise angle from the top, with y growing downwards: 0 degrees
        // gives (0, -1), straight up, and 90 gives (1, 0), to the right.
        var towards = new Vector2(MathF.Sin(turn * MathF.PI / 180f), -MathF.Cos(turn * MathF.PI / 180f));
        // Positions inside the circle count from its corner, so its centre is at (380, 380).
        var middle = new Vector2(Diameter / 2);
        // The value sits about 258 from the centre and the coin 171, on the same ray, so the text
        // is nearer the rim, where the sector is wider.
        var label = MenuStyle.Text(scene, "Value" + index, circle, middle + towards * Diameter * 0.34f, new Vector2(190, 64), "", 50,
            jackpot ? MenuStyle.Gold : Color.White, FontWeight.ExtraBold);
        label.ShadowOffset = new Vector2(0, 3);
        label.ShadowColor = new Color(0, 0, 0, 120);
        label.GameObject.Rotation = turn;
        MenuStyle.Coin(scene, "Coin" + index, circle, middle + towards * Diameter * 0.225f, jackpot ? 56 : 42).Rotation = turn;
        return label;
    }

    private static void BuildSide(Scene scene, GameObject card, FortuneWheelManager wheel, TimeSpan period)
    {
        // Shared centre line of the column. Its widest boxes are 460, so they span 1000 to 1460,
        // clear of the wheel's right edge at 900.
        const float x = 1230f;
        var coins = UiKit.Box(scene, "CoinsBox", card, new Vector2(x, 220), new Vector2(460, 110), new Color(0, 0, 0, 80),
            ShapeKind.RoundedRectangle, 55f).GameObject;
        MenuStyle.Coin(scene, "Coin", coins, new Vector2(62, 55), 72);
        wheel.CurrentCoinsText = MenuStyle.Text(scene, "CurrentCoinsText", coins, new Vector2(260, 55), new Vector2(300, 80), "", 56,
            MenuStyle.Gold, FontWeight.ExtraBold);
        wheel.DeltaCoinsText = MenuStyle.Text(scene, "DeltaCoinsText", card, new Vector2(x, 325), new Vector2(400, 80), "", 60,
            Color.White, FontWeight.ExtraBold);
        wheel.DeltaCoinsText.ShadowOffset = new Vector2(0, 3);
        wheel.DeltaCoinsText.ShadowColor = new Color(0, 0, 0, 140);

        var timer = UiKit.Box(scene, "NextTurnTimerWrapper", card, new Vector2(x, 475), new Vector2(460, 160), new Color(255, 255, 255, 18),
            ShapeKind.RoundedRectangle, 30f).GameObject;
        wheel.NextTurnTimerWrapper = timer;
        MenuStyle.Text(scene, "Caption", timer, new Vector2(230, 40), new Vector2(400, 44), "NEXT FREE SPIN", 28, MenuStyle.Muted, FontWeight.Bold);
        wheel.NextFreeTurnTimerText = MenuStyle.Text(scene, "NextFreeTurnTimerText", timer, new Vector2(230, 105), new Vector2(400, 80), "", 64,
            Color.White, FontWeight.ExtraBold);

        // The paid and free buttons share one place and one click handler, so only one should be
        // active at a time, and the handler must decide for itself whether a spin is free.
        var paid = MenuStyle.Button(scene, "PaidTurnButton", card, new Vector2(x, 720), new Vector2(440, 130), "", MenuStyle.Plain,
            wheel.TurnWheelButtonClick);
        paid.DisabledColor = Color.White;
        MenuStyle.Text(scene, "Spin", paid.GameObject, new Vector2(150, 65), new Vector2(200, 80), "Spin", 54, Color.White, FontWeight.ExtraBold);
        MenuStyle.Coin(scene, "Coin", paid.GameObject, new Vector2(275, 65), 50);
        // The cost is read once while building, as is the hint's below; changing TurnCost
        // afterwards leaves both texts as they are.
        MenuStyle.Text(scene, "Cost", paid.GameObject, new Vector2(355, 65), new Vector2(110, 60), CoinText.Format(wheel.TurnCost), 44,
            MenuStyle.Gold, FontWeight.Bold);
        wheel.PaidTurnButton = paid;
        // Spans 595 to 645, between the timer box, which ends at 555, and the button, which starts
        // at 655.
        var soon = UiKit.Box(scene, "TimeToFreeTurnIndicator", card, new Vector2(x, 620), new Vector2(300, 50), new Color(0, 0, 0, 90),
            ShapeKind.RoundedRectangle, 25f).GameObject;
        wheel.TimeToFreeTurnIndicator = soon;
        MenuStyle.Text(scene, "FreeIn", soon, new Vector2(85, 25), new Vector2(130, 40), "Free in", 26, MenuStyle.Soft);
        wheel.timeToFreeText = MenuStyle.Text(scene, "TimeToFreeText", soon, new Vector2(215, 25), new Vector2(140, 40), "", 28, Color.White,
            FontWeight.Bold);

        var free = MenuStyle.Button(scene, "FreeTurnButton", card, new Vector2(x, 720), new Vector2(440, 130), "Free spin!", MenuStyle.Accept,
            wheel.TurnWheelButtonClick, 54);
        free.DisabledColor = Color.White;
        wheel.FreeTurnButton = free;
        // Centred near the button's upper right corner, so that it overhangs the edge by 35 to the
        // right and 11 at the top before it is tilted.
        var badge = UiKit.Box(scene, "FreeTurnIndicator", free.GameObject, new Vector2(420, 14), new Vector2(110, 50), MenuStyle.Gold,
            ShapeKind.RoundedRectangle, 25f).GameObject;
        badge.Rotation = 12f;
        MenuStyle.Text(scene, "Free", badge, new Vector2(55, 25), new Vector2(96, 40), "FREE", 30, UiKit.Ink, FontWeight.ExtraBold);
        wheel.FreeTurnIndicator = badge;
        // The window starts with the paid button showing; the manager holds both and can swap
        // them.
        free.GameObject.SetActive(false);

        MenuStyle.Text(scene, "Hint", card, new Vector2(x, 850), new Vector2(460, 80), PeriodHint(period, wheel.TurnCost), 28, MenuStyle.Soft)
            .WordWrap = true;
    }

    /// <summary>
    /// Uses the largest unit that divides the period evenly: 24 hours gives "24 hours", 90 minutes
    /// gives "90 minutes" because 30 minutes are left over, and 90 seconds gives "90 seconds".
    /// Fractions of a second are dropped.
    /// </summary>
    private static string PeriodHint(TimeSpan period, int cost)
    {
        var every = period.TotalHours >= 1 && period.Minutes == 0 && period.Seconds == 0 ? Count((int)period.TotalHours, "hour")
            : period.TotalMinutes >= 1 && period.Seconds == 0 ? Count((int)period.TotalMinutes, "minute") : Count((int)period.TotalSeconds, "second");
        return $"One free spin every {every}, or spin any time for {CoinText.Format(cost)} coins.";
    }

    /// <summary>
    /// One drops the number, so the sentence reads "every hour"; any other count, zero included,
    /// gets the number and a plural.
    /// </summary>
    private static string Count(int n, string unit) => n == 1 ? unit : n + " " + unit + "s";

    /// <summary>
    /// Drawn on first use and shared by the window and the dock icon, which shows it smaller.
    /// </summary>
    private static readonly Lazy<Picture> Pointer = new(() => WheelArt.Pointer(76, 96));
    private static Picture? _disc;

    /// <summary>
    /// Only the first call draws; later calls get the same picture whatever colours they pass. That
    /// holds as long as the prize list stays the same while the program runs.
    /// </summary>
    private static Picture Disc(Color[] colors) => _disc ??= WheelArt.Disc(colors, (int)Diameter);

    /// <summary>The menu's dock icon: a small wheel under its pointer.</summary>
    public static void DrawIcon(GameObject icon)
    {
        var scene = icon.Scene;
        // The icon carries no jackpot colour; its sectors simply alternate.
        var colors = WheelPrizes.Shipped.Select((_, i) => i % 2 == 0 ? Crimson : Indigo).ToArray();
        // Wheel and hub are both shifted 4 down, which leaves room for the pointer at the top; the
        // two offsets must match to stay concentric.
        UiKit.Picture(scene, "Wheel", icon, icon.Size / 2 + new Vector2(0, 4), new Vector2(76), Icon.Value(colors));
        UiKit.Box(scene, "Hub", icon, icon.Size / 2 + new Vector2(0, 4), new Vector2(18), MenuStyle.Gold, ShapeKind.Ellipse);
        UiKit.Picture(scene, "Pointer", icon, new Vector2(icon.Size.X / 2, 6), new Vector2(22, 26), Pointer.Value);
    }

    /// <summary>
    /// Keeps the small disc apart from the window's large one, since each is drawn at its own size.
    /// Here too the first call's colours remain.
    /// </summary>
    private static class Icon
    {
        private static Picture? _picture;
        public static Picture Value(Color[] colors) => _picture ??= WheelArt.Disc(colors, 76);
    }
}
