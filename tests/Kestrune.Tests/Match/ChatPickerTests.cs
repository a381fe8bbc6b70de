using AssemblyCSharp;
using Kestrune.Match;

namespace Kestrune.Tests.Match;

public class ChatPickerTests
{
    [Theory]
    [InlineData("", new[] { 0 })]
    [InlineData("error", new[] { 0 })] // a record without the key
    [InlineData(";'0'", new[] { 0, 1 })] // the shop's first paid pack is the picker's second
    [InlineData(";'4';'1'", new[] { 0, 2, 5 })]
    [InlineData(";'10'", new[] { 0 })] // the decimal pack number between apostrophes, not a digit of it
    public void Pack_zero_always_and_each_owned_paid_pack_after_it(string owned, int[] packs)
    {
        var emoji = ChatPicker.Emoji(6, 12, owned);
        Assert.Equal(packs.SelectMany(p => Enumerable.Range(p * 12, 12)), emoji);
    }

    [Theory]
    [InlineData("", new int[0])]
    [InlineData(";'3';'1'", new[] { 1, 3 })] // pack order, not purchase order
    [InlineData(";'0';'5'", new[] { 0, 5 })]
    public void Free_phrases_first_then_owned_packs_in_pack_order(string owned, int[] packs)
    {
        var phrases = ChatPicker.Phrases(StaticStrings.chatMessages, StaticStrings.chatMessagesExtended, owned);
        Assert.Equal(StaticStrings.chatMessages.Concat(packs.SelectMany(p => StaticStrings.chatMessagesExtended[p])), phrases);
        Assert.Equal(18 + 6 * packs.Length, phrases.Count);
    }
}

public class WinRateTests
{
    [Theory]
    [InlineData(3, 8, "38%")] // 37.5 goes up to the even 38
    [InlineData(1, 8, "12%")] // 12.5 goes down to the even 12
    [InlineData(0, 0, "0%")]
    [InlineData(5, 0, "0%")]
    [InlineData(0, 7, "0%")]
    [InlineData(1, 3, "33%")]
    [InlineData(8, 8, "100%")]
    public void Whole_percent_with_halves_to_the_even_neighbour(int wins, int played, string shown) =>
        Assert.Equal(shown, WinRate.Text(wins, played));
}
