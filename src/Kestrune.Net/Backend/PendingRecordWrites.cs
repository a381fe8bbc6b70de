using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Kestrune.Net.Backend;

/// <summary>
/// The record writes of each account that the server has not confirmed yet, in the order they were made. With a
/// folder they are also kept on disk, one file per account, so a quit during an outage loses no coins: the file is
/// named by a hash of the account id, rewritten whole through a temporary file and a rename (a crash never leaves
/// half a file), and an entry leaves it once the server has confirmed it. A file that cannot be read is logged once
/// and set aside. Thread-safe: the game adds, the write queue removes, record reads look.
/// </summary>
public sealed class PendingRecordWrites
{
    public const string FilePrefix = "pending-writes-";
    public const string SetAsideSuffix = ".unreadable";

    /// <summary>One write as it was made; <see cref="Seq"/> grows with every write of the account.</summary>
    public sealed record Entry(long Seq, Dictionary<string, string> Changes);

    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    private readonly string? _folder;
    private readonly Action<string> _log;
    private readonly Dictionary<string, Account> _accounts = new(StringComparer.Ordinal);

    private sealed class Account
    {
        public required List<Entry> Entries { get; init; }
        public long NextSeq { get; set; }
    }

    /// <param name="folder">The user data folder; null keeps the writes in memory only.</param>
    public PendingRecordWrites(string? folder, Action<string> log)
    {
        _folder = folder;
        _log = log;
    }

    /// <summary>The file of an account's pending writes: never the raw id, which would name the player on disk.</summary>
    public static string FileNameFor(string accountId) =>
        FilePrefix + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(accountId))) + ".json";

    /// <summary>Keeps a write until <see cref="Confirmed"/>; returns its sequence number.</summary>
    public long Add(string accountId, IReadOnlyDictionary<string, string> changes)
    {
        lock (_accounts)
        {
            var account = Of(accountId);
            var entry = new Entry(account.NextSeq++, new Dictionary<string, string>(changes));
            account.Entries.Add(entry);
            Save(accountId, account);
            return entry.Seq;
        }
    }

    /// <summary>The server has write <paramref name="seq"/> (or refused it for good): it leaves the list.</summary>
    public void Confirmed(string accountId, long seq)
    {
        lock (_accounts)
        {
            var account = Of(accountId);
            if (account.Entries.RemoveAll(e => e.Seq == seq) > 0)
                Save(accountId, account);
        }
    }

    /// <summary>The account's unconfirmed writes, oldest first.</summary>
    public IReadOnlyList<Entry> Pending(string accountId)
    {
        lock (_accounts)
            return Of(accountId).Entries.ToArray();
    }

    /// <summary>
    /// The net effect of writes in order. Every write sets absolute values (a balance, not a change of it), so the
    /// last value of each key is what the record must end with.
    /// </summary>
    public static Dictionary<string, string> Merge(IEnumerable<Entry> entries)
    {
        var merged = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var entry in entries.OrderBy(e => e.Seq))
            foreach (var (key, value) in entry.Changes)
                merged[key] = value;
        return merged;
    }

    private Account Of(string accountId)
    {
        if (!_accounts.TryGetValue(accountId, out var account))
        {
            var entries = Load(accountId);
            _accounts[accountId] = account = new Account { Entries = entries, NextSeq = entries.Count == 0 ? 1 : entries.Max(e => e.Seq) + 1 };
        }
        return account;
    }

    private string? PathOf(string accountId) => _folder is null ? null : Path.Combine(_folder, FileNameFor(accountId));

    private List<Entry> Load(string accountId)
    {
        if (PathOf(accountId) is not { } path || !File.Exists(path))
            return [];
        try
        {
            var entries = JsonSerializer.Deserialize<List<Entry>>(File.ReadAllText(path), Json);
            if (entries is not null && entries.All(e => e is { Changes: not null } && e.Changes.Values.All(v => v is not null)))
                return entries.OrderBy(e => e.Seq).ToList();
            SetAside(path, "not a list of writes");
        }
        catch (JsonException e)
        {
            SetAside(path, e.GetType().Name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not readable now (locked, no permission): leave it where it is for a later start.
            _log("Pending record writes not read: " + e.GetType().Name);
        }
        return [];
    }

    // Moved out of the way rather than deleted: the writes may still be recoverable by hand, and it is read only once.
    private void SetAside(string path, string why)
    {
        _log("Pending record writes unreadable, set aside: " + why);
        try
        {
            File.Move(path, path + SetAsideSuffix, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log("Pending record writes not set aside: " + e.GetType().Name);
        }
    }

    private void Save(string accountId, Account account)
    {
        if (PathOf(accountId) is not { } path)
            return;
        var temp = path + ".tmp";
        try
        {
            if (account.Entries.Count == 0)
            {
                File.Delete(path);
                return;
            }
            Directory.CreateDirectory(_folder!);
            File.WriteAllText(temp, JsonSerializer.Serialize(account.Entries, Json));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The writes still go out from memory; only a quit before they land would lose them.
            _log("Pending record writes not saved: " + e.GetType().Name);
        }
    }
}
