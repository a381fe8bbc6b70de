using Kestrune.Engine;
using Kestrune.Online;

namespace Kestrune.Menu;

// After a lost connection the stored login repeats only after its pause, counted down on the status line; a login
// the player starts meanwhile takes its place.
public sealed partial class LoginPanelController
{
    private const string ResumeCall = "ResumeAfterLoss";
    private const float CountdownStep = 0.25f;

    private float _resumeLeft;

    /// <summary>What the status line says while the repeat waits: "Connection lost. Signing in again in 4 s…".</summary>
    public static string ResumeCountdownText(float secondsLeft) =>
        $"Connection lost. Signing in again in {Math.Max(1, (int)MathF.Ceiling(secondsLeft))} s…";

    private string ResumeText() => _resumeLeft > 0f ? ResumeCountdownText(_resumeLeft) : "";

    private void ResumeAfterPause(float pause)
    {
        if (pause <= 0f)
        {
            initSession();
            return;
        }
        Log.Write($"Connection lost: signing in again in {pause:0.0} s");
        _resumeLeft = pause;
        ShowResumeText();
        // Unscaled: a stopped game clock must not hold the login back.
        Engine.Scheduler.InvokeRepeating(this, ResumeCall, CountdownStep, CountdownStep, CountDown, unscaled: true);
    }

    private void CountDown()
    {
        _resumeLeft -= CountdownStep;
        if (_resumeLeft > 0f)
        {
            ShowResumeText();
            return;
        }
        StopResumeWait();
        initSession();
    }

    private void StopResumeWait()
    {
        _resumeLeft = 0f;
        Engine.Scheduler.CancelInvoke(this, ResumeCall);
        ShowResumeText();
    }

    private void ShowResumeText()
    {
        if (serverStatusText is not null && ServerStatus.Current is { IsReady: true })
            serverStatusText.Text = ResumeText();
    }
}
