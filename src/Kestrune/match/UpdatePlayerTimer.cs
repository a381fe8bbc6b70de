using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Engine.UI;

namespace Kestrune.Match;

/// <summary>
/// One screen position's turn timer, drawn as a fill of its image. Only the local player's timer acts when it runs
/// out: a remote human's own client ends that turn, and a bot keeps its own pace.
/// </summary>
public sealed class UpdatePlayerTimer : Component
{
    private readonly TurnClock _clock = new();

    public float playerTime = 20f;
    public GameObject? timerObject;
    public Image? timer;

    /// <summary>Element 0 is the low-time warning.</summary>
    public AudioSource[] audioSources = [];

    public GameGUIController? GUIController;

    /// <summary>Set on the local player's timer only.</summary>
    public bool myTimer;

    /// <summary>Says on the board that the turn was lost to the timer; <see cref="seatName"/> names the seat.</summary>
    public TurnLostBanner? banner;
    public Label? seatName;

    public bool paused => _clock.Paused;

    public bool timeSoundsStarted => _clock.TimeSoundsStarted;

    /// <summary>Time left as a share of a full turn.</summary>
    public float Fill => _clock.Fill;

    // A ring going round over a whole turn reads the same at a low frame rate.
    protected override void Awake() => GameObject.Ambient = true;

    protected override void Update(float deltaTime)
    {
        playerTime = GameManager.Instance.playerTime;
        bool wasRunning = _clock.Fill > 0f && !_clock.Paused;
        var tick = _clock.Advance(deltaTime, playerTime);
        ShowFill();
        if (tick.WarningStarted && audioSources.Length > 0)
            audioSources[0].Play();
        if (!wasRunning || !tick.Expired)
            return;
        StopWarning();
        GameManager.Instance.stopTimer = true;
        banner?.Show(myTimer, seatName?.Text);
        if (myTimer)
            GUIController?.SendFinishTurn();
    }

    public void Pause()
    {
        _clock.Pause();
        StopWarning();
    }

    public void restartTimer()
    {
        _clock.Restart();
        ShowFill();
    }

    // A hidden timer starts full next time it is shown.
    protected override void OnDisable()
    {
        _clock.Restart();
        StopWarning();
        ShowFill();
    }

    private void StopWarning()
    {
        if (audioSources.Length > 0)
            audioSources[0].Stop();
    }

    private void ShowFill()
    {
        if (timer is not null)
            timer.FillAmount = _clock.Fill;
    }
}
