/*
 * Checks which record entries each kind of login produces, by turning the returned changes into
 * one "key=value" string. Because the entries are joined in the order they are enumerated, a
 * changed order fails the test just like a changed value.
 */
using Kestrune.Online;

namespace Kestrune.Tests.Online;

public class LoginRecordChangesTests
{
    // which login, the record entries it writes ("key=value" in order)
    public static TheoryData<string, string> Cases => new()
    {
        { "guest new", "PlayerName=Guest123456 LoggedType=Guest" },
        { "guest existing", "LoggedType=Guest" },
        { "facebook new", "LoggedType=Facebook FacebookID=fb-7 PlayerName=Ann PlayerAvatarUrl=http://pic" },
        { "facebook existing", "LoggedType=Facebook FacebookID=fb-7 PlayerAvatarUrl=http://pic" },
        { "facebook unknown", "LoggedType=Facebook" },
        { "link", "LoggedType=Facebook FacebookID=fb-7 PlayerAvatarUrl=http://pic PlayerName=Ann AvatarIndex=fb Coins=" },
        { "link unknown", "LoggedType=Facebook AvatarIndex=fb Coins=" },
        { "name guest", "PlayerName=Ann" },
        { "name facebook", "PlayerName=Ann AvatarIndex=fb" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EachLogin_WritesItsEntries(string login, string expected)
    {
        // The unknown cases pass null or "" for what could not be read, and those entries must be
        // left out rather than written blank. A link still sets AvatarIndex=fb without a picture
        // address.
        var changes = login switch
        {
            "guest new" => LoginRecordChanges.Guest("Guest123456"),
            "guest existing" => LoginRecordChanges.Guest(null),
            "facebook new" => LoginRecordChanges.Facebook("fb-7", "Ann", "http://pic"),
            "facebook existing" => LoginRecordChanges.Facebook("fb-7", null, "http://pic"),
            "facebook unknown" => LoginRecordChanges.Facebook(null, "", null),
            "link" => LoginRecordChanges.Link("fb-7", "http://pic", "Ann", 100),
            "link unknown" => LoginRecordChanges.Link(null, "", null, 100),
            "name guest" => LoginRecordChanges.Name("Ann", false),
            _ => LoginRecordChanges.Name("Ann", true),
        };
        // The Coins value is blanked so that this table does not depend on the size of the bonus.
        var written = string.Join(' ', changes.Select(c => c.Key + "=" + (c.Key == "Coins" ? "" : c.Value)));
        Assert.Equal(expected, written);
    }

    /// <summary>
    /// A zero balance must still yield the bonus; the expected text is formatted with the invariant
    /// culture.
    /// </summary>
    [Theory]
    // the balance before the link
    [InlineData(0)]
    [InlineData(1234)]
    public void Link_AddsTheBonusToTheBalance(int coins) =>
        Assert.Equal((coins + AssemblyCSharp.StaticStrings.CoinsForLinkToFacebook).ToString(System.Globalization.CultureInfo.InvariantCulture),
            LoginRecordChanges.Link(null, null, null, coins)["Coins"]);
}
