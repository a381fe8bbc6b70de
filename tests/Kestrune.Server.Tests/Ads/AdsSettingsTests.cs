/*
 * Checks how AdsSettings.From turns configuration values into house ad settings, and which values
 * it refuses with an exception. Read builds an in-memory configuration for each case, with /data
 * as the base folder.
 */
using Kestrune.Server.Ads;
using Microsoft.Extensions.Configuration;

namespace Kestrune.Server.Tests.Ads;

public sealed class AdsSettingsTests
{
    /// <summary>
    /// A null argument leaves that setting without a value, which is how the cases reach the
    /// defaults.
    /// </summary>
    private static AdsSettings Read(string? name, string? attempts) =>
        AdsSettings.From(new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Ads:HouseName"] = name,
            ["Ads:HouseAttempts"] = attempts,
        }).Build(), "/data");

    /// <summary>
    /// Without attempts the default is 3-8-15, and blanks around a name are trimmed, so " app_2 "
    /// becomes app_2. A missing name stays null.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, "3-8-15")]
    [InlineData("com.kestrune.game", null, "com.kestrune.game", "3-8-15")]
    [InlineData(" app_2 ", "1-3", "app_2", "1-3")]
    public void Reads_the_house_ad(string? name, string? attempts, string? expectedName, string expectedAttempts)
    {
        var ads = Read(name, attempts);
        Assert.Equal(expectedName, ads.HouseName);
        Assert.Equal(expectedAttempts, ads.HouseAttempts);
        // GetFullPath gives the expected folder the form of the platform the test runs on.
        Assert.Equal(Path.GetFullPath("/data/house-ads"), ads.HouseFolder);
        Assert.Null(ads.InterstitialFolder);
    }

    [Theory]
    // Each of these would break the client's reading of the answer or leave the picture folder.
    [InlineData("a;b", "1")]
    [InlineData("a|b", "1")]
    [InlineData("../x", "1")]
    [InlineData("a..b", "1")]
    [InlineData("app", "0-3")]
    [InlineData("app", "3--8")]
    [InlineData("app", "3,8")]
    [InlineData("app", "-3")]
    [InlineData("app", "x")]
    public void Refuses_a_house_ad_the_client_cannot_read(string name, string attempts) =>
        Assert.Throws<InvalidOperationException>(() => Read(name, attempts));
}
