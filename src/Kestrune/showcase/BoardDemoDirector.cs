using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Board;

namespace Kestrune.Showcase;

/// <summary>
/// Runs the board demo: starts the first turn, keeps each seat's card up to date (whose turn, pawns home), shows the
/// placings when the game ends and starts the next game with the next rule variant.
/// </summary>
public sealed class BoardDemoDirector : Component
{
    public const float StartDelay = 1.2f;
    public const float RestartDelay = 7f;

    /// <summary>The opening, where everyone waits for a six, runs this much faster until pawns are out.</summary>
    public const float OpeningSpeed = 8f;
    public const int OpeningPawnsOut = 4;
    public const float OpeningMaxSeconds = 120f;

    public DemoTurnPasser? passer;
    public string sceneName = "";

    /// <summary>Per seat: its card's frame, shown brighter on the seat's turn, and its status line.</summary>
    public GameObject[] cardFrames = [];
    public Label[] statusLabels = [];
    public GameObject? banner;
    public Label? bannerText;

    /// <summary>Shown while the opening is fast-forwarded.</summary>
    public GameObject? openingNote;

    private List<LudoPawnController> _candidates = [];
    private bool _candidatesMoved;
    private float _openingStart;

    private static GameManager Game => GameManager.Instance;

    public void Begin() => passer?.StartTurns(Game.firstPlayerInGame);

    public void Restart() => Engine.Scenes.LoadScene(sceneName);

    public void ShowResult()
    {
        var seats = Game.playerObjects!;
        var lines = passer!.placings.Select((seat, place) => $"{Place(place + 1)}  {seats[seat].name}");
        if (bannerText != null)
        {
            bannerText.Text = "Game over\n" + string.Join("\n", lines);
        }

        banner?.SetActive(true);
        Invoke(nameof(Restart), RestartDelay);
    }

    protected override void Start()
    {
        Time.TimeScale = OpeningSpeed;
        _openingStart = Time.Now;
        Invoke(nameof(Begin), StartDelay);
    }

    protected override void OnDestroy() => Time.TimeScale = 1f;

    protected override void Update(float deltaTime)
    {
        var seats = Game.playerObjects;
        if (seats == null || passer == null)
        {
            return;
        }

        EndOpening(seats);
        int needed = Game.mode == MyGameMode.Quick ? 1 : BoardEvents.PawnsPerSeat;
        for (int i = 0; i < seats.Count && i < statusLabels.Length; i++)
        {
            int place = passer.placings.IndexOf(i);
            bool onTurn = !passer.gameOver && passer.currentPlayerIndex == i;
            cardFrames[i].Alpha = onTurn ? 1f : 0.35f;
            int onTrack = LudoGameController.Pawns(seats[i]).Count(p => p.currentPosition >= 0 && p.currentPosition < p.path.Length - 1);
            statusLabels[i].Text = place >= 0
                ? Place(place + 1) + " place"
                : $"Home {seats[i].finishedPawns}/{needed}   On track {onTrack}" + (onTurn ? "  · playing" : "");
        }

        ShowBotCandidates();
    }

    private void EndOpening(List<PlayerObject> seats)
    {
        if (Time.TimeScale == 1f)
        {
            return;
        }

        int pawnsOut = seats.SelectMany(LudoGameController.Pawns).Count(p => p.currentPosition >= 0);
        if (pawnsOut >= OpeningPawnsOut || Time.Now - _openingStart > OpeningMaxSeconds)
        {
            Time.TimeScale = 1f;
            openingNote?.SetActive(false);
        }
    }

    // A watcher's aid: while a bot thinks over several moves, ring the pawns it is choosing between. The pawns stay
    // untappable; the rings go as soon as one of them walks.
    private void ShowBotCandidates()
    {
        var board = Game.miniGame as LudoGameController;
        if (board == null)
        {
            return;
        }

        if (!ReferenceEquals(board.botPawns, _candidates))
        {
            _candidates = board.botPawns;
            _candidatesMoved = false;
        }

        _candidatesMoved |= _candidates.Any(p => p.IsWalking);
        bool show = !_candidatesMoved && _candidates.Count > 1 && Game.currentPlayer is { isBot: true };
        foreach (var pawn in _candidates)
        {
            pawn.highlight?.SetActive(show);
        }
    }

    private static string Place(int place) => place switch
    {
        1 => "1st",
        2 => "2nd",
        3 => "3rd",
        _ => place + "th",
    };
}
