using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Platform;
using Kestrune.Ui;

namespace Kestrune.Menu;

/// <summary>
/// The rewarded-video network of a build without an ad account: a full-screen stand-in for the video, clearly
/// labelled as a test, with a countdown and a skip control. It only serves once set up in test mode.
/// </summary>
public sealed class TestModeRewardedVideo(GameObject overlayParent, float seconds = TestModeRewardedVideo.DefaultSeconds) : IRewardedVideo
{
    public const float DefaultSeconds = 5f;
    public const string OverlayName = "RewardedVideo";

    private bool _testMode;
    private GameObject? _shown;

    public void Initialize(string gameId, bool testMode) => _testMode = testMode;

    // One video at a time, and none once the screen that hosts it is gone.
    public bool IsReady(string placementId) =>
        _testMode && placementId.Length > 0 && _shown is not { IsDestroyed: false } && !overlayParent.IsDestroyed;

    public void Show(string placementId, Action<ShowResult> onResult)
    {
        if (!IsReady(placementId))
        {
            onResult(ShowResult.Failed);
            return;
        }
        _shown = Build(overlayParent.Scene!, overlayParent, seconds, onResult);
    }

    private static GameObject Build(Scene scene, GameObject parent, float seconds, Action<ShowResult> onResult)
    {
        var canvas = GameEngine.CanvasSize;
        var screen = UiKit.Box(scene, OverlayName, parent, canvas / 2, canvas, new Color(6, 6, 14), ShapeKind.Rectangle).GameObject;
        var player = screen.AddComponent<TestVideoPlayer>();
        // Esc skips the video rather than reaching the menu's windows behind it.
        screen.AddComponent<BackKey>().onBack = player.Skip;
        UiKit.Box(scene, "Frame", screen, canvas / 2 - new Vector2(0, 40), new Vector2(1280, 720), new Color(28, 30, 70), ShapeKind.RoundedRectangle, 24f);
        MenuStyle.Text(scene, "TestVideoLabel", screen, canvas / 2 - new Vector2(0, 120), new Vector2(1200, 120), "Test video", 96, MenuStyle.Gold,
            FontWeight.ExtraBold);
        MenuStyle.Text(scene, "TestVideoNote", screen, canvas / 2 + new Vector2(0, 0), new Vector2(1200, 60),
            "Test mode: no real ad network is set up", 40, MenuStyle.Soft);
        player.countdown = MenuStyle.Text(scene, "CountdownText", screen, canvas / 2 + new Vector2(0, 110), new Vector2(1200, 70), "", 48,
            Color.White, FontWeight.Bold);
        UiKit.Box(scene, "ProgressTrack", screen, canvas / 2 + new Vector2(0, 290), new Vector2(1160, 16), new Color(60, 64, 120), ShapeKind.RoundedRectangle, 8f);
        var progress = UiKit.Box(scene, "Progress", screen, canvas / 2 + new Vector2(0, 290), new Vector2(1160, 16), MenuStyle.Gold, ShapeKind.RoundedRectangle, 8f);
        progress.FillMethod = FillMethod.Horizontal;
        player.progress = progress;
        MenuStyle.Button(scene, "SkipButton", screen, new Vector2(canvas.X - 170, 90), new Vector2(240, 90), "Skip", MenuStyle.Plain,
            player.Skip, 40);
        player.Begin(seconds, onResult);
        return screen;
    }
}
