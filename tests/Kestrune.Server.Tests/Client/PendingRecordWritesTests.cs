/*
 * Checks the on-disk store of unconfirmed record writes by itself, without a server. Each test
 * gets its own temporary folder and a list that collects the store's log lines. Open creates a new
 * store on that folder, so a second call shows what a restarted game would read from disk, not
 * what the first store holds in memory.
 */
using Kestrune.Net.Backend;

namespace Kestrune.Server.Tests.Client;

/// <summary>The file of an account's unconfirmed record writes.</summary>
public sealed class PendingRecordWritesTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kestrune-pending-file-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _log = [];

    public PendingRecordWritesTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private PendingRecordWrites Open() => new(_folder, _log.Add);

    private string FileOf(string account) => Path.Combine(_folder, PendingRecordWrites.FileNameFor(account));

    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"seq\":1}")]
    [InlineData("[{\"seq\":1}]")]
    [InlineData("[null]")]
    [InlineData("[{\"seq\":1,\"changes\":{\"Coins\":null}}]")]
    [InlineData("")]
    public void AnUnreadableFileIsLoggedOnceAndSetAsideAndWritingGoesOn(string content)
    {
        // The cases range from text that is no JSON, through JSON of the wrong shape or with nulls
        // inside, to an empty file; each has to be treated as unreadable as a whole.
        File.WriteAllText(FileOf("acct-1"), content);
        var store = Open();

        Assert.Empty(store.Pending("acct-1"));
        // The second read must find nothing without logging again, which is what the single log
        // line below proves.
        Assert.Empty(store.Pending("acct-1"));
        Assert.Single(_log, l => l.StartsWith("Pending record writes unreadable, set aside", StringComparison.Ordinal));
        Assert.Equal(content, File.ReadAllText(FileOf("acct-1") + PendingRecordWrites.SetAsideSuffix));

        store.Add("acct-1", new Dictionary<string, string> { ["Coins"] = "10" });
        // Read through a new store, so the entry must have come from the file.
        Assert.Equal("10", Open().Pending("acct-1").Single().Changes["Coins"]);
    }

    [Fact]
    public void EntriesLeaveTheFileOneByOneAsTheServerConfirmsThem()
    {
        var store = Open();
        var first = store.Add("acct-2", new Dictionary<string, string> { ["Coins"] = "10" });
        var second = store.Add("acct-2", new Dictionary<string, string> { ["Coins"] = "20" });
        // Sequence numbers rise with each write; they identify the entry to confirm and give the
        // order.
        Assert.True(second > first);

        store.Confirmed("acct-2", first);
        Assert.Equal([second], Open().Pending("acct-2").Select(e => e.Seq));
        store.Confirmed("acct-2", second);
        // Confirming the last entry removes the file itself, and no temporary file may stay behind
        // either.
        Assert.False(File.Exists(FileOf("acct-2")));
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp"));
    }

    [Fact]
    public void TheFileNameHidesTheAccountIdAndDiffersPerAccount()
    {
        var name = PendingRecordWrites.FileNameFor("ACCT-Secret-Id");
        Assert.DoesNotContain("secret", name, StringComparison.OrdinalIgnoreCase);
        Assert.Matches("^pending-writes-[0-9a-f]{64}\\.json$", name);
        // The two ids differ only in their last letter, yet the names must differ.
        Assert.NotEqual(name, PendingRecordWrites.FileNameFor("ACCT-Secret-Ie"));
    }
}
