using AssemblyCSharp;
using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Engine.UI;

namespace Kestrune.Menu;

/// <summary>
/// The configuration screen: rule variant toggles, the stake selector and the play button. It keeps nothing
/// between showings: each showing starts at the lowest stake, Classic, first toggle.
/// </summary>
public sealed class GameConfigrationController : Component
{
    public Label? TitleText, bidText;
    public Button? MinusButton, PlusButton;
    public GameObject? privateRoomJoin;

    /// <summary>The rule-variant toggles, in screen order.</summary>
    public Toggle[] Toggles = [];

    /// <summary>The variant of each toggle: Classic, Quick, Master (not the enumeration's order).</summary>
    public readonly MyGameMode[] modes = [MyGameMode.Classic, MyGameMode.Quick, MyGameMode.Master];

    public int currentBidIndex;

    /// <summary>The menu, for the hand-over to matchmaking and the waiting screen.</summary>
    public InitMenuScript? menu;

    private readonly List<(Toggle Toggle, Action<bool> Listener)> _listeners = [];

    private static GameManager Game => GameManager.Instance;

    protected override void OnEnable()
    {
        for (var i = 0; i < Toggles.Length && i < modes.Length; i++)
        {
            var mode = modes[i];
            Action<bool> listener = isOn => ChangeGameMode(isOn, mode);
            Toggles[i].OnValueChanged.AddListener(listener);
            _listeners.Add((Toggles[i], listener));
        }
        currentBidIndex = 0;
        UpdateBid(true);
        if (Toggles.Length > 0)
            Toggles[0].IsOn = true;
        Game.mode = MyGameMode.Classic;

        if (TitleText is not null)
            TitleText.Text = MenuRules.TitleFor(Game.type);
        if (Game.type == MyGameType.Private)
            privateRoomJoin?.SetActive(true);
    }

    protected override void OnDisable()
    {
        foreach (var (toggle, listener) in _listeners)
            toggle.OnValueChanged.RemoveListener(listener);
        _listeners.Clear();
        privateRoomJoin?.SetActive(false);
        currentBidIndex = 0;
        UpdateBid(false);
        if (Toggles.Length > 0)
            Toggles[0].IsOn = true;
    }

    public void IncreaseBid() => StepBid(+1);

    public void DecreaseBid() => StepBid(-1);

    private void StepBid(int step)
    {
        var next = MenuRules.StepStake(currentBidIndex, step, StaticStrings.bidValues.Length);
        if (next == currentBidIndex)
            return;
        currentBidIndex = next;
        UpdateBid(true);
    }

    public void UpdateBid(bool changeBidInGM)
    {
        if (bidText is not null)
            bidText.Text = StaticStrings.bidValuesStrings[currentBidIndex];
        if (changeBidInGM)
            Game.payoutCoins = StaticStrings.bidValues[currentBidIndex];
        if (MinusButton is not null)
            MinusButton.Interactable = MenuRules.CanStepDown(currentBidIndex);
        if (PlusButton is not null)
            PlusButton.Interactable = MenuRules.CanStepUp(currentBidIndex, StaticStrings.bidValues.Length);
    }

    public void ChangeGameMode(bool isActive, MyGameMode mode)
    {
        if (isActive)
            Game.mode = mode;
    }

    /// <summary>The play button: the coin check, then a private room or public matchmaking.</summary>
    public void startGame()
    {
        var game = Game;
        // A private table made here is played at the stake the selector shows, not one a code looked up before.
        if (game.type == MyGameType.Private && !game.JoinedByID)
            game.payoutCoins = StaticStrings.bidValues[currentBidIndex];
        if (!MenuRules.CanPay(game.myPlayerData.GetCoins(), game.payoutCoins))
        {
            InitMenuScript.ShowNotEnoughCoins();
            return;
        }
        if (game.type == MyGameType.Private)
        {
            if (game.JoinedByID)
                Log.Write("Joined by id!");
            else
            {
                Log.Write("Joined and created");
                game.playfabManager?.CreatePrivateRoom();
            }
            menu?.matchPlayer?.MatchPlayer();
            return;
        }
        menu?.startRandomGame();
    }

    public void setCreatedProvateRoom() => Game.JoinedByID = false;

    public void HideThisScreen() => GameObject.SetActive(false);
}
