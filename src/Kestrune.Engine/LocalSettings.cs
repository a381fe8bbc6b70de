using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kestrune.Engine;

/// <summary>
/// The local settings store (int, float and string values by key), kept in one JSON file in the user data folder.
/// Changes are written at the end of the frame they were made in, or at once by <see cref="Save"/>; writing goes to a
/// temporary file that then replaces the old one, so a crash leaves the old file or the new one, never half of one.
/// A missing or unreadable file gives an empty store and a log line. Not for secrets.
/// </summary>
public sealed class LocalSettings
{
    public const string FileName = "settings.json";

    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private bool _dirty;

    /// <param name="folder">The user data folder; null keeps the store in memory.</param>
    public LocalSettings(string? folder)
    {
        FilePath = folder is null ? null : System.IO.Path.Combine(folder, FileName);
        Load();
    }

    /// <summary>The settings file, or null for a store in memory.</summary>
    public string? FilePath { get; }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public IReadOnlyCollection<string> Keys => _values.Keys;

    /// <summary>The int under <paramref name="key"/>; <paramref name="defaultValue"/> when absent or of another type.</summary>
    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) ? v switch { float f => f, int i => i, _ => defaultValue } : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => Set(key, value);

    public void SetFloat(string key, float value) => Set(key, value);

    public void SetString(string key, string value) => Set(key, value ?? throw new ArgumentNullException(nameof(value)));

    public void DeleteKey(string key)
    {
        if (_values.Remove(key))
            _dirty = true;
    }

    public void DeleteAll()
    {
        _values.Clear();
        _dirty = true;
    }

    /// <summary>Writes the store now. A failure is logged and retried at the next change.</summary>
    public void Save()
    {
        _dirty = false;
        if (FilePath is null)
            return;
        try
        {
            var dir = System.IO.Path.GetDirectoryName(FilePath)!;
            Directory.CreateDirectory(dir);
            var temp = FilePath + ".tmp";
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                    Serialize().WriteTo(writer);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _dirty = true;
            Log.Write("Settings could not be saved to " + FilePath + ": " + e.Message);
        }
    }

    internal void SaveIfChanged()
    {
        if (_dirty)
            Save();
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old.Equals(value))
            return;
        _values[key] = value;
        _dirty = true;
    }

    // The file holds one section per type so an int stays an int across a restart.
    private JsonObject Serialize()
    {
        var ints = new JsonObject();
        var floats = new JsonObject();
        var strings = new JsonObject();
        foreach (var (key, value) in _values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            switch (value)
            {
                case int i: ints[key] = i; break;
                case float f: floats[key] = f; break;
                case string s: strings[key] = s; break;
            }
        }
        return new JsonObject { ["int"] = ints, ["float"] = floats, ["string"] = strings };
    }

    private void Load()
    {
        if (FilePath is null || !File.Exists(FilePath))
            return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(FilePath)) as JsonObject
                       ?? throw new JsonException("the file is not a JSON object");
            foreach (var (key, node) in Section(root, "int"))
                _values[key] = NotNull(key, node).GetValue<int>();
            foreach (var (key, node) in Section(root, "float"))
                _values[key] = NotNull(key, node).GetValue<float>();
            foreach (var (key, node) in Section(root, "string"))
                _values[key] = NotNull(key, node).GetValue<string>();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException
                                      or InvalidOperationException or FormatException)
        {
            _values.Clear();
            Log.Write("Settings file unreadable, starting with empty settings: " + FilePath + ": " + e.Message);
        }
    }

    private static JsonNode NotNull(string key, JsonNode? node) => node ?? throw new JsonException($"\"{key}\" has no value");

    private static IEnumerable<KeyValuePair<string, JsonNode?>> Section(JsonObject root, string name) =>
        root[name] switch
        {
            null => [],
            JsonObject section => section,
            _ => throw new JsonException($"\"{name}\" is not an object"),
        };

    public override string ToString() =>
        string.Join(", ", _values.Select(kv => kv.Key + "=" + Convert.ToString(kv.Value, CultureInfo.InvariantCulture)));
}

/// <summary>The current engine's local settings, in the shape game code expects.</summary>
public static class PlayerPrefs
{
    private static LocalSettings Store =>
        (GameEngine.Current ?? throw new InvalidOperationException("No engine runs on this thread.")).Settings;

    public static bool HasKey(string key) => Store.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static void Save() => Store.Save();
}
