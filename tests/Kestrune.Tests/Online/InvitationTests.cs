/*
 * Pins the text form of a private-table invitation and the length rule for typed codes. One test
 * sends a message through the writer and back through the parser, so both sides have to change
 * together.
 */
using Kestrune.Online;

namespace Kestrune.Tests.Online;

public class InvitationTests
{
    [Fact]
    public void The_text_for_stake_500_and_code_01234567_reads_back_as_sent()
    {
        var text = Invitation.Text("Nia", Invitation.Message(500, "01234567"));

        Assert.Equal("INVITE_TO_PLAY_PRIVATE;Nia;500;01234567", text);
        // The account id is handed to the parser separately, because the text carries just the
        // name, stake and code.
        Assert.Equal(new Invitation("acc-1", "Nia", 500, "01234567"), Invitation.Parse("acc-1", text));
    }

    // columns: the message text, whether it is read as an invitation
    [Theory]
    [InlineData("hello there", false)]
    [InlineData("INVITE_TO_PLAY_PRIVATE;Nia;500", false)]
    [InlineData("INVITE_TO_PLAY_PRIVATE;Nia;lots;01234567", false)]
    [InlineData("INVITE_TO_PLAY_PRIVATE;Nia;500;01234567;extra", true)]
    public void Only_a_message_with_all_four_fields_and_a_numeric_stake_is_an_invitation(string text, bool read)
    {
        // Null stands for "not an invitation"; a fifth field does not cause a refusal.
        Assert.Equal(read, Invitation.Parse("acc-1", text) is not null);
    }

    // columns: the typed text, whether it may be looked up
    [Theory]
    [InlineData("", false)]
    [InlineData("1234567", false)]
    [InlineData("12345678", true)]
    [InlineData("123456789", true)]
    public void A_code_is_looked_up_from_eight_characters(string text, bool complete)
    {
        Assert.Equal(complete, PrivateCode.IsComplete(text));
    }
}
