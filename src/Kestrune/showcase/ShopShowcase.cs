using Kestrune.Platform;
using AssemblyCSharp;
using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Menu;
using Kestrune.Scenes;
using Kestrune.Ui;

namespace Kestrune.Showcase;

/// <summary>
/// The menu with its shop open on one tab ("ShopDemoCoins", "ShopDemoEmoji", "ShopDemoPhrases"), or on the phrases
/// with the first phrase and emoji packs already bought ("ShopDemoBought").
/// </summary>
public static class ShopShowcase
{
    public static void Register(SceneManager scenes)
    {
        scenes.Register("ShopDemoCoins", scene => Build(scene, 0, ""));
        scenes.Register("ShopDemoEmoji", scene => Build(scene, 1, ""));
        scenes.Register("ShopDemoPhrases", scene => Build(scene, 2, ""));
        scenes.Register("ShopDemoBought", scene => Build(scene, 2, ";'0'"));
    }

    private static void Build(Scene scene, int tab, string owned)
    {
        if (scene.Engine.Find(StaticGameVariablesController.ObjectName) is null)
            scene.Engine.CreateObject(StaticGameVariablesController.ObjectName).AddComponent<StaticGameVariablesController>();
        var record = MyPlayerData.InitialUserData(false);
        (record[MyPlayerData.CoinsKey], record[MyPlayerData.ChatsKey], record[MyPlayerData.EmojiKey]) = ("12500", owned, owned);
        GameManager.Instance.myPlayerData = new MyPlayerData(
            record.ToDictionary(e => e.Key, e => new UserDataRecord(e.Value, default, true)), true);
        MenuScene.Build(scene);
        scene.CreateObject("ShopDriver").AddComponent<ShopDriver>().tab = tab;
    }
}

/// <summary>Opens the shop on its tab once the menu has started.</summary>
public sealed class ShopDriver : Component
{
    public int tab;

    protected override void Start() => Invoke(nameof(Arrange), 0.1f);

    public void Arrange()
    {
        Engine.Find(ShopWindow.Name)?.GetComponent<ShopWindowController>()?.Open();
        Invoke(nameof(SelectTab), 0.1f);
    }

    public void SelectTab() => Engine.Find(ShopWindow.Name)?.GetComponent<ChangeStoreTabsColor>()?.SetSelectectedTab(tab);
}
