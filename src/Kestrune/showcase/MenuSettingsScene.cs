using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Menu;
using Kestrune.Platform;
using Kestrune.Scenes;

namespace Kestrune.Showcase;

/// <summary>
/// The menu's settings and profile windows at a glance, on a signed-in demo record: "MenuDemoSettings" (as a fresh
/// install shows it), "MenuDemoSettingsOff" (sound and notifications switched off), "MenuDemoClear" (the wipe's
/// confirmation) and "MenuDemoProfile" (the profile window after picking another avatar).
/// </summary>
public static class MenuSettingsScene
{
    public enum Show { Settings, SettingsOff, Clear, Profile }

    public static void Register(SceneManager scenes)
    {
        foreach (var (name, show) in new[] { ("MenuDemoSettings", Show.Settings), ("MenuDemoSettingsOff", Show.SettingsOff),
                     ("MenuDemoClear", Show.Clear), ("MenuDemoProfile", Show.Profile) })
            scenes.Register(name, scene => Build(scene, show));
    }

    private static void Build(Scene scene, Show show)
    {
        var game = GameManager.Instance;
        game.myPlayerData = new MyPlayerData(new Dictionary<string, UserDataRecord>
        {
            [MyPlayerData.PlayerName] = new("Marta", default, true),
            [MyPlayerData.AvatarIndexKey] = new("2", default, true),
            [MyPlayerData.CoinsKey] = new("12500", default, true),
        }, myData: true);
        MenuScene.Build(scene);
        scene.CreateObject("MenuSettingsDriver").AddComponent<MenuSettingsDriver>().show = show;
    }
}

/// <summary>Opens the window to show, as the player would.</summary>
public sealed class MenuSettingsDriver : Component
{
    public MenuSettingsScene.Show show;

    protected override void Start() => Invoke(nameof(Arrange), 0.2f);

    public void Arrange()
    {
        var root = Engine.Root;
        switch (show)
        {
            case MenuSettingsScene.Show.Profile:
                root.FindInChildren(ProfileWindowBuilder.WindowName)?.SetActive(true);
                Invoke(nameof(PickAvatar), 0.1f);
                return;
        }
        var window = root.FindInChildren(SettingsWindowBuilder.WindowName);
        window?.SetActive(true);
        if (show == MenuSettingsScene.Show.Clear)
            root.FindInChildren("ClearDataButton")?.GetComponent<Button>()?.OnClick.Invoke();
        if (show == MenuSettingsScene.Show.SettingsOff && window?.GetComponent<SettingsWindowController>() is { } settings)
            (settings.Sounds!.IsOn, settings.Notifications!.IsOn) = (false, false);
    }

    public void PickAvatar()
    {
        if (Engine.Root.FindInChildren("Avatar5")?.GetComponent<Button>() is { } avatar)
            avatar.OnClick.Invoke();
    }
}
