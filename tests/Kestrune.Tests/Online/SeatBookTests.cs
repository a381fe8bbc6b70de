/*
 * Checks the seat count at two levels. SeatBookTests replays short event strings, a player digit
 * and a letter per step, straight on a SeatBook and compares it with a simple model.
 * SeatCountingTests goes through the manager instead, with room callbacks and backend answers
 * released by the test, and also covers the retries of a failed record read and the start of the
 * game.
 */
using Kestrune.Core;
using Kestrune.Online;
using Kestrune.Platform;
using Kestrune.Ui;

namespace Kestrune.Tests.Online;

/// <summary>
/// The seat count for every order of a player's entry (J), record answer (A) and leave (L), for one and two
/// opponents: the count is the local player plus every opponent whose record arrived and who is still there.
/// </summary>
public class SeatBookTests
{
    // What one opponent can go through: the answer never comes before the entry, and may come after the leave.
    private static readonly string[] Lives = ["J", "JA", "JL", "JAL", "JLA"];

    /// <summary>
    /// One opponent's lives come first, tagged as player 1 ("JA" becomes "1J 1A"), then each
    /// ordered pair of lives in every merge that keeps each player's own order.
    /// </summary>
    public static TheoryData<string> Orders()
    {
        var orders = new TheoryData<string>();
        foreach (var life in Lives)
            orders.Add(string.Concat(life.Select(e => "1" + e + " ")).Trim());
        foreach (var first in Lives)
        foreach (var second in Lives)
        foreach (var order in Interleavings(Tag('1', first), Tag('2', second)))
            orders.Add(string.Join(' ', order));
        return orders;
    }

    [Theory]
    [MemberData(nameof(Orders))]
    public void Count_IsTheAnsweredPlayersStillThere(string order)
    {
        var book = new SeatBook();
        // The slot is remembered from the entry, because an answer is delivered to the slot its
        // read was made for, even after the player has left it.
        var slotOf = new Dictionary<char, int>();
        var answered = new HashSet<char>();
        var gone = new HashSet<char>();
        foreach (var step in order.Split(' '))
        {
            char player = step[0], what = step[1];
            var id = "p" + player;
            switch (what)
            {
                case 'J':
                    slotOf[player] = book.Take(id);
                    break;
                case 'A':
                    answered.Add(player);
                    book.Answer(slotOf[player], id);
                    break;
                case 'L':
                    gone.Add(player);
                    Assert.Equal(slotOf[player], book.Leave(id));
                    break;
            }
            // For "1J 2J 1A 2A 1L" the expected counts are 1, 1, 2, 3, 2: an entry alone adds
            // nothing, and a leave takes back only an answered seat.
            Assert.Equal(1 + answered.Count(p => !gone.Contains(p)), book.Count);
            // Checked after each step for both players, so a slot must stop matching a departed
            // player's id even if someone else has taken it.
            foreach (var (p, slot) in slotOf)
                Assert.Equal(!gone.Contains(p), book.Holds(slot, "p" + p));
        }
    }

    /// <summary>
    /// In "1J 1L 2J 1A 2A" the late 1A adds nothing, since the slot no longer belongs to p1; only
    /// 2A raises the count from 1 to 2.
    /// </summary>
    [Theory]
    // order, count at the end
    [InlineData("1J 1L 1A", 1)] // the answer of a player who left
    [InlineData("1J 1L 2J 1A", 1)] // ... arriving when another player holds the slot
    [InlineData("1J 1L 2J 1A 2A", 2)]
    [InlineData("1J 1A 1A", 2)] // an answer counts once
    [InlineData("1J 1A 1L 1L", 1)] // a leave counts out once
    public void Count_AfterTheOrdersThatUsedToGoWrong(string order, int count)
    {
        var book = new SeatBook();
        var slotOf = new Dictionary<char, int>();
        foreach (var step in order.Split(' '))
        {
            var id = "p" + step[0];
            // The arms of a switch expression need one common type, so the bool from Answer is
            // turned into an int; the result itself is discarded.
            _ = step[1] switch
            {
                'J' => slotOf[step[0]] = book.Take(id),
                'A' => book.Answer(slotOf[step[0]], id) ? 1 : 0,
                _ => book.Leave(id),
            };
        }
        Assert.Equal(count, book.Count);
    }

    [Fact]
    public void A_bot_takes_its_own_slot_and_a_new_room_starts_from_the_local_player()
    {
        var book = new SeatBook();
        book.Take(2, "_BOT2");
        Assert.True(book.Answer(2, "_BOT2"));
        // The bot sits in slot 2, so the first opponent still gets slot 0. That opponent has not
        // been answered, which leaves the count at the local player plus the bot.
        Assert.Equal(0, book.Take("p1"));
        Assert.Equal(2, book.Count);
        book.Clear();
        Assert.Equal(1, book.Count);
        Assert.False(book.Holds(2, "_BOT2"));
    }

