using Kestrune.Ads;

namespace Kestrune.Tests.Ads;

/// <summary>The server's list of the operator's interstitials.</summary>
public sealed class ServerInterstitialListTests
{
    // columns: the answer, the picture names read from it ("null" when it is not a list)
    [Theory]
    [InlineData("""{"pictures":["a.png","b.png"]}""", "a.png b.png")]
    [InlineData("""{"pictures":[]}""", "")]
    [InlineData("""{"other":1}""", "null")]
    [InlineData("not json", "null")]
    public void The_answer_lists_the_pictures(string json, string names)
    {
        var pictures = ServerInterstitialNetwork.Pictures(json);

        Assert.Equal(names, pictures is null ? "null" : string.Join(" ", pictures));
    }
}
