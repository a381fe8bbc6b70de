using AssemblyCSharp;
using Kestrune.Core;
using Kestrune.Match;
using Kestrune.Menu;
using Kestrune.Online;
using Kestrune.Scenes;
using Kestrune.Ui;

namespace Kestrune.EndToEnd.Tests.Shop;

/// <summary>Packs bought in the menu's shop against the real server: kept by the account and offered in its next match.</summary>
[Collection(ServerCollection.Name)]
public sealed class ShopPurchaseTests(LoopbackGameServer server)
{
    private const string ShopMenu = "ShopMenu";
    private const int Stake = 500;

    [Fact]
    public async Task Packs_bought_in_the_shop_are_on_the_server_after_a_restart_and_in_the_next_matchs_picker()
    {
        var account = Guid.NewGuid().ToString();
        using (var buyer = new GameClient(server.BaseAddress, ClientRoad.Match, TimePolicy.Accelerated, seed: 300))
        {
            buyer.SignUp("Buyer", account);
            await ClientRun.UntilAsync([buyer], () => buyer.Connected, "the buyer's sign-up", 60);
            OpenMenu(buyer);
            Tap(buyer, "ShopButton");
            Buy(buyer, "PhrasesPage");
            Tap(buyer, ShopWindow.TabNames[1]);
            Buy(buyer, "EmojiPage");
            // Four writes: the charge and the list, twice.
            await ClientRun.UntilAsync([buyer], () => buyer.Host.Log.Lines.Count(l => l.StartsWith("Data updated successfull", StringComparison.Ordinal)) == 4,
                "the purchases written", 60);
            Assert.DoesNotContain(buyer.Host.Log.Lines, l => l.StartsWith("Data updated error", StringComparison.Ordinal));
        }

        // The next start: a new client logging into the same account, straight into a match.
        using var table = new Table(server.BaseAddress, humans: 2, accounts: [account]);
        var again = table.Clients[0];
        again.Do(() => again.Host.Engine.CreateObject(StaticGameVariablesController.ObjectName).AddComponent<StaticGameVariablesController>());
        await table.SeatAsync(MyGameType.TwoPlayer, 2, Stake);

        var stored = await table.ReadRecordAsync(again);
        Assert.Equal((";'0'", ";'0'"), (stored.GetChats(), stored.GetEmoji()));
        // The match has taken its stake by now.
        Assert.Equal(StaticStrings.initCoinsCountGuest - StaticStrings.chatPrices[0] - StaticStrings.emojisPrices[0] - Stake, stored.GetCoins());

        var picker = again.Read(() => again.Host.Engine.Find("ChatWindowController")!.GetComponent<ChatWindowController>()!);
        Assert.Equal(StaticStrings.chatMessages.Concat(StaticStrings.chatMessagesExtended[0]), again.Read(() => picker.PhraseButtons.ToList()));
        Assert.Equal(again.Read(() => StaticGameVariablesController.Instance!.emoji.Take(24).Cast<Kestrune.Engine.Picture?>().ToList()), again.Read(() => picker.EmojiButtons.ToList()));
    }

    // The real menu, with the account manager and the picture holder the login would have left.
    internal static void OpenMenu(GameClient client)
    {
        client.Do(() =>
        {
            var engine = client.Host.Engine;
            engine.CreateObject(PlayFabManager.ObjectName).AddComponent<PlayFabManager>();
            engine.CreateObject(StaticGameVariablesController.ObjectName).AddComponent<StaticGameVariablesController>();
            engine.Scenes.Register(ShopMenu, MenuScene.Build);
            engine.Scenes.LoadScene(ShopMenu);
        });
        client.Host.RunFrames(3);
    }

    internal static void Tap(GameClient client, string name) =>
        client.Do(() => client.Host.Click(client.Host.Engine.Root.FindInChildren(name)!));

    // Taps the first card's buy button on a shop page.
    private static void Buy(GameClient client, string page)
    {
        client.Host.RunFrames();
        var button = client.Read(() => client.Host.Engine.Root.FindInChildren(page)!.FindInChildren("BuyButton")!);
        client.Do(() => client.Host.Click(button));
        Assert.Equal(ShopPurchase.OwnedLabel, client.Read(() => button.FindChild("Label")!.GetComponent<Kestrune.Engine.UI.Label>()!.Text));
    }
}
