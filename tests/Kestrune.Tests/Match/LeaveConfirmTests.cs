/*
 * Walks through the leave button of a match by tapping real objects found by path. While the match
 * runs, the button must open a dialog that can be cancelled or confirmed; once the local player is
 * placed, it must lead to the results instead.
 */
using Kestrune.Engine;
using Kestrune.Engine.UI;

namespace Kestrune.Tests.Match;

/// <summary>Leaving a running match asks first and says that the stake is lost.</summary>
public sealed class LeaveConfirmTests : IDisposable
{
    private const string B = "B2";
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each starts with its own table.
    /// </summary>
    private readonly MatchTable _table = new([B]);

    public void Dispose() => _table.Dispose();

    /// <summary>
    /// Throws with the path when nothing is found; inactive objects are found too, which the checks
    /// for a closed dialog rely on.
    /// </summary>
    private GameObject Find(string path) => _table.Host.Engine.Find(path) ?? throw new InvalidOperationException("No " + path);

    private void Tap(string path)
    {
        _table.Host.Click(Find(path));
        // Gives whatever the click started a second of host time before the test looks at the
        // result.
        _table.Host.Advance(1f);
    }

    [Fact]
    public void LeavingARunningMatchAsksFirstAndCancelStays()
    {
        _table.AllReady();
        Tap("LeaveButton");

        Assert.True(Find("LeaveMatchDialog").ActiveSelf);
        Assert.Equal("The match is still on. If you leave now, your stake of 500 coins is lost.",
            Find("LeaveMatchDialog/Card/Message").GetComponent<Label>()!.Text);
        Tap("LeaveMatchDialog/Card/CancelButton");
        Assert.False(Find("LeaveMatchDialog").ActiveSelf);
        Assert.False(_table.Room.LeftRoom);

        // Opening the dialog again shows that cancelling left the button usable.
        Tap("LeaveButton");
        Tap("LeaveMatchDialog/Card/ConfirmButton");
        Assert.True(_table.Room.LeftRoom);
        Assert.Equal("MenuScene", _table.Host.Engine.Scenes.ActiveSceneName);
    }

    [Fact]
    public void OncePlacedTheButtonOpensTheResultsWithoutAsking()
    {
        _table.AllReady();
        // The opponent is still playing, so it is the tap that opens the results, not this call.
        _table.Gui.FinishedGame();
        Tap("LeaveButton");

        Assert.True(_table.ResultsOpen);
        Assert.False(Find("LeaveMatchDialog").ActiveSelf);
    }
}
