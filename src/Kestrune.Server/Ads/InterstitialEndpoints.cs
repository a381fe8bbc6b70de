namespace Kestrune.Server.Ads;

/// <summary>The operator's full-screen interstitials: the list of pictures, then each picture by name.</summary>
public static class InterstitialEndpoints
{
    public const string Route = "/ads/interstitials";

    public sealed record PictureList(IReadOnlyList<string> Pictures);

    /// <summary>The served pictures of <paramref name="folder"/>, in ordinal order; none while the folder is missing.</summary>
    public static IReadOnlyList<string> List(string folder) => Directory.Exists(folder)
        ? Directory.EnumerateFiles(folder, "*" + PictureName.Extension).Select(Path.GetFileName).OfType<string>()
            .Where(PictureName.IsValid).Order(StringComparer.Ordinal).ToList()
        : [];

    public static void MapInterstitials(this IEndpointRouteBuilder app)
    {
        app.MapGet(Route, (AdsSettings ads) => ads.InterstitialFolder is { } folder
            ? Results.Json(new PictureList(List(folder)))
            : Results.NotFound());
        app.MapGet(Route + "/{file}", (string file, AdsSettings ads) =>
            ads.InterstitialFolder is { } folder && PictureName.Find(folder, file) is { } path
                ? Results.File(path, "image/png")
                : Results.NotFound());
    }
}
