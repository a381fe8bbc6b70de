using AssemblyCSharp;
using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Platform;

namespace Kestrune.Board;

/// <summary>
/// A seat's die: thrown by a tap (the local player), by the board controller (a bot, with the bot script's value) or
/// replayed from another device's throw. Every throw plays the same roll; its end shows the face and, for the local
/// player or a bot, hands the value to the board controller. The die also carries the turn marks: the shade while
/// the seat is not on turn, the arrow while the local player must throw.
/// </summary>
public sealed class GameDiceController : Component
{
    public const string RollState = "RollDiceAnimation";

    public Picture[] diceValueSprites = [];
    public GameObject? arrowObject;
    public GameObject? diceValueObject;
    public GameObject? diceAnim;
    public bool isMyDice;
    public GameObject? LudoController;
    public LudoGameController? controller;
    public int player = 1;
    public Button? button;
    public GameObject? notInteractable;
    public int steps;

    /// <summary>The rattle of a throw.</summary>
    public Sound? rollSound;

    private AudioSource? _audio;

    private static GameManager Game => GameManager.Instance;

    private IMatchController? Match => controller?.gUIController;

    /// <summary>The local player's throw, bound to the tap.</summary>
    public void RollDice()
    {
        if (!isMyDice)
        {
            return;
        }

        controller!.nextShotPossible = false;
        Match?.PauseTimers();
        SetTappable(false);
        Log.Write("Roll Dice");
        arrowObject?.SetActive(false);
        steps = Engine.Random.Range(1, 7);
        RollDiceStart(steps);
        int seat = Match?.GetCurrentPlayerIndex() ?? Game.myPlayerIndex;
        controller.SendBoardEvent(EnumGame.DiceRoll, BoardEvents.Format(new DiceRollEvent(steps, seat)));
        Log.Write("Value: " + steps);
    }

    public void RollDiceBot(int value)
    {
        controller!.nextShotPossible = false;
        Match?.PauseTimers();
        Log.Write("Roll Dice bot");
        steps = value;
        RollDiceStart(value);
    }

    public void RollDiceStart(int steps)
    {
        _audio?.PlayOneShot(rollSound);
        this.steps = steps;
        diceValueObject?.SetActive(false);
        diceAnim?.SetActive(true);
        diceAnim?.GetComponent<Animator>()?.Play(RollState);
    }

    /// <summary>The end of the roll.</summary>
    public void SetDiceValue()
    {
        Log.Write("Set dice value called");
        if (diceValueObject?.GetComponent<Image>() is { } face && steps >= 1 && steps <= diceValueSprites.Length)
        {
            face.Picture = diceValueSprites[steps - 1];
        }

        diceValueObject?.SetActive(true);
        diceAnim?.SetActive(false);
        Match?.restartTimer();
        if (isMyDice || Game.currentPlayer is { isBot: true })
        {
            controller!.HighlightPawnsToMove(player, steps);
        }
    }

    public void EnableShot()
    {
        if (Game.currentPlayer is { isBot: true })
        {
            Game.miniGame?.BotTurn(false);
            notInteractable?.SetActive(false);
            return;
        }

        if (Engine.Settings.GetInt(StaticStrings.VibrationsKey, 0) == 0)
        {
            Log.Write("Vibrate");
            Services.Device.Vibrate();
        }
        else
        {
            Log.Write("Vibrations OFF");
        }

        Match?.myTurnSource?.Play();
        notInteractable?.SetActive(false);
        SetTappable(true);
        arrowObject?.SetActive(true);
    }

    public void DisableShot()
    {
        notInteractable?.SetActive(true);
        SetTappable(false);
        arrowObject?.SetActive(false);
    }

    public void EnableDiceShadow() => notInteractable?.SetActive(true);

    public void DisableDiceShadow() => notInteractable?.SetActive(false);

    protected override void Awake()
    {
        button ??= GetComponent<Button>();
        button?.OnClick.AddListener(RollDice);
        controller = LudoController?.GetComponent<LudoGameController>();
        _audio = GetComponent<AudioSource>();
        SetTappable(false);
    }

    private void SetTappable(bool tappable)
    {
        if (button != null)
        {
            button.Interactable = tappable;
        }
    }
}
