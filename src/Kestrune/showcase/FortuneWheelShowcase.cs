using System.Globalization;
using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Menu;
using Kestrune.Platform;
using Kestrune.Scenes;

namespace Kestrune.Showcase;

/// <summary>
/// The fortune wheel over the menu's backdrop for a player with 2 500 coins whose free spin is 21 hours away:
/// "FortuneWheel" at rest, "FortuneWheelSpin" spinning a paid turn, "FortuneWheelReward" holding still once the
/// paid turn's prize has been counted in.
/// </summary>
public static class FortuneWheelShowcase
{
    public const string Rest = "FortuneWheel", Spin = "FortuneWheelSpin", Reward = "FortuneWheelReward";

    public static void Register(SceneManager scenes)
    {
        scenes.Register(Rest, scene => Build(scene, null));
        scenes.Register(Spin, scene => Build(scene, false));
        scenes.Register(Reward, scene => Build(scene, true));
    }

    private static void Build(Scene scene, bool? holdAfterReward)
    {
        if (!Services.Has<IGameBackend>())
            Services.Backend = System.Reflection.DispatchProxy.Create<IGameBackend, MatchDemoScene.SilentBackend>();
        if (!Services.Has<ILocalNotifications>())
            Services.Notifications = new HeadlessLocalNotifications(scene.Engine.Time);
        var lastFree = (GameClock.LocalNow - TimeSpan.FromHours(3)).Ticks.ToString(CultureInfo.InvariantCulture);
        GameManager.Instance.myPlayerData = new MyPlayerData(new Dictionary<string, UserDataRecord>
        {
            [MyPlayerData.CoinsKey] = new("2500", GameClock.LocalNow, true),
            [MyPlayerData.FortuneWheelLastFreeKey] = new(lastFree, GameClock.LocalNow, true),
        }, false);
        var root = MenuStyle.Background(scene, "Background");
        var wheel = FortuneWheelScreen.Open(root);
        if (holdAfterReward is { } hold)
            root.AddComponent<WheelShowcaseDriver>(d => (d.wheel, d.holdAfterReward) = (wheel, hold));
    }
}

/// <summary>Taps the spin button a moment in; for the reward view, stops time once the coins have rolled in.</summary>
public sealed class WheelShowcaseDriver : Component
{
    public FortuneWheelManager? wheel;
    public bool holdAfterReward;

    private bool _tapped;
    private float _stoppedFor;

    protected override void Start() => Invoke(nameof(Tap), 0.4f);

    public void Tap()
    {
        wheel?.TurnWheelButtonClick();
        _tapped = true;
    }

    protected override void Update(float deltaTime)
    {
        if (!holdAfterReward || !_tapped || wheel is not { IsSpinning: false })
            return;
        _stoppedFor += deltaTime;
        if (_stoppedFor > 0.7f)
            Engine.Time.TimeScale = 0f;
    }

    protected override void OnDestroy() => Engine.Time.TimeScale = 1f;
}
