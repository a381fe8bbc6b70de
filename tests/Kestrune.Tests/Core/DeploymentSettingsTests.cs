/*
 * Checks how deployment settings are resolved: a variable beats the JSON file, the file beats the
 * built-in default, and blank or unusable values fall through. Load receives the JSON text and a
 * lookup function for variables, so the tests supply both without touching real files or the
 * process environment. Only the comparison with the server's defaults reads from disk, taking the
 * constants out of the source text in the repository.
 */
using System.Text.RegularExpressions;
using Kestrune.Core;

namespace Kestrune.Tests.Core;

public class DeploymentSettingsTests : SharedStateTest
{
    /// <summary>
    /// Answers null for every name, as if no variable were set, which leaves the file and the
    /// defaults to decide.
    /// </summary>
    private static readonly Func<string, string?> NoEnvironment = _ => null;

    [Fact]
    public void Defaults_MatchTheServersDefaults()
    {
        var settings = DeploymentSettings.Load(null, NoEnvironment);
        // The server's constants are read as source text, so this test needs the repository around
        // the test folder and not just the built binaries.
        var server = File.ReadAllText(Path.Combine(RepositoryRoot(), "src/Kestrune.Protocol/DeploymentDefaults.cs"));

        Assert.Equal(ServerConstant(server, "TitleId"), settings.PlayFabTitleID);
        Assert.Equal(ServerConstant(server, "RoomAppId"), settings.PhotonAppID);
        Assert.Equal(ServerConstant(server, "ChatAppId"), settings.PhotonChatID);
        // From here on only the shape of the defaults is checked, so an id can be replaced by
        // another of the same form without touching the test.
        Assert.Matches("^[0-9]{11}$", settings.ITunesAppID);
        Assert.Matches("^[0-9]{7}$", settings.gameId);
        Assert.All([settings.adMobAndroidID, settings.adMobiOSID],
            id => Assert.Matches("^ca-app-pub-[0-9]{16}/[0-9]{10}$", id));
    }

    [Fact]
    public void File_OverridesDefaults_AndEnvironmentOverridesFile()
    {
        // Each setting takes a different path: the title id is only in the file, the room id is in
        // both places, and the other two are blank, one in the file and one in the environment.
        const string json = """{ "PlayFabTitleID": "AB12C", "PhotonAppID": "from-file", "adMobiOSID": "" }""";
        var environment = new Dictionary<string, string?> { ["KESTRUNE_ROOM_APP_ID"] = "from-env", ["KESTRUNE_CHAT_APP_ID"] = " " };

        // GetValueOrDefault returns null for a missing key, just as an unset variable would.
        var settings = DeploymentSettings.Load(json, environment.GetValueOrDefault);
        var defaults = DeploymentSettings.Load(null, NoEnvironment);

        Assert.Equal("AB12C", settings.PlayFabTitleID);
        Assert.Equal("from-env", settings.PhotonAppID);
        // Blank values count as unset.
        Assert.Equal(defaults.PhotonChatID, settings.PhotonChatID);
        Assert.Equal(defaults.adMobiOSID, settings.adMobiOSID);
    }

    /// <summary>
    /// 86400 is 24 × 3600 seconds. Zero, negative and non-numeric variables all end at that default
    /// here, where no file value is present to fall back on.
    /// </summary>
    [Theory]
    [InlineData(null, null, 86400)]
    [InlineData("""{ "FreeSpinSeconds": "10" }""", null, 10)]
    [InlineData("""{ "FreeSpinSeconds": "10" }""", "3600", 3600)]
    [InlineData(null, "0", 86400)]
    [InlineData(null, "-5", 86400)]
    [InlineData(null, "a day", 86400)]
    public void TheFreeSpinPeriod_IsADayUnlessSetToPositiveSeconds(string? json, string? environment, int seconds)
    {
        var settings = DeploymentSettings.Load(json, name => name == "KESTRUNE_FREE_SPIN_SECONDS" ? environment : null);

        Assert.Equal(TimeSpan.FromSeconds(seconds), settings.FreeSpinPeriod);
    }

