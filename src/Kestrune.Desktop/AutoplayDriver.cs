using System.Collections;
using System.Globalization;
using Kestrune.Board;
using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Menu;
using Kestrune.Platform;
using Kestrune.Scenes;

namespace Kestrune.Desktop;

/// <summary>
/// The self-playing harness: logs in as a guest, opens Two Players / Classic / 500, plays its own turns by tapping
/// the die and then the first highlighted pawn, leaves from the results and ends back in the menu. Every tap goes
/// through the engine's input as a mouse click at the control's centre, and only when a player's click there would
/// reach that control. Screenshots of each screen go into a folder when one is given.
/// </summary>
public sealed class AutoplayDriver : Component
{
    /// <summary>Seconds of real time before the run gives up.</summary>
    public float timeoutSeconds = 600f;

    /// <summary>Folder for the screenshots; none are taken without one.</summary>
    public string? screenshots;

    /// <summary>End as soon as the menu is reached (the start-up bench).</summary>
    public bool exitAtMenu;

    /// <summary>Game-time speed while the match runs; 1 plays at a player's pace, which takes longer than the timeout.</summary>
    public float matchSpeed = 4f;

    private string _waitingFor = "the login panel";
    private int _pendingShots;

    /// <summary>0 when the road was played to its end; 1 when it failed or timed out; null while running.</summary>
    public int? ExitCode { get; private set; }

    public static AutoplayDriver Attach(GameEngine engine, Action<AutoplayDriver> configure)
    {
        var holder = engine.CreateObject("Autoplay");
        GameObject.DontDestroyOnLoad(holder);
        return holder.AddComponent(configure);
    }

    protected override void Start()
    {
        if (screenshots is not null)
            Directory.CreateDirectory(screenshots);
        Log.Write("Autoplay: started");
        StartCoroutine(Road());
    }

    protected override void Update(float deltaTime)
    {
        if (ExitCode is not null)
            return;
        if (ServerStatus.Current.Failure is { } failure)
            Finish(1, "Autoplay: the game server is not available: " + failure);
        else if (Engine.Time.UnscaledTime > timeoutSeconds)
            Finish(1, $"Autoplay: timed out after {timeoutSeconds:0} s waiting for {_waitingFor}");
    }

    private const float RetapSeconds = 15f;

    private IEnumerator Road()
    {
        // A stored login goes from the splash straight to the menu; a fresh data folder shows the login panel.
        yield return Reach("the login panel", () => InScene(LoginSplashScene.Name) && CanTap(LoginSplashScene.GuestButtonName) || InScene(MenuScene.Name));
        if (!InScene(MenuScene.Name))
        {
            yield return Shot("01-login");
            Tap(LoginSplashScene.GuestButtonName);
        }

        // The menu counts as reached when its scene is up; its coin counter fills in a fifth of a second later. As a
        // player would, tap again when the panel still offers the guest login a while later: a login that neither
        // succeeds nor fails visibly gives the button back (a tap lost on a busy machine looks the same).
        var retapAt = Engine.Time.UnscaledTime + RetapSeconds;
        yield return Reach("the menu", () =>
        {
            if (InScene(LoginSplashScene.Name) && Engine.Time.UnscaledTime > retapAt && CanTap(LoginSplashScene.GuestButtonName))
            {
                Log.Write("Autoplay: the guest login is offered again; tapping it again");
                Tap(LoginSplashScene.GuestButtonName);
                retapAt = Engine.Time.UnscaledTime + RetapSeconds;
            }
            return InScene(MenuScene.Name);
        });
        Log.Write(string.Create(CultureInfo.InvariantCulture, $"Autoplay: menu reached after {Engine.Time.UnscaledTime:0.000} s"));
        yield return Reach("the menu's coins", MenuShown);
        var coinsBefore = Coins;
        var started = Engine.Time.UnscaledTime;
        Log.Write(string.Create(CultureInfo.InvariantCulture, $"Autoplay: {coinsBefore} coins"));
        if (exitAtMenu)
        {
            Finish(0, "Autoplay: done at the menu");
            yield break;
        }
        yield return Shot("02-menu");

        Tap("TwoPlayersButton");
        yield return Reach("the configuration screen", () => CanTap("PlayButton"));
        yield return ChooseClassicAtLowestStake();
        yield return Shot("03-configuration");
        Tap("PlayButton");

        yield return Reach("the waiting screen", () => Active(WaitingScreenBuilder.PanelName));
        yield return Shot("04-waiting");

        yield return Reach("the game scene", () => InScene(GameScene.Name));
        Engine.Time.TimeScale = matchSpeed;
        yield return PlayUntilResults();
        Engine.Time.TimeScale = 1f;
        yield return Shot("06-results");
        Tap(ResultsLeave);

        yield return Reach("the menu after the game", MenuShown);
        Log.Write(string.Create(CultureInfo.InvariantCulture,
            $"Autoplay: back in the menu, coins {coinsBefore} -> {Coins}, {Engine.Time.UnscaledTime - started:0} s after the menu"));
        yield return Shot("07-menu-after");
        Finish(0, "Autoplay: done");
    }

