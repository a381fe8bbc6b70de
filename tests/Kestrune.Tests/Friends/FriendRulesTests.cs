using Kestrune.Core;
using Kestrune.Menu;
using Kestrune.Online;

namespace Kestrune.Tests.Friends;

/// <summary>The plain rules of the friends list: the shown name, the filter and the presence pairs.</summary>
public class FriendRulesTests
{
    [Theory]
    // name, shown
    [InlineData("Marta", "Marta")]
    [InlineData("Kristoffersen", "Kristoffersen")] // 13: whole
    [InlineData("Kristoffersens", "Kristofferse...")] // 14: 12 and "..."
    [InlineData("", "")]
    public void A_name_longer_than_thirteen_characters_is_cut_to_twelve(string name, string shown) =>
        Assert.Equal(shown, FriendEntryRules.ShownName(name));

    [Theory]
    // name, filter, visible
    [InlineData("Marta", "", true)]
    [InlineData("", "", false)] // no name yet: hidden whatever the filter
    [InlineData("Marta", "ART", true)]
    [InlineData("Marta", "oskar", false)]
    public void The_filter_shows_named_entries_holding_its_text(string name, string filter, bool visible) =>
        Assert.Equal(visible, FriendEntryRules.Visible(name, filter));

    [Theory]
    // status, word (null: the entry stays as it is)
    [InlineData(0, "Offline")]
    [InlineData(2, "Online")]
    [InlineData(1, null)]
    [InlineData(3, null)]
    public void Only_offline_and_online_change_an_entry(int status, string? word) =>
        Assert.Equal(word, FriendStatuses.Look(status)?.Word);

    [Fact]
    public void The_same_user_reported_twice_keeps_one_pair_with_the_latest_status()
    {
        List<string[]> pairs = [];
        FriendStatuses.Remember(pairs, "A", 2);
        FriendStatuses.Remember(pairs, "B", 2);
        FriendStatuses.Remember(pairs, "A", 0);

        Assert.Equal(["A:0", "B:2"], pairs.Select(p => p[0] + ":" + p[1]));
        Assert.Equal(0, FriendStatuses.Last(pairs, "A"));
        Assert.Null(FriendStatuses.Last(pairs, "C"));
    }

    [Theory]
    // type private, code held, room the player is in, invitation code (null: none to invite to)
    [InlineData(true, "01234567", "01234567", "01234567")]
    [InlineData(true, "01234567", null, null)]
    [InlineData(true, "01234567", "76543210", null)]
    [InlineData(true, null, null, null)]
    [InlineData(false, "01234567", "01234567", null)]
    public void A_friend_is_invited_only_to_the_private_table_the_player_sits_at(bool privateType, string? code, string? room,
        string? invited)
    {
        Assert.Equal(invited, FriendInvitation.TableCode(privateType ? MyGameType.Private : MyGameType.TwoPlayer, code, room));
        Assert.Equal("500;01234567", FriendInvitation.Message(500, "01234567"));
    }
}
