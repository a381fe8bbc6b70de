using System.Globalization;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Platform;

namespace Kestrune.Core;

/// <summary>One seat of the running game. A human seat's record arrives later from the backend; a bot's is made up.</summary>
public class PlayerObject
{
    public const string BotIdMarker = "_BOT";

    public string name;
    public string id;
    public Picture? avatar;
    public bool isBot;

    /// <summary>The seat's player record; null for a human seat until the backend answers (and after a failure).</summary>
    public MyPlayerData? data;

    // Scene objects of the seat's screen position, bound by the match controller.
    public GameObject? dice;
    public GameObject[]? pawns;
    public GameObject? homeLockObjects;
    public bool canEnterHome;
    public int finishedPawns;
    public GameObject? timer;
    public GameObject? AvatarObject;
    public GameObject? ChatBubble;
    public GameObject? ChatBubbleText;
    public GameObject? ChatbubbleImage;
    public Button? micButton;
    public Button? speakerButton;
    public Image? micImage;
    public Image? speakerImage;

    public PlayerObject(string name, string id, Picture? avatar)
    {
        this.name = name;
        this.id = id;
        this.avatar = avatar;

        if (!id.Contains(BotIdMarker, StringComparison.Ordinal))
        {
            isBot = false;
            RequestRecord();
        }
        else
        {
            isBot = true;
            // Made up, not loaded: built directly so the log does not claim a backend load.
            data = new MyPlayerData { data = MadeUpBotRecord() };
        }
    }

    private void RequestRecord()
    {
        Log.Write("Get player data request: " + id);
        Services.Backend.GetUserData(id, null,
            record => data = new MyPlayerData(record, false),
            error => Log.Write("Data updated error " + error.ErrorMessage));
    }

    // Statistics in the range of a seasoned guest, so a bot's information window looks like a human's.
    private static Dictionary<string, UserDataRecord> MadeUpBotRecord()
    {
        // Upper bounds are exclusive.
        var random = RunningEngine.Current.Random;
        var stats = new Dictionary<string, int>
        {
            [MyPlayerData.GamesPlayedKey] = random.Range(500, 1000),
            [MyPlayerData.TwoPlayerWinsKey] = random.Range(1, 250),
            [MyPlayerData.FourPlayerWinsKey] = random.Range(1, 250),
            [MyPlayerData.TotalEarningsKey] = random.Range(10000, 50000) * 100,
            [MyPlayerData.CoinsKey] = random.Range(1, 10000) * 100,
        };
        return stats.ToDictionary(s => s.Key,
            s => new UserDataRecord(s.Value.ToString(CultureInfo.InvariantCulture), default, true));
    }
}
