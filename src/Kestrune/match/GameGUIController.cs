/*
 * Sets up a match on this client and holds it back until enough players are ready. Awake registers
 * for room callbacks; Start builds the seats, ties them to screen positions, makes the ready roll,
 * placings and turn sequence from the same sorted list, and starts a coroutine that polls the roll
 * and then begins the turns. Two kinds of index run through the code: a seat index into
 * playerObjects and a screen position into the scene arrays, with BindSeats mapping one to the
 * other. The steps in Start depend on their order, since later ones read fields that earlier ones
 * set.
 */
using AssemblyCSharp;
using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Platform;
using Kestrune.Board;

namespace Kestrune.Match;

/// <summary>
/// The match controller of the game scene: seats around the board, the wait for every client, whose turn it is,
/// the turn timers, room events, placings, payouts and leaving. There is no referee: every client runs this same
/// machine on the same id-sorted seat list, and only the local player's own turn ends are announced.
/// </summary>
public sealed partial class GameGUIController : Component, IRoomCallbacks
{
    public const int Positions = SeatLayout.Positions;

    // Match state.
    public bool AllPlayersReady;
    /// <summary>
    /// Goes to SeatLayout when places are hidden, listed and mapped to seats. The three calls must
    /// see the same value, or a player could be bound to a place that was switched off.
    /// </summary>
    public bool SecondPlayerOnDiagonal = true;
    /// <summary>
    /// The local id first, then the opponents in slot order. This list is not sorted, so its
    /// indexes do not match those of playerObjects.
    /// </summary>
    public List<string> PlayersIDs = [];
    public List<Picture?> avatars = [];
    public List<string?> names = [];
    /// <summary>
    /// Sorted by id in BuildSeats. Placings and turns are built from this order, so re-sorting or
    /// removing an entry later would make their seat indexes point at the wrong player.
    /// </summary>
    public List<PlayerObject> playerObjects = [];
    public int myIndex;
    public string myId = "";
    /// <summary>
    /// The empty values let currentPlayerIndex and ActivePlayersInRoom be read before Start has
    /// built the real ones.
    /// </summary>
    private TurnSequence _turns = TurnSequence.Empty;
    private Placings _placings = Placings.Empty;

    /// <summary>Seat index of the player whose turn it is.</summary>
    public int currentPlayerIndex => _turns.Current;

    /// <summary>Seats still in play.</summary>
    public int ActivePlayersInRoom => _placings.InPlay;
    /// <summary>Ready clients a private table needs before its first turn; other tables wait for every seat.</summary>
    public int requiredToStart;
    private ReadyRoll _ready = new([]);
    public string? CurrentPlayerID;
    public string ScreenshotName = "FlintmereLudo.png";

    // Scene references, one entry per screen position.
    public GameObject[] Players = new GameObject[Positions];
    /// <summary>
    /// Entries may be null where the scene has no such object, so users of these nullable arrays
    /// test before touching them.
    /// </summary>
    public Button?[] PlayersAvatarsButton = new Button?[Positions];
    public GameObject[] PlayersTimers = new GameObject[Positions];
    public GameObject[] PlayersDices = new GameObject[Positions];
    public Image?[] diceBackgrounds = new Image?[Positions];
    public Holder[] PlayersPawns = NewHolders();
    public Holder[] playersPawnsColors = NewHolders();
    public Holder[] playersPawnsMultiple = NewHolders();
    public GameObject?[] HomeLockObjects = new GameObject?[Positions];
    public GameObject?[] PlayersChatBubbles = new GameObject?[Positions];
    public GameObject?[] PlayersChatBubblesText = new GameObject?[Positions];
    public GameObject?[] PlayersChatBubblesImage = new GameObject?[Positions];
    public Button?[] micButtons = new Button?[Positions];
    public Image?[] micImages = new Image?[Positions];
    public Button?[] speakerButton = new Button?[Positions];
    public Image?[] speakerImages = new Image?[Positions];

    /// <summary>The avatar frames in use, in seat-walk order from the local player.</summary>
    public List<GameObject> ActivePlayers = [];

