namespace Kestrune.Platform;

/// <summary>Credential storage kept in memory, for headless runs and tests.</summary>
public sealed class HeadlessCredentialStore : ICredentialStore
{
    private readonly Dictionary<string, string> _values = [];

    public string? Get(string key) => _values.GetValueOrDefault(key);

    public void Set(string key, string value) => _values[key] = value;

    public void Remove(string key) => _values.Remove(key);
}
