using System.Globalization;
using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Ui;

namespace Kestrune.Menu;

/// <summary>A button of the table-selection panel with its table size and fee.</summary>
public sealed class SelectedTabluButtonClicked : Component
{
    public const string GameSceneName = "GameScene";

    public int tableNumber;
    public int fee;
    public InitMenuScript? menu;

    protected override void Start()
    {
        // This button does one thing, whatever was wired to it before.
        if (GameObject.GetComponent<Button>() is { } button)
        {
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(startGame);
        }
    }

    public void startGame()
    {
        var game = GameManager.Instance;
        game.GameScene = GameSceneName;
        game.requiredPlayers = tableNumber;
        var balance = game.myPlayerData.GetCoins();
        Log.Write("Fee: " + Text(fee) + "  Coins: " + Text(balance));
        // An offline table costs nothing, so it needs no coins either.
        if (!game.offlineMode && !MenuRules.CanPay(balance, fee))
        {
            InitMenuScript.ShowNotEnoughCoins();
            return;
        }
        if (game.inviteFriendActivated)
        {
            game.tableNumber = tableNumber;
            game.payoutCoins = fee;
            menu?.backToMenuFromTableSelect();
            if (game.challengedFriendID is { } friend && game.playfabManager is { } manager)
                manager.challengeFriend(friend, Text(fee) + ";" + Text(tableNumber));
        }
        else if (!game.offlineMode)
        {
            // Matchmaking and the waiting screen size the table by its kind, so a four-seat button must pick that kind.
            game.type = tableNumber == 4 ? MyGameType.FourPlayer : MyGameType.TwoPlayer;
            game.tableNumber = tableNumber;
            game.payoutCoins = fee;
            menu?.startRandomGame();
        }
        else if (!game.gameSceneStarted)
        {
            // Played against bots on this device, turn by turn, to the placings.
            OfflineTable.Seat(game, tableNumber, Engine.Random, StaticGameVariablesController.Instance?.avatars ?? BuiltInAvatars.Pictures);
            game.gameSceneStarted = true;
            Engine.Scenes.LoadScene(game.GameScene);
        }
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