    /// <summary>
    /// ToString is needed because adding two chars would give an int, not "1J".
    /// </summary>
    private static string[] Tag(char player, string life) => life.Select(e => player + e.ToString()).ToArray();

    /// <summary>
    /// Each result starts with the head of one list, followed by a merge of what remains. [1J, 1A]
    /// with [2J] gives 1J 1A 2J, 1J 2J 1A and 2J 1J 1A.
    /// </summary>
    private static IEnumerable<IReadOnlyList<string>> Interleavings(string[] a, string[] b)
    {
        // With one list empty, a single order is left; stopping here also keeps the slices below
        // from running on an empty array.
        if (a.Length == 0 || b.Length == 0)
        {
            yield return [.. a, .. b];
            yield break;
        }
        foreach (var rest in Interleavings(a[1..], b))
            yield return [a[0], .. rest];
        foreach (var rest in Interleavings(a, b[1..]))
            yield return [b[0], .. rest];
    }
}

/// <summary>The seat count and the failed record read as a master client meets them, on a 2-seat public table.</summary>
public class SeatCountingTests : OnlineTest
{
    private const string GetUserData = nameof(IGameBackend.GetUserData);

    [Fact]
    public void A_record_answer_after_its_player_left_still_lets_the_next_player_fill_the_table()
    {
        EnterAsLoneMaster();
        var leaver = Enter("p2");
        Leave(leaver);
        Backend.Succeed(GetUserData, GuestRecord); // p2's record, late
        Assert.Equal(1, Game.currentPlayersCount);

        Enter("p3");
        // Succeed answers the oldest open call, which is p3's only because p2's was answered
        // above.
        Backend.Succeed(GetUserData, GuestRecord);
        Assert.Equal(2, Game.currentPlayersCount);
        Host.Advance(3.1f);
        Assert.Equal("GameScene", Scene);
    }

    [Fact]
    public void A_failed_record_read_is_tried_again_then_the_seat_shows_what_the_room_knows()
    {
        var screen = EnterAsLoneMaster();
        Enter("p2");
        for (var failure = 0; failure < OpponentRecord.ReadRetries; failure++)
        {
            Backend.Fail(GetUserData, "down");
            // A failure sends no new read at once; the next goes out only after the retry delay,
            // and the seat stays uncounted meanwhile.
            Assert.Equal(0, Backend.Pending(GetUserData));
            Host.Advance(OpponentRecord.ReadRetryDelay + 0.05f);
            Assert.Equal(1, Game.currentPlayersCount);
        }
        Backend.Fail(GetUserData, "down");

        Assert.Equal(0, Backend.Pending(GetUserData));
        // The first read plus its retries. After the last failure the seat counts without a
        // record, under the player's room nick and the first built-in picture.
        Assert.Equal(OpponentRecord.ReadRetries + 1, Backend.All(GetUserData).Count());
        Assert.Equal(2, Game.currentPlayersCount);
        Assert.Equal("p2", screen.OppoName[0]!.Text);
        Assert.Same(BuiltInAvatars.Pictures[0], screen.OppoAvatarImage[0]!.Picture);
        Host.Advance(3.1f);
        Assert.Equal("GameScene", Scene);
    }

    [Fact]
    public void A_read_that_succeeds_on_a_second_try_shows_the_record()
    {
        var screen = EnterAsLoneMaster();
        Enter("p2");
        Backend.Fail(GetUserData);
        // The second read must have gone out before Succeed, which throws when no call is pending.
        Host.Advance(OpponentRecord.ReadRetryDelay + 0.05f);
        Backend.Succeed(GetUserData, GuestRecord);

        Assert.Equal(2, Game.currentPlayersCount);
        Assert.Equal("Guest123456", screen.OppoName[0]!.Text);
    }

    [Fact]
    public void No_read_is_tried_again_for_a_player_who_left()
    {
        EnterAsLoneMaster();
        var leaver = Enter("p2");
        Backend.Fail(GetUserData);
        Leave(leaver);
        // A retry sent within these 5 s would appear as a second call.
        Host.Advance(5f);

        Assert.Single(Backend.All(GetUserData));
        Assert.Equal(1, Game.currentPlayersCount);
        Assert.Null(Game.opponentsIDs[0]);
    }

    private ControlAvatars EnterAsLoneMaster()
    {
        var screen = OpenMenu();
        Room.EnterRoom(2, new Dictionary<string, object?>());
        Room.Emit(c => c.OnCreatedRoom());
        Room.Emit(c => c.OnJoinedRoom());
        return screen;
    }

    /// <summary>
    /// The player is added before the callback, so a handler that looks at the room already finds
    /// them there; Leave likewise removes first.
    /// </summary>
    private RoomPlayer Enter(string nick)
    {
        var player = Room.AddOther(nick);
        Room.Emit(c => c.OnPlayerEnteredRoom(player));
        return player;
    }

    private void Leave(RoomPlayer player)
    {
        Room.CurrentRoom!.RemovePlayer(player.ActorNumber);
        Room.Emit(c => c.OnPlayerLeftRoom(player));
    }
}
