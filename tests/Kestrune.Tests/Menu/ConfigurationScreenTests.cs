/*
 * Tests the screen where a player picks stake and variant before a match. Each test opens it from
 * a menu button, works the plus and minus buttons and the three toggles, and checks both the
 * labels and the values stored in Game. Play then reads those values: it either starts matchmaking
 * or reports too few coins. Opening the screen resets it, so no choice carries over from one
 * opening to the next.
 */
using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Menu;
using Kestrune.Scenes;

namespace Kestrune.Tests.Menu;

public class ConfigurationScreenTests : MenuTest
{
    /// <summary>
    /// The default of 5000 covers the two lowest stakes, 500 and 2000. A test that presses Play on
    /// a higher one has to pass a larger balance.
    /// </summary>
    private void OpenTwoPlayers(int coins = 5000)
    {
        OpenMenu(coins);
        Tap("TwoPlayersButton");
        Host.Advance(0.3f);
    }

    /// <summary>
    /// Looked up by its path below the configuration panel, so that a title in another window
    /// cannot be picked up instead.
    /// </summary>
    private string ConfigTitle => Host.Engine.Find(MenuScene.ConfigurationName + "/Card/Title")!.GetComponent<Label>()!.Text;

    private Toggle Variant(int i) => Part<Toggle>("Toggle" + i);

    [Fact]
    public void Opening_StartsAtTheLowestStakeOnClassicWithMinusDisabled()
    {
        OpenTwoPlayers();

        Assert.True(Shown(MenuScene.ConfigurationName));
        Assert.Equal("Two Players", ConfigTitle);
        Assert.Equal("500", TextOf("BidText"));
        Assert.Equal(500, Game.payoutCoins);
        Assert.Equal(MyGameMode.Classic, Game.mode);
        Assert.True(Variant(0).IsOn);
        Assert.False(Part<Button>("MinusButton").IsInteractable);
        Assert.True(Part<Button>("PlusButton").IsInteractable);
        Assert.False(Host.CanClick(Object("MinusButton")));
    }

    [Fact]
    public void Plus_StepsThroughEveryStakeAndStopsAt5M()
    {
        OpenTwoPlayers();
        var labels = new List<string>();
        // Ends only when Plus stops being clickable at the top stake. The label is read after each
        // tap, so the opening 500 is not in the list. The 5000 balance does not limit the steps;
        // it matters only on Play.
        while (Host.CanClick(Object("PlusButton")))
        {
            Tap("PlusButton");
            labels.Add(TextOf("BidText"));
        }

        Assert.Equal(["2000", "10k", "50k", "250k", "1M", "2M", "5M"], labels);
        Assert.Equal(5000000, Game.payoutCoins);
        Assert.False(Part<Button>("PlusButton").IsInteractable);
        Tap("MinusButton");
        Assert.Equal("2M", TextOf("BidText"));
        Assert.Equal(2000000, Game.payoutCoins);
    }

    [Theory]
    // toggle tapped, variant chosen
    [InlineData(1, MyGameMode.Quick)]
    [InlineData(2, MyGameMode.Master)]
    public void Toggles_MapToClassicQuickMaster(int toggle, MyGameMode mode)
    {
        OpenTwoPlayers();
        Tap("Toggle" + toggle);
        Assert.Equal(mode, Game.mode);
        // The toggles exclude each other: choosing another variant switches Classic off.
        Assert.False(Variant(0).IsOn);

        Tap("Toggle0");
        Assert.Equal(MyGameMode.Classic, Game.mode);
    }

    [Fact]
    public void ShowingTwice_NeverAccumulatesToggleListenersAndForgetsTheLastChoice()
    {
        OpenTwoPlayers();
        Tap("PlusButton");
        Tap("Toggle2");
        Host.Press(Key.Escape);
        Host.RunFrames(2);
        Assert.False(Shown(MenuScene.ConfigurationName));
        // Closing must remove the listeners. Otherwise each opening would add one more per toggle,
        // and the count of 1 after reopening would be 2.
        Assert.All(Enumerable.Range(0, 3), i => Assert.Equal(0, Variant(i).OnValueChanged.ListenerCount));

        Tap("FourPlayersButton");
        Host.Advance(0.3f);

        Assert.Equal("Four Players", ConfigTitle);
        Assert.All(Enumerable.Range(0, 3), i => Assert.Equal(1, Variant(i).OnValueChanged.ListenerCount));
        // The first visit left the stake at 2000 and the variant at Master, so these values prove
        // the reset.
        Assert.Equal("500", TextOf("BidText"));
        Assert.Equal(MyGameMode.Classic, Game.mode);
        Assert.True(Variant(0).IsOn);
        Tap("Toggle1");
        Assert.Equal(MyGameMode.Quick, Game.mode);
    }

    [Theory]
    // balance, waiting screen opens
    [InlineData(500, true)]
    [InlineData(499, false)]
    public void Play_NeedsABalanceThatCoversTheStake(int coins, bool plays)
    {
        // The screen opens at a stake of 500, so 500 is just enough and 499 is one coin short.
        OpenTwoPlayers(coins);
        Tap("PlayButton");

        Assert.Equal(plays, Shown(WaitingScreenBuilder.PanelName));
        Assert.Equal(!plays, Shown("NotEnoughCoinsDialog"));
        // A refused Play must not reach matchmaking at all, so no join request may be recorded.
        Assert.Equal(plays ? 1 : 0, Room.Operations.Count(o => o.StartsWith("JoinRandomRoom", StringComparison.Ordinal)));
    }

    [Fact]
    public void Play_AsksMatchmakingForTheChosenTable()
    {
        OpenTwoPlayers();
        Tap("Toggle1");
        Tap("PlusButton");
        Tap("PlayButton");

        Assert.Equal(MyGameType.TwoPlayer, Game.type);
        Assert.Equal(2000, Game.payoutCoins);
        // The expected key comes from the same rule the rooms use. This checks that variant, table
        // size and stake reach the filter, not how the key is written.
        Assert.Equal(Kestrune.Online.MatchRoomRules.MatchmakingKey(MyGameMode.Quick, MyGameType.TwoPlayer, 2000),
            Room.LastFilter![Kestrune.Online.MatchRoomRules.MatchKeyProperty]);
        Assert.True(Shown("BackButton"));
    }

    [Fact]
    public void PrivateRoom_ShowsTheJoinByCodeOnlyForPrivateTables()
    {
        // The private table comes first on purpose: the join part is then visible once, and the
        // next opening has to hide it again.
        OpenMenu(5000);
        Tap("PrivateRoomButton");
        Assert.Equal("Private Room", ConfigTitle);
        Assert.True(Shown("PrivateRoomJoin"));
        Host.Press(Key.Escape);
        Tap("TwoPlayersButton");
        Assert.False(Shown("PrivateRoomJoin"));
    }
}