    public GameObject? ludoBoard;

    public Color colorRed = SeatColors.colorRed;
    public Color colorBlue = SeatColors.colorBlue;
    public Color colorYellow = SeatColors.colorYellow;
    public Color colorGreen = SeatColors.colorGreen;

    public AudioSource? oppoTurnSource;
    public AudioSource? myTurnSource { get; set; }

    private static GameManager Game => GameManager.Instance;

    /// <summary>
    /// Gives each position its own Holder. Its array starts empty, so loops over a position the
    /// scene did not fill simply do nothing.
    /// </summary>
    private static Holder[] NewHolders() => Enumerable.Range(0, Positions).Select(_ => new Holder()).ToArray();

    /// <summary>The room client, or null when the table runs without one (the menu's offline path).</summary>
    private static IRoomService? Room => Game.offlineMode ? null : Services.Room;

    protected override void Awake()
    {
        // In an offline game Room is null and nothing is registered.
        Room?.AddCallbackTarget(this);
    }

    protected override void OnDestroy()
    {
        Room?.RemoveCallbackTarget(this);
    }

    protected override void Start()
    {
        var game = Game;
        joinPlayerList.Clear();
        SilenceUntilTurns();
        requiredToStart = game.type == MyGameType.Private ? 2 : game.requiredPlayers;
        // The local seat does not depend on this event coming back, because its id is marked ready
        // directly once the roll exists.
        RaiseEvent(EnumPhoton.ReadyToPlay, RoomEventContent.ReadyToPlay());
        // The shift is drawn on this device and goes only to ChooseColours, so two clients may
        // show the same player in different colours. Identify a player by id, not by colour.
        ChooseColours(Engine.Random.Range(0, 4));

        if (!game.offlineMode)
        {
            // The stake is taken at the start, not at the end, and stakePaid keeps the amount
            // charged. Offline games charge nothing.
            game.myPlayerData.UpdateUserData(RecordChanges.StakeCharge(game.myPlayerData, game.payoutCoins));
            stakePaid = game.payoutCoins;
        }

        emojiSprites = FindEmojiSprites();
        // Must be known before BuildSeats, which puts this id into the seat list, and before the
        // seat lookup and turn sequence that search for it.
        myId = LocalPlayerId();

        BuildSeats();
        _ready = new ReadyRoll(playerObjects.Select(seat => seat.id), game.type == MyGameType.Private ? requiredToStart : null);
        _ready.Ready(myId);
        _placings = new Placings(playerObjects.Select(seat => seat.isBot).ToList());
        LayOutPositions();
        // A negative lookup result becomes 0, so BindSeats can use myIndex as the start of its
        // walk.
        myIndex = Math.Max(0, GetPlayerPosition(myId));
        game.myPlayerIndex = myIndex;
        BindSeats();

        _turns = new TurnSequence(playerObjects.Select(seat => seat.id).ToList(),
            playerObjects.Select(seat => seat.isBot).ToList(), myId, game.firstPlayerInGame);
        // Reads currentPlayerIndex, which comes from _turns, so the sequence has to be assigned
        // first.
        game.currentPlayer = playerObjects.Count == 0 ? null : playerObjects[currentPlayerIndex];
        game.playerObjects = playerObjects;

        ShowPrizes();
        ApplyVariant();
        // Runs only after seats, placings and turns exist, because it may report a seat as
        // disconnected by its index.
        CountSilentSeatsReady();
        CheckPlayersIfShouldFinishGame();
        StartCoroutine(WaitForPlayersReady());
    }

    /// <summary>The local player's id: the backend account id, also the room nickname.</summary>
    private static string LocalPlayerId()
    {
        // The account id wins; the room nickname is the fallback. Offline without an account the
        // result is an empty string, not null.
        var id = Services.Backend.AccountId;
        if (string.IsNullOrEmpty(id))
            id = Room?.NickName;
        return id ?? "";
    }

