namespace Kestrune.Core;

public sealed partial class DeploymentSettings
{
    // The server's own setting names (and their environment form), so one value configures the game and its server.
    public const string FacebookAppIdKey = "Facebook:AppId";
    public const string FacebookGraphKey = "Facebook:GraphBaseAddress";
    public const string FacebookDialogKey = "Facebook:DialogBaseAddress";

    public const string DefaultFacebookGraph = "https://graph.facebook.com/";
    public const string DefaultFacebookDialog = "https://www.facebook.com/";

    /// <summary>The Facebook app id, or null: without one Facebook is off.</summary>
    public string? FacebookAppId => _values[FacebookAppIdKey] is { Length: > 0 } id ? id : null;

    /// <summary>Where the Graph API answers (the server checks tokens at the same address).</summary>
    public Uri FacebookGraphAddress => BaseAddress(FacebookGraphKey, DefaultFacebookGraph);

    /// <summary>Where the browser dialogs (login, app requests) are.</summary>
    public Uri FacebookDialogAddress => BaseAddress(FacebookDialogKey, DefaultFacebookDialog);

    private static IEnumerable<Entry> FacebookEntries() =>
    [
        new(FacebookAppIdKey, "Facebook__AppId", ""),
        new(FacebookGraphKey, "Facebook__GraphBaseAddress", DefaultFacebookGraph),
        new(FacebookDialogKey, "Facebook__DialogBaseAddress", DefaultFacebookDialog),
    ];

    // An absolute http(s) address ending in "/", so relative paths go below it; anything else keeps the default.
    private Uri BaseAddress(string key, string fallback)
    {
        var text = _values[key];
        if (Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" && uri.Query.Length == 0)
            return text.EndsWith('/') ? uri : new Uri(text + "/");
        Engine.Log.Write("Deployment setting " + key + " is not an http(s) address; using " + fallback);
        return new Uri(fallback);
    }
}
