using System.Text.Json;
using Kestrune.Engine;

namespace Kestrune.Platform;

/// <summary>
/// Protected storage for the login to repeat at the next start: the e-mail address and a revocable login token
/// issued by the backend. Never the password.
/// </summary>
public interface ICredentialStore
{
    string? Get(string key);
    void Set(string key, string value);
    void Remove(string key);
}

/// <summary>
/// Credentials in a JSON file that only the user can read or write (mode 0600 where the file system has Unix modes;
/// on Windows the file lives in the user's own profile folder, which only that user can open). Written to a
/// temporary file of the same mode and renamed over the old one, so a crash never leaves half a file.
/// </summary>
public sealed class FileCredentialStore : ICredentialStore
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly string _path;
    private readonly Dictionary<string, string> _values;

    public FileCredentialStore(string path)
    {
        _path = Path.GetFullPath(path);
        _values = Load(_path);
    }

    public string? Get(string key) => _values.GetValueOrDefault(key);

    public void Set(string key, string value)
    {
        _values[key] = value;
        Save();
    }

    public void Remove(string key)
    {
        if (_values.Remove(key))
            Save();
    }

    private static Dictionary<string, string> Load(string path)
    {
        try
        {
            if (!File.Exists(path))
                return [];
            if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & ~OwnerOnly) != 0)
                File.SetUnixFileMode(path, OwnerOnly); // someone widened it: close it again before reading
            return JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path)) ?? [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            // Unreadable credentials mean a manual login, never a crash.
            Log.Write("Stored login ignored: " + e.GetType().Name);
            return [];
        }
    }

    private void Save()
    {
        var temp = _path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows())
                options.UnixCreateMode = OwnerOnly;
            using (var stream = new FileStream(temp, options))
                JsonSerializer.Serialize(stream, _values);
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(temp, OwnerOnly); // a leftover temporary file keeps its old mode on create
            File.Move(temp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write("Stored login not saved: " + e.GetType().Name);
        }
    }
}

public static partial class Services
{
    /// <summary>The protected credential storage.</summary>
    public static ICredentialStore Credentials
    {
        get => Get<ICredentialStore>("credential storage");
        set => Set(value);
    }
}