    private const string ResultsLeave = "GameFinishWindow/Window/Panel/LeaveButton";

    // The configuration screen opens on Classic at the lowest stake; the taps below only matter if it did not.
    private IEnumerator ChooseClassicAtLowestStake()
    {
        if (Find("Toggle0")?.GetComponent<Toggle>() is { IsOn: false })
        {
            Tap("Toggle0");
            yield return Wait.SecondsRealtime(0.2f);
        }
        while (Find("MinusButton")?.GetComponent<Button>() is { IsInteractable: true })
        {
            Tap("MinusButton");
            yield return Wait.SecondsRealtime(0.2f);
        }
    }

    private IEnumerator PlayUntilResults()
    {
        _waitingFor = "the results window";
        var moves = 0;
        var shotTaken = false;
        while (!Active(ResultsLeave))
        {
            if (MyDie() is { } die)
                TapObject(die);
            else if (FirstHighlightedPawn() is { } pawn)
            {
                TapObject(pawn);
                if (++moves == 3 && !shotTaken)
                {
                    shotTaken = true;
                    yield return Wait.SecondsRealtime(0.6f);
                    yield return Shot("05-game");
                }
            }
            yield return Wait.SecondsRealtime(0.15f);
        }
        if (!shotTaken)
            Log.Write("Autoplay: the game ended before three own moves; no in-play screenshot");
        yield return Wait.SecondsRealtime(1f);
    }

    private GameObject? MyDie() =>
        Engine.Root.GetComponentsInChildren<GameDiceController>()
            .Where(d => d.isMyDice && d.GetComponent<Button>() is { IsInteractable: true })
            .Select(d => d.GameObject)
            .FirstOrDefault(CanTap);

    private GameObject? FirstHighlightedPawn() =>
        Engine.Root.GetComponentsInChildren<LudoPawnController>()
            .Where(p => p.highlight is { ActiveInHierarchy: true } && p.GetComponent<Button>() is { IsInteractable: true })
            .Select(p => p.GameObject)
            .FirstOrDefault(CanTap);

    private IEnumerator Reach(string what, Func<bool> condition)
    {
        _waitingFor = what;
        Log.Write("Autoplay: waiting for " + what);
        yield return Wait.Until(condition);
    }

    /// <summary>Saves the next frame, once the screen's opening animation has played.</summary>
    private IEnumerator Shot(string name)
    {
        if (screenshots is null)
            yield break;
        yield return Wait.SecondsRealtime(0.6f);
        var path = Path.Combine(screenshots, name + ".png");
        _pendingShots++;
        Services.Device.CaptureScreen(png =>
        {
            File.WriteAllBytes(path, png);
            Log.Write("Autoplay: screenshot " + path);
            _pendingShots--;
        });
        yield return Wait.Until(() => _pendingShots == 0);
    }

    private void Tap(string nameOrPath) =>
        TapObject(Find(nameOrPath) ?? throw new InvalidOperationException("Autoplay: no " + nameOrPath + " to tap"));

    private void TapObject(GameObject target)
    {
        var input = Engine.Input;
        input.MovePointer(target.WorldCenter);
        input.PressPointer();
        input.ReleasePointer();
    }

    /// <summary>Whether a click at the centre of the named object would reach it (shown, on top, interactable).</summary>
    private bool CanTap(string nameOrPath) => Find(nameOrPath) is { } target && CanTap(target);

    private bool CanTap(GameObject target)
    {
        if (!target.ActiveInHierarchy)
            return false;
        for (var o = (Engine.Input.HitTest(target.WorldCenter) as Component)?.GameObject; o is not null; o = o.Parent)
            if (ReferenceEquals(o, target))
                return true;
        return false;
    }

    private GameObject? Find(string nameOrPath) => nameOrPath.Contains('/') ? Engine.Find(nameOrPath) : Engine.Root.FindInChildren(nameOrPath);

    private bool Active(string nameOrPath) => Find(nameOrPath) is { ActiveInHierarchy: true };

    private bool InScene(string name) => Engine.Scenes.ActiveSceneName == name && Engine.Scenes.PendingScene is null;

    private bool MenuShown() => InScene(MenuScene.Name) && Find("CoinsText")?.GetComponent<Label>() is { Text.Length: > 0 };

    private static int Coins => GameManager.Instance.myPlayerData.GetCoins();

    private void Finish(int code, string line)
    {
        if (ExitCode is not null)
            return;
        Log.Write(line);
        ExitCode = code;
        StopAllCoroutines();
        Services.Device.Quit();
    }
}
