/*
 * Pins down which texts MailAddressRule.Parse accepts as one bare mail address; a null result
 * means refused.
 */
using Kestrune.Server.Backend;

namespace Kestrune.Server.Tests.Backend;

/// <summary>
/// Surrounding blanks are tolerated, but blanks or line breaks inside, display names, angle
/// brackets and lists are not, so the text can name only a single recipient.
/// </summary>
public sealed class MailAddressRuleTests
{
    [Theory]
    [InlineData("player@example.org", true)]
    [InlineData("  Player.Two+ludo@Example.org ", true)]
    [InlineData("\"john doe\"@example.org", true)]  // quoted, as the login form allows
    [InlineData("jöhn@example.org", true)]
    [InlineData("a@[192.168.0.1]", true)]
    [InlineData("a\"b@c", false)]
    [InlineData("a@b@c.org", false)]
    [InlineData("Name <name@example.org>", false)]
    [InlineData("<name@example.org>", false)]
    [InlineData("name@", false)]
    [InlineData("@example.org", false)]
    [InlineData("na me@example.org", false)]
    [InlineData("name@exam\nple.org", false)]
    [InlineData("name@example.org, other@example.org", false)]
    [InlineData("not-an-address", false)]
    public void AnAddressIsWhatTheMailLibraryCanSendTo(string text, bool valid) =>
        Assert.Equal(valid, MailAddressRule.Parse(text) is not null);
}
