/*
 * Buys a coin pack through the menu with a test store in place of a real one, then checks the
 * balance held by the server. The store and IAPController are set up before
 * ShopPurchaseTests.OpenMenu loads the menu. The purchase is then confirmed in the test store's
 * dialog, and the record is read back once the write has been logged.
 */
using AssemblyCSharp;
using Kestrune.Core;
using Kestrune.Menu;
using Kestrune.Platform;
using Kestrune.Scenes;

namespace Kestrune.EndToEnd.Tests.Shop;

/// <summary>A coin pack bought on the shop's coins tab through the test store, against the real server.</summary>
[Collection(ServerCollection.Name)]
public sealed class CoinPackPurchaseTests(LoopbackGameServer server)
{
    [Fact]
    public async Task A_confirmed_pack_3_puts_its_25000_coins_on_the_servers_record()
    {
        using var buyer = new GameClient(server.BaseAddress, ClientRoad.Match, TimePolicy.Accelerated, seed: 301);
        buyer.SignUp("CoinBuyer");
        await ClientRun.UntilAsync([buyer], () => buyer.Connected, "the buyer's sign-up", 60);
        buyer.Do(() =>
        {
            var engine = buyer.Host.Engine;
            Services.Store = new TestModeStore(engine.MainThread, TestStoreDialog.Asker(engine));
            engine.CreateObject(IAPController.ObjectName).AddComponent<IAPController>();
        });
        ShopPurchaseTests.OpenMenu(buyer);
        ShopPurchaseTests.Tap(buyer, "ShopButton");
        // The first tab name is the coins tab, where the packs are.
        ShopPurchaseTests.Tap(buyer, ShopWindow.TabNames[0]);
        buyer.Host.RunFrames(2);
        Click(buyer, "CoinPack3", "BuyButton");
        buyer.Host.RunFrames(2);
        Click(buyer, TestStoreDialog.ObjectName, "ConfirmButton");
        // The read below must not overtake the write, so the test waits for the client to log its
        // success.
        await ClientRun.UntilAsync([buyer], () => buyer.Host.Log.Lines.Any(l => l.StartsWith("Data updated successfull", StringComparison.Ordinal)),
            "the coins written", 60);

        // The answer comes through a callback, so the record stays null until it arrives and the
        // wait below watches for that. It is built from the server's data, not from the client's
        // own copy.
        MyPlayerData? stored = null;
        buyer.Do(() => buyer.Backend.GetUserData(buyer.Id, null, data => stored = new MyPlayerData { data = new(data) },
            e => throw new InvalidOperationException(e.ErrorMessage)));
        await ClientRun.UntilAsync([buyer], () => stored is not null, "the record read", 60);
        // A new guest's starting coins plus the pack's 25000; a purchase credited twice or not at
        // all would miss this sum.
        Assert.Equal(StaticStrings.initCoinsCountGuest + 25000, stored!.GetCoins());
    }

    // Control names repeat across windows, so each is found inside its own.
    private static void Click(GameClient client, string window, string name) =>
        client.Do(() => client.Host.Click(client.Host.Engine.Root.FindInChildren(window)!.FindInChildren(name)!));
}
