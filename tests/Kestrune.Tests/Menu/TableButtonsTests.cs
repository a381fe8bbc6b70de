/*
 * Follows the way from the menu to the tables and on to a search, or back to the menu. A table
 * button sets the match values in Game and then either opens the waiting screen or the dialog for
 * too few coins, depending on the balance given to OpenMenu.
 */
using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Scenes;

namespace Kestrune.Tests.Menu;

public class TableButtonsTests : MenuTest
{
    /// <summary>
    /// A balance equal to the fee is enough, and 1999 against 2000 is one coin short.
    /// </summary>
    [Theory]
    // button, balance, seats, fee, plays
    [InlineData("Table0", 500, 2, 500, true)]
    [InlineData("Table1", 1999, 2, 2000, false)]
    [InlineData("Table3", 2000, 4, 2000, true)]
    public void TableButton_ChecksTheFeeThenSearchesThatTable(string button, int coins, int seats, int fee, bool plays)
    {
        OpenMenu(coins);
        Tap("TablesButton");
        Assert.False(Shown("MenuCanvas"));
        Tap(button);

        // The seat count is set even when the fee is refused, so it is checked for both outcomes.
        Assert.Equal(seats, Game.requiredPlayers);
        Assert.Equal(plays, Shown(WaitingScreenBuilder.PanelName));
        Assert.Equal(!plays, Shown("NotEnoughCoinsDialog"));
        if (plays)
        {
            Assert.Equal(fee, Game.payoutCoins);
            Assert.Equal(seats == 4 ? MyGameType.FourPlayer : MyGameType.TwoPlayer, Game.type);
            Assert.Equal(Kestrune.Online.MatchRoomRules.MatchmakingKey(Game.mode, Game.type, fee),
                Room.LastFilter![Kestrune.Online.MatchRoomRules.MatchKeyProperty]);
        }
    }

    [Fact]
    public void Escape_LeavesTheTablesForTheMenuAndEndsTheOfflinePath()
    {
        OpenMenu(5000);
        Tap("OfflineButton");
        Assert.True(Game.offlineMode);
        Assert.True(Shown("TablesCanvas"));

        Host.Press(Key.Escape);
        Host.RunFrames();
        Assert.False(Shown("TablesCanvas"));
        Assert.True(Shown("MenuCanvas"));
        Assert.True(Shown("GameTitle"));
        // Leaving must clear the flag set by the offline button, or the next table chosen would
        // still be offline.
        Assert.False(Game.offlineMode);
    }
}