    [Fact]
    public void TheCoinPackIds_DefaultInPackOrder_AndEachIsASetting()
    {
        // The numbers in setting names differ from those in the default ids: SKU_5000_COINS fills
        // the second place, whose default is pool_10000_coins, and SKU_100000_COINS fills the
        // fifth, whose default is pool_200000_coins. Position in the list is what ties them
        // together.
        var environment = new Dictionary<string, string?> { ["KESTRUNE_SKU_100000_COINS"] = "env_pack_5" };

        var settings = DeploymentSettings.Load("""{ "SKU_5000_COINS": "file_pack_2" }""", environment.GetValueOrDefault);

        Assert.Equal(["pool_5000_coins", "pool_10000_coins", "pool_25000_coins", "pool_75000_coins", "pool_200000_coins"],
            DeploymentSettings.Load(null, NoEnvironment).CoinPackIds);
        Assert.Equal(["pool_5000_coins", "file_pack_2", "pool_25000_coins", "pool_75000_coins", "env_pack_5"], settings.CoinPackIds);
    }

    // columns: the setting, its variable, the shape of its default
    [Theory]
    [InlineData("FANAndroidID", "KESTRUNE_FAN_ANDROID_ID", "^[0-9]{16}_[0-9]{16}$")]
    [InlineData("FAN_IOS_ID", "KESTRUNE_FAN_IOS_ID", "^[0-9]{16}_[0-9]{16}$")]
    [InlineData("AdmobAndroidID", "KESTRUNE_MEDIATION_ADMOB_ANDROID_ID", "^ca-app-pub-[0-9]{16}/[0-9]{10}$")]
    [InlineData("AdmobIOSID", "KESTRUNE_MEDIATION_ADMOB_IOS_ID", "^ca-app-pub-[0-9]{16}/[0-9]{10}$")]
    [InlineData("ChartboostAndroidID", "KESTRUNE_CHARTBOOST_ANDROID_ID", "^[0-9a-f]{24}$")]
    [InlineData("ChartboostAndroidSignature", "KESTRUNE_CHARTBOOST_ANDROID_SIGNATURE", "^[0-9a-f]{40}$")]
    [InlineData("ChartboostIOSID", "KESTRUNE_CHARTBOOST_IOS_ID", "^[0-9a-f]{24}$")]
    [InlineData("ChartboostIOSSignature", "KESTRUNE_CHARTBOOST_IOS_SIGNATURE", "^[0-9a-f]{40}$")]
    public void EachAdNetworkAccountId_HasADefault_AndIsSetByTheFileOrItsVariable(string key, string variable, string shape)
    {
        // The key serves as both property name and JSON key. The property is found by reflection,
        // so renaming it compiles but fails here at run time.
        string Read(DeploymentSettings settings) => (string)typeof(DeploymentSettings).GetProperty(key)!.GetValue(settings)!;
        // With two dollar signs only double braces interpolate, so the single ones stay as JSON
        // braces.
        var file = $$"""{ "{{key}}": "from-file" }""";

        var defaults = Read(DeploymentSettings.Load(null, NoEnvironment));
        Assert.Matches(shape, defaults);
        Assert.Equal("from-file", Read(DeploymentSettings.Load(file, NoEnvironment)));
        // The file still holds a value here, which proves that the variable wins over it; the
        // lookup answers to this one name, so a misspelt variable would leave "from-file".
        Assert.Equal("from-env", Read(DeploymentSettings.Load(file, name => name == variable ? "from-env" : null)));
        // The eight are eight different settings.
        Assert.Single(typeof(DeploymentSettings).GetProperties(), p => p.PropertyType == typeof(string) && p.GetValue(DeploymentSettings.Load(null, NoEnvironment)) as string == defaults);
    }

    /// <summary>
    /// Three ways to be unusable: invalid syntax, an array where an object is expected, and a
    /// number where a string is expected. None may make Load throw.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("""["K35TR"]""")]
    [InlineData("""{ "PlayFabTitleID": 12345 }""")]
    public void BrokenFile_FallsBackToDefaultsWithALogLine(string json)
    {
        var settings = DeploymentSettings.Load(json, NoEnvironment);

        Assert.Equal(DeploymentSettings.Load(null, NoEnvironment).PlayFabTitleID, settings.PlayFabTitleID);
        Assert.Contains(LogLines.Lines, l => l.StartsWith("Deployment settings ignored", StringComparison.Ordinal));
    }

    /// <summary>
    /// Expects the declaration on one line with single spaces. A failed match yields an empty
    /// string instead of an exception, so a renamed constant shows up as a mismatch in the caller's
    /// comparison.
    /// </summary>
    private static string ServerConstant(string source, string name) =>
        Regex.Match(source, $"const string {name} = \"([^\"]*)\"").Groups[1].Value;

    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the test output folder to the nearest ancestor holding the solution file;
        // above the drive root Parent is null, which ends the loop and leads to the exception.
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Kestrune.sln")))
            dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("Kestrune.sln not found above the test folder.");
    }
}
