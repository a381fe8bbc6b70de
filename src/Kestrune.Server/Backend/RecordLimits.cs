/*
 * Holds the configurable bounds on player records and checks keys and change sets against them.
 * From reads the settings once into an object whose properties cannot change afterwards.
 * CheckChanges runs CheckKey on each key, and record reads call CheckKey directly, so both follow
 * one key rule.
 */
namespace Kestrune.Server.Backend;

/// <summary>"Records" settings: bounds on what one player's record may hold, checked on every write.</summary>
public sealed class RecordLimits
{
    public int MaxKeyLength { get; init; } = 64;
    public int MaxValueLength { get; init; } = 10_000;
    public int MaxKeysPerRecord { get; init; } = 100;
    public int MaxKeysPerUpdate { get; init; } = 50;

    public static RecordLimits From(IConfiguration config)
    {
        // An instance with nothing set supplies the fallbacks, so the property initializers stay
        // the one place for defaults.
        var d = new RecordLimits();
        // Configuration can lower the key length but not raise it past 64: a setting of 32 gives
        // 32, one of 200 gives 64. The other limits are taken as configured.
        return new RecordLimits
        {
            MaxKeyLength = Math.Min(config.GetValue<int?>("Records:MaxKeyLength") ?? d.MaxKeyLength, 64),
            MaxValueLength = config.GetValue<int?>("Records:MaxValueLength") ?? d.MaxValueLength,
            MaxKeysPerRecord = config.GetValue<int?>("Records:MaxKeysPerRecord") ?? d.MaxKeysPerRecord,
            MaxKeysPerUpdate = config.GetValue<int?>("Records:MaxKeysPerUpdate") ?? d.MaxKeysPerUpdate,
        };
    }

    /// <summary>Keys are short names of letters, digits, '_', '-' and '.'; null when the key is acceptable.</summary>
    public string? CheckKey(string? key)
    {
        if (string.IsNullOrEmpty(key) || key.Length > MaxKeyLength)
            return $"Record keys must be 1 to {MaxKeyLength} characters long.";
        // ASCII only, so a letter such as 'é' is refused.
        foreach (var c in key)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.'))
                return "Record keys may hold only letters, digits, '_', '-' and '.'.";
        return null;
    }

    /// <summary>Checks a whole change set; null when it may be written.</summary>
    public string? CheckChanges(IReadOnlyDictionary<string, string?>? changes)
    {
        if (changes is null || changes.Count == 0)
            return "The change set is empty.";
        // Counted before the loop, so an oversized change set is refused without looking at its
        // entries.
        if (changes.Count > MaxKeysPerUpdate)
            return $"At most {MaxKeysPerUpdate} keys may be written at once.";
        foreach (var (key, value) in changes)
        {
            if (CheckKey(key) is { } keyError)
                return keyError;
            if (value is null)
                return $"The value of '{key}' is missing; keys are never removed.";
            // Exactly MaxValueLength passes, and so does an empty value. Length counts UTF-16
            // units, so most emoji count as two or more.
            if (value.Length > MaxValueLength)
                return $"The value of '{key}' is longer than {MaxValueLength} characters.";
        }
        return null;
    }
}