    private void ChooseColours(int shift)
    {
        // The board turns by the same shift that picks the position colours below, so the two must
        // change together. A shift of 0 leaves the board as the scene has it.
        if (ludoBoard is not null && shift != 0)
            ludoBoard.Rotation = SeatColors.BoardRotation(shift);
        for (int p = 0; p < Positions; p++)
        {
            var colour = SeatColors.ForPosition(p, shift);
            if (diceBackgrounds[p] is { } background)
                background.Color = colour;
            Players[p]?.GetComponent<PlayerAvatarController>()?.ShowSeatColour(colour);
            // Both pawn sets of the position are tinted; objects without an Image are passed over.
            foreach (var image in playersPawnsColors[p].objectsArray.Concat(playersPawnsMultiple[p].objectsArray))
                if (image.GetComponent<Image>() is { } tinted)
                    tinted.Color = colour;
        }
    }

    private void BuildSeats()
    {
        var game = Game;
        // Index 0 is the local player, so opponent slot s is found at s + 1 in both lists.
        avatars = [game.avatarMy, .. game.opponentsAvatars];
        names = [game.nameMy, .. game.opponentsNames];
        PlayersIDs = [myId];
        // Holds, for each entry of PlayersIDs, its index in names and avatars. With opponent ids
        // A, null, B the ids become me, A, B and the slots 0, 1, 3, so B still gets names[3].
        var slots = new List<int> { 0 };
        for (int slot = 0; slot < game.opponentsIDs.Count; slot++)
        {
            if (game.opponentsIDs[slot] is { } id)
            {
                PlayersIDs.Add(id);
                slots.Add(slot + 1);
            }
        }

        // Name and picture come from the same slot as the id, so an empty slot between filled ones shifts all alike.
        playerObjects = [];
        for (int k = 0; k < PlayersIDs.Count; k++)
            playerObjects.Add(new PlayerObject(names[slots[k]] ?? "", PlayersIDs[k], avatars[slots[k]]));
        // Sorting comes last, when name and picture already travel inside the seat object and
        // cannot be parted from the id.
        SeatOrder.Sort(playerObjects, seat => seat.id);
    }

    private void LayOutPositions()
    {
        int seats = playerObjects.Count;
        foreach (int p in SeatLayout.HiddenPositions(seats, SecondPlayerOnDiagonal))
        {
            Players[p]?.SetActive(false);
            // Nobody throws the die or talks beside an empty place either.
            PlayersDices[p]?.SetActive(false);
            HideVoiceButtons(p);
            foreach (var pawn in PlayersPawns[p].objectsArray)
                pawn.SetActive(false);
        }
        // BindSeats indexes this list by its walk counter, so it must be filled before the seats
        // are bound.
        ActivePlayers = SeatLayout.ActivePositions(seats, SecondPlayerOnDiagonal).Select(p => Players[p]).ToList();
    }

    private void BindSeats()
    {
        var positions = SeatLayout.PositionOfSeat(playerObjects.Count, myIndex, SecondPlayerOnDiagonal);
        for (int k = 0; k < playerObjects.Count; k++)
        {
            // Walks the seats from the local player and wraps round. With four seats and myIndex 2
            // the order is 2, 3, 0, 1.
            int seatIndex = (myIndex + k) % playerObjects.Count;
            var seat = playerObjects[seatIndex];
            int p = positions[seatIndex];
            seat.timer = PlayersTimers[p];
            seat.ChatBubble = PlayersChatBubbles[p];
            seat.ChatBubbleText = PlayersChatBubblesText[p];
            seat.ChatbubbleImage = PlayersChatBubblesImage[p];
            seat.micButton = micButtons[p];
            seat.speakerButton = speakerButton[p];
            seat.micImage = micImages[p];
            seat.speakerImage = speakerImages[p];
            // Comes after micImage is set, because without a microphone BindVoice calls
            // SetMicData, which changes the picture through that field.
            BindVoice(seat, p);
            seat.dice = PlayersDices[p];
            seat.pawns = PlayersPawns[p].objectsArray;
            BindPawns(seat, seatIndex);
            seat.homeLockObjects = HomeLockObjects[p];
            // The own avatar opens the own statistics.
            if (PlayersAvatarsButton[p] is { } tap)
            {
                var id = seat.id;
                // Clearing first leaves one handler on the button, however often the seat is
                // bound.
                tap.OnClick.RemoveAllListeners();
                tap.OnClick.AddListener(() => ButtonClick(id));
            }
            // The walk counter k, not the seat index, picks the frame. If there are fewer frames
            // than seats, the remaining seats share the last one.
            seat.AvatarObject = ActivePlayers[Math.Min(k, ActivePlayers.Count - 1)];
            if (Frame(seat) is { } frame)
                frame.Show(seat.name, seat.avatar);
        }
    }

