using System.Globalization;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Platform;

namespace Kestrune.Menu;

/// <summary>
/// Plays the test video on the engine clock and reports its end exactly once: Finished when the countdown runs out,
/// Skipped from the skip control, Failed when the screen is taken down before either.
/// </summary>
public sealed class TestVideoPlayer : Component
{
    public Label? countdown;
    public Image? progress;

    private float _length, _left;
    private Action<ShowResult>? _onResult;

    public void Begin(float seconds, Action<ShowResult> onResult)
    {
        _length = _left = seconds;
        _onResult = onResult;
        ShowCountdown();
    }

    public void Skip() => End(ShowResult.Skipped);

    protected override void Update(float deltaTime)
    {
        _left -= deltaTime;
        if (_left <= 0f)
            End(ShowResult.Finished);
        else
            ShowCountdown();
    }

    protected override void OnDestroy() => Report(ShowResult.Failed);

    private void End(ShowResult result)
    {
        Report(result);
        GameObject.Destroy(GameObject);
    }

    private void Report(ShowResult result)
    {
        var report = _onResult;
        _onResult = null;
        report?.Invoke(result);
    }

    private void ShowCountdown()
    {
        if (progress is not null)
            progress.FillAmount = _length > 0f ? 1f - _left / _length : 1f;
        if (countdown is not null)
            countdown.Text = "Reward in " + ((int)MathF.Ceiling(_left)).ToString(CultureInfo.InvariantCulture) + " s";
    }
}
