using Kestrune.Engine;
using Kestrune.Platform;

namespace Kestrune.Ads;

/// <summary>
/// An interstitial shown on the <see cref="AdScreen"/>. Subclasses fetch the ad; this keeps the ready flag and the
/// callbacks, each posted to a later frame.
/// </summary>
public abstract class InterstitialBase(GameEngine engine) : IInterstitialAd
{
    private bool _released;

    public bool IsReady { get; private set; }

    public event Action? Loaded;
    public event Action<string>? Failed;
    public event Action? Closed;

    protected GameEngine Engine => engine;

    public abstract void Load();

    /// <summary>The picture to show (null for a labelled card) and its caption.</summary>
    protected abstract (Picture? Picture, string Caption) Content { get; }

    public void Show()
    {
        if (!IsReady)
            return;
        IsReady = false;
        var (picture, caption) = Content;
        var screen = AdScreen.Get(engine);
        screen.Show(picture, caption, () =>
        {
            screen.Hide();
            Later(() => Closed?.Invoke());
        });
    }

    public void Release() => _released = true;

    protected void ReportLoaded() => Later(() =>
    {
        IsReady = true;
        Loaded?.Invoke();
    });

    protected void ReportFailed(string message) => Later(() => Failed?.Invoke(message));

    private void Later(Action action) => engine.MainThread.Post(() =>
    {
        if (!_released)
            action();
    });
}

/// <summary>The test-mode network: always has an ad, a card clearly labelled as a test.</summary>
public sealed class TestModeInterstitialNetwork(GameEngine engine) : IInterstitialNetwork
{
    public const string Caption = "Test ad";

    public IInterstitialAd Create(string adUnitId) => new Ad(engine);

    private sealed class Ad(GameEngine engine) : InterstitialBase(engine)
    {
        public override void Load() => ReportLoaded();

        protected override (Picture?, string) Content => (null, Caption);
    }
}
