/*
 * Prepares the files and the two servers that the ads endpoint tests share. InitializeAsync must
 * fill the temporary folder before it starts the configured server with that folder, and
 * DisposeAsync stops both servers before deleting it. The house pictures are not copied but served
 * from the repository, which RepoRoot finds.
 */
using Kestrune.Server.Tests.Backend;

namespace Kestrune.Server.Tests.Ads;

/// <summary>
/// One real server with house ads for the game's own shipped pictures and an interstitial folder, and one with no ads
/// configured.
/// </summary>
public sealed class AdsServerFixture : IAsyncLifetime
{
    public const string HouseName = "com.kestrune.game";
    /// <summary>
    /// The random part keeps runs side by side from sharing a folder.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "kestrune-ads-" + Guid.NewGuid().ToString("N"));
    public string Interstitials => Path.Combine(_root, "pictures");
    public static string ShippedHouse { get; } = Path.Combine(RepoRoot(), "assets", "ads", "house");
    public OwnServer Configured { get; private set; } = null!;
    public OwnServer Plain { get; private set; } = null!;
    public HttpClient Http { get; } = new();

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Interstitials);
        // Two names are listable pictures; the text file and the name with a leading dash are
        // there to be left out.
        foreach (var name in new[] { "b.png", "a.png", "notes.txt", "-dash.png" })
            await File.WriteAllBytesAsync(Path.Combine(Interstitials, name), [(byte)name[0], 1, 2, 3]);
        // Beside the folder, where a path trick would lead.
        await File.WriteAllTextAsync(Path.Combine(_root, "secret.png"), "secret");
        Configured = await OwnServer.StartAsync([
            $"--Ads:HouseName={HouseName}", "--Ads:HouseAttempts=1-3", $"--Ads:HouseFolder={ShippedHouse}",
            $"--Ads:InterstitialFolder={Interstitials}",
        ]);
        Plain = await OwnServer.StartAsync([]);
    }

    public async Task DisposeAsync()
    {
        await Configured.DisposeAsync();
        await Plain.DisposeAsync();
        Http.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// Walks up from the test binaries until a folder holds Kestrune.sln, and throws if the root is
    /// passed without finding one.
    /// </summary>
    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Kestrune.sln")))
            dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException($"No Kestrune.sln above {AppContext.BaseDirectory}.");
    }
}
