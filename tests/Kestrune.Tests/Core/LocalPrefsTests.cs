/*
 * Covers the typed reading of locally stored preferences: what LocalPrefs returns from an empty
 * store, how it turns stored integers into switches, and how it treats a stored time it cannot
 * use. The tests write raw values through PlayerPrefs and read them back through LocalPrefs.
 */
using AssemblyCSharp;
using Kestrune.Core;
using Kestrune.Engine;

namespace Kestrune.Tests.Core;

public class LocalPrefsTests : SharedStateTest
{
    [Fact]
    public void EmptyStore_EverythingOnAndDefaults()
    {
        Assert.True(LocalPrefs.SoundsOn);
        Assert.True(LocalPrefs.VibrationsOn);
        Assert.True(LocalPrefs.NotificationsOn);
        Assert.True(LocalPrefs.FriendsRequestsOn);
        Assert.True(LocalPrefs.PrivateRoomRequestsOn);
        Assert.False(LocalPrefs.AdsRemoved);
        // This counter reads 1 when nothing is stored, unlike the two below it.
        Assert.Equal(1, LocalPrefs.GamesPlayed);
        Assert.Equal(0, LocalPrefs.GameRated);
        Assert.Equal(0, LocalPrefs.HouseTryLoad);
        // With no stored time the current one is read, here the host's fixed start time converted
        // to local ticks.
        Assert.Equal(TestLocalTicks, LocalPrefs.LastFreeTurnTimeTicks);
    }

    [Theory]
    // stored value, switch reads on
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void Switch_ZeroIsOnOneIsOff(int stored, bool on)
    {
        string[] keys =
        [
            StaticStrings.SoundsKey, StaticStrings.VibrationsKey, StaticStrings.NotificationsKey,
            StaticStrings.FriendsRequestesKey, StaticStrings.PrivateRoomKey,
        ];
        // A stored 1 means off. Storing "1 is on" instead would invert every switch a player has
        // already set.
        foreach (var key in keys)
            PlayerPrefs.SetInt(key, stored);

        Assert.All(keys, key => Assert.Equal(on, LocalPrefs.IsOn(key)));
        Assert.Equal(on, LocalPrefs.SoundsOn);
    }

    [Theory]
    // stored text, ticks read (null: the current time), a complaint is logged
    [InlineData("638000000000000000", 638000000000000000L, false)]
    [InlineData("yesterday", null, true)]
    [InlineData("-5", null, true)]
    public void LastFreeTurnTime_ReadsTicksAndFallsBackToNow(string stored, long? expected, bool logged)
    {
        PlayerPrefs.SetString(LocalSettingsKeys.LastFreeTurnTimeTicks, stored);

        // "-5" is a valid number but not a valid tick count, so it falls back to the current time
        // and is logged just like "yesterday".
        Assert.Equal(expected ?? TestLocalTicks, LocalPrefs.LastFreeTurnTimeTicks);
        Assert.Equal(logged, LogLines.Contains("is not a tick count"));
    }
}
