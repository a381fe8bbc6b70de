using System.Text.Json;

namespace Kestrune.Online;

/// <summary>A Facebook friend that can be invited, as the invitable-friends answer lists it.</summary>
public sealed record InvitableFriend(string Name, string Id, string PictureUrl);

/// <summary>
/// The Graph requests the game makes and the fields it reads from their JSON answers. A malformed answer reads as
/// absent fields, never as an exception: Graph answers are outside input.
/// </summary>
public static class FacebookGraphAnswers
{
    public const string NamePath = "me?fields=name";
    public const string PicturePath = "/me?fields=picture.width(200).height(200)";
    public const string InvitableFriendsPath = "/me/invitable_friends?limit=5000&fields=id,name,picture.width(100).height(100)";

    /// <summary>The 92 × 92 square picture of the Facebook user <paramref name="userId"/>.</summary>
    public static string SquarePicturePath(string userId) => "/" + userId + "/picture?type=square&height=92&width=92";

    public static string? Name(string? json) => Read(json, root => Text(root, "name"));

    /// <summary>picture → data → url.</summary>
    public static string? PictureUrl(string? json) => Read(json, PictureUrlOf);

    /// <summary>The data list; entries without an id are left out, a missing name or picture reads as empty.</summary>
    public static IReadOnlyList<InvitableFriend> InvitableFriends(string? json) => Read<IReadOnlyList<InvitableFriend>>(json, root =>
    {
        if (!root.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Array)
            return [];
        List<InvitableFriend> friends = [];
        foreach (var entry in data.EnumerateArray())
            if (entry.ValueKind == JsonValueKind.Object && Text(entry, "id") is { Length: > 0 } id)
                friends.Add(new InvitableFriend(Text(entry, "name") ?? "", id, PictureUrlOf(entry) ?? ""));
        return friends;
    }) ?? [];

    private static string? PictureUrlOf(JsonElement element) =>
        element.TryGetProperty("picture", out var picture) && picture.ValueKind == JsonValueKind.Object
        && picture.TryGetProperty("data", out var data) && data.ValueKind == JsonValueKind.Object
            ? Text(data, "url")
            : null;

    private static string? Text(JsonElement element, string name) =>
        element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    private static T? Read<T>(string? json, Func<JsonElement, T?> read)
    {
        if (string.IsNullOrWhiteSpace(json))
            return default;
        try
        {
            using var document = JsonDocument.Parse(json);
            return document.RootElement.ValueKind == JsonValueKind.Object ? read(document.RootElement) : default;
        }
        catch (JsonException)
        {
            return default;
        }
    }
}
