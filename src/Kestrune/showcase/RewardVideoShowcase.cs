using Kestrune.Core;
using Kestrune.Platform;
using Kestrune.Engine;
using Kestrune.Menu;
using Kestrune.Scenes;

namespace Kestrune.Showcase;

/// <summary>"RewardVideoDemo": the menu a moment after the watch-video button was tapped, the test video counting down.</summary>
public static class RewardVideoShowcase
{
    public static void Register(SceneManager scenes) => scenes.Register("RewardVideoDemo", scene =>
    {
        var record = MyPlayerData.InitialUserData(false);
        record[MyPlayerData.PlayerName] = "Guest482913";
        GameManager.Instance.myPlayerData = new MyPlayerData(record.ToDictionary(e => e.Key, e => new UserDataRecord(e.Value, default, true)), true);
        MenuScene.Build(scene);
        scene.CreateObject("VideoDriver").AddComponent<WatchVideoDriver>();
    });
}

/// <summary>Taps the watch-video button once the menu has started.</summary>
public sealed class WatchVideoDriver : Component
{
    protected override void Start() => Invoke(nameof(Watch), 0.2f);

    public void Watch() => (GameManager.Instance.initMenuScript as InitMenuScript)?.showrewardedad();
}
