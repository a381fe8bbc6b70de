using Kestrune.Online;

namespace Kestrune.Tests.Online;

/// <summary>
/// The menu's join of the own record (R), the master server (M) and the lobby (L, l when left): one opening (O) per
/// record, as soon as the other two are in, in whatever order they come.
/// </summary>
public class LoginFlowTests
{
    // events, what each event did ('O' the menu opens, '.' nothing)
    public static TheoryData<string, string> Cases => new()
    {
        { "R M L", "..O" },
        { "R L M", "..O" },
        { "M R L", "..O" },
        { "M L R", "..O" },
        { "L R M", "..O" },
        { "L M R", "..O" },
        // Without the master, or without the lobby, the menu waits.
        { "R L", ".." },
        { "R M", ".." },
        // A lobby left before the record arrived must be joined again.
        { "M L l R", "...." },
        { "M L l R L", "....O" },
        // Back in the lobby after a room, the menu does not open again; a new record opens it again.
        { "M L R l L", "..O.." },
        { "M L R R", "..OO" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Menu_OpensOncePerRecordWhenMasterAndLobbyAreIn(string events, string expected)
    {
        var flow = new LoginFlow();
        var done = string.Concat(events.Split(' ').Select(e => Apply(flow, e) ? 'O' : '.'));
        Assert.Equal(expected, done);
    }

    [Theory]
    // master, lobby, ready for room operations
    [InlineData(false, false, false)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(true, true, true)]
    public void RoomService_IsReadyInMasterAndLobby(bool master, bool lobby, bool ready) =>
        Assert.Equal(ready, new LoginFlow { InMaster = master, InLobby = lobby }.RoomServiceReady);

    private static bool Apply(LoginFlow flow, string e)
    {
        switch (e)
        {
            case "R": return flow.RecordArrived();
            case "M": return flow.MasterReached();
            case "L": return flow.LobbyJoined();
            default:
                flow.LobbyLeft();
                return false;
        }
    }
}