    private void ShowPrizes()
    {
        (firstPlacePrize, secondPlacePrize) = PrizeTable.For(playerObjects.Count, Game.payoutCoins);
        // Nothing to win at a table without a stake (offline).
        firstPrizeObject?.SetActive(firstPlacePrize > 0);
        SetText(firstPrizeText, Decimal(firstPlacePrize));
        SetText(secondPrizeText, Decimal(secondPlacePrize));
        // With no second prize its object is hidden and the first prize takes over its position.
        if (secondPlacePrize == 0 && SecondPrizeObject is not null)
        {
            SecondPrizeObject.SetActive(false);
            if (firstPrizeObject is not null)
                firstPrizeObject.Position = SecondPrizeObject.Position;
        }
    }

    private void ApplyVariant()
    {
        bool locked = Game.mode is MyGameMode.Master or MyGameMode.Quick;
        // Assigned in both cases, so a value left from an earlier match in another mode does not
        // carry over.
        Game.needToKillOpponentToEnterHome = locked;
        if (locked)
            foreach (var seat in playerObjects)
                seat.homeLockObjects?.SetActive(true);
    }

    // Bots never send ReadyToPlay, and a seat whose player has already left never will (it is gone, below).
    private void CountSilentSeatsReady()
    {
        // Nicknames are compared with seat ids, as both are account ids. Without a room the set
        // holds only the local id, so other seats that are not bots are treated as gone.
        var inRoom = Room?.CurrentRoom?.Players.Select(p => p.NickName).ToHashSet() ?? [myId];
        for (int i = 0; i < playerObjects.Count; i++)
        {
            if (playerObjects[i].isBot)
            {
                Game.readyPlayersCount++;
                _ready.Ready(playerObjects[i].id);
            }
        }
        // A second pass, so the bots are all marked ready before the first departed player is
        // handled.
        for (int i = 0; i < playerObjects.Count; i++)
        {
            if (!playerObjects[i].isBot && !inRoom.Contains(playerObjects[i].id))
            {
                Game.readyPlayersCount++;
                setPlayerDisconnected(i);
            }
        }
    }

    private System.Collections.IEnumerator WaitForPlayersReady()
    {
        do
        {
            // Waiting comes before the first check, so turns begin at least 0.1 seconds after
            // Start even when nobody else is awaited.
            yield return Wait.Seconds(0.1f);
            // The whole list is replayed in each round. This catches ids noted before the roll was
            // made, and means Ready gets the same id repeatedly.
            foreach (var id in Game.readyPlayerIds)
                _ready.Ready(id);
        }
        while (!_ready.Complete);

        AllPlayersReady = true;
        SetTurn();
        // Once the local voice object starts, JoinVoice sets transmission from the own microphone
        // switch, which ends the silence imposed in Start.
        CreateVoicePlayer();
    }

    /// <summary>The avatar frame controller of a seat.</summary>
    private static PlayerAvatarController? Frame(PlayerObject seat) => seat.AvatarObject?.GetComponent<PlayerAvatarController>();

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
            label.Text = text;
    }

    private static string Decimal(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public int GetCurrentPlayerIndex() => currentPlayerIndex;

    public int GetPlayerPosition(string id) => SeatOrder.IndexOf(playerObjects, seat => seat.id, id);
}
