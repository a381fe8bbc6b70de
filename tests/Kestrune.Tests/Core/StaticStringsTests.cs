/*
 * Guards the fixed tables in StaticStrings against edits that change their sizes or let the stake
 * labels drift from the stake values. No game host is needed, as only static data is read.
 */
using AssemblyCSharp;

namespace Kestrune.Tests.Core;

public class StaticStringsTests
{
    [Fact]
    public void Tables_HaveTheirSizes()
    {
        Assert.Equal(18, StaticStrings.chatMessages.Length);
        Assert.Equal(6, StaticStrings.chatNames.Length);
        Assert.Equal(6, StaticStrings.chatPrices.Length);
        Assert.Equal(5, StaticStrings.emojisPrices.Length);
        Assert.Equal(6, StaticStrings.chatMessagesExtended.Length);
        Assert.All(StaticStrings.chatMessagesExtended, pack => Assert.Equal(6, pack.Length));
    }

    [Fact]
    public void StakeLabels_NameTheirStakes()
    {
        // Turns a label back into its number by its last character: "5k" gives 5000, "2M" gives
        // 2000000, and plain digits are parsed whole.
        var fromLabels = StaticStrings.bidValuesStrings.Select(label => label[^1] switch
        {
            'k' => int.Parse(label[..^1]) * 1000,
            'M' => int.Parse(label[..^1]) * 1000000,
            _ => int.Parse(label),
        });

        // Compares in order, so each label must sit at the index of its stake.
        Assert.Equal(StaticStrings.bidValues, fromLabels);
    }
}
