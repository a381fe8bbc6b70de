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
/// with the first phrase and emoji packs already bought ("ShopDemoBought"), or after a tap on a pack the balance does
/// not cover ("ShopDemoShort"), or with the test store's prompt for coin pack 3 ("ShopDemoCoinBuy"); "ShopDemoMenu" is the menu with the shop's button, closed.
/// </summary>
public static class ShopShowcase
{
    public static void Register(SceneManager scenes)
    {
        scenes.Register("ShopDemoMenu", scene => Build(scene, -1, ""));
        scenes.Register("ShopDemoCoins", scene => Build(scene, 0, ""));
        scenes.Register("ShopDemoEmoji", scene => Build(scene, 1, ""));
        scenes.Register("ShopDemoPhrases", scene => Build(scene, 2, ""));
        scenes.Register("ShopDemoBought", scene => Build(scene, 2, ";'0'"));
        scenes.Register("ShopDemoShort", scene => Build(scene, 2, ";'0'", buyDearest: true));
        scenes.Register("ShopDemoCoinBuy", scene => Build(scene, 0, "", buyPack: 3));
    }

    private static void Build(Scene scene, int tab, string owned, bool buyDearest = false, int buyPack = 0)
    {
        if (scene.Engine.Find(StaticGameVariablesController.ObjectName) is null)
            scene.Engine.CreateObject(StaticGameVariablesController.ObjectName).AddComponent<StaticGameVariablesController>();
        if (IAPController.Instance is null)
            scene.Engine.CreateObject(IAPController.ObjectName).AddComponent<IAPController>();
        var record = MyPlayerData.InitialUserData(false);
        (record[MyPlayerData.CoinsKey], record[MyPlayerData.ChatsKey], record[MyPlayerData.EmojiKey]) = ("12500", owned, owned);
        record[MyPlayerData.PlayerName] = "Guest482913";
        GameManager.Instance.myPlayerData = new MyPlayerData(
            record.ToDictionary(e => e.Key, e => new UserDataRecord(e.Value, default, true)), true);
        MenuScene.Build(scene);
        var driver = scene.CreateObject("ShopDriver").AddComponent<ShopDriver>();
        (driver.tab, driver.buyDearest, driver.buyPack) = (tab, buyDearest, buyPack);
    }
}

/// <summary>Opens the shop on its tab once the menu has started.</summary>
public sealed class ShopDriver : Component
{
    public int tab;
    public bool buyDearest;
    public int buyPack;

    protected override void Start()
    {
        if (tab >= 0)
            Invoke(nameof(Arrange), 0.1f);
    }

    public void Arrange()
    {
        Engine.Find(ShopWindow.Name)?.GetComponent<ShopWindowController>()?.Open();
        Invoke(nameof(SelectTab), 0.1f);
    }

    public void SelectTab()
    {
        var shop = Engine.Find(ShopWindow.Name);
        shop?.GetComponent<ChangeStoreTabsColor>()?.SetSelectectedTab(tab);
        if (buyDearest)
            shop?.GetComponentsInChildren<ChatShopController>().ElementAtOrDefault(5)?.buyChat();
        shop?.GetComponentsInChildren<BuyItemControl>().FirstOrDefault(b => b.index == buyPack)?.buyItem();
    }
}
