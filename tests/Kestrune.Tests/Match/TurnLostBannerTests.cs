using Kestrune.Engine;
using Kestrune.Engine.UI;

namespace Kestrune.Tests.Match;

/// <summary>A turn lost to the timer says so on the board, for the local player and for the others.</summary>
public class TurnLostBannerTests
{
    private const string B = "B2";

    // whose turn runs out (0 = mine), the banner's words (NAME: the seat's shown name)
    [Theory]
    [InlineData(0, "Time's up — turn passed")]
    [InlineData(1, "Time's up — NAME's turn passed")]
    public void TheBoardSaysWhenATurnRunsOut(int firstPlayer, string words)
    {
        using var table = new MatchTable([B], Kestrune.Core.MyGameType.TwoPlayer, firstPlayer: firstPlayer);
        table.AllReady();
        var banner = table.Host.Engine.Find("TurnLostBanner")!;
        table.Host.Advance(15f);
        Assert.False(banner.ActiveSelf);

        table.Host.Advance(6f);

        var name = table.Frame(table.CurrentId).Name!.Text;
        Assert.True(banner.ActiveSelf);
        Assert.Equal(words.Replace("NAME", name), banner.FindChild("Text")!.GetComponent<Label>()!.Text);
        table.Host.Advance(3f);
        Assert.False(banner.ActiveSelf);
    }
}
