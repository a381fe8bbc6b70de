namespace Kestrune.Server.Ads;

/// <summary>
/// The house-ads server the game's clients ask under "ServerPlay/": which app to advertise on which attempts, and its
/// pictures for each screen orientation.
/// </summary>
public static class HouseAdEndpoints
{
    public const string Base = "/ServerPlay";
    public const string DataBegin = "API_DATA_BEGIN|";
    public const string DataEnd = "|API_DATA_END";

    /// <summary>The whole answer; the client cuts the payload by length, so exactly one line break ends it.</summary>
    public static string Answer(string name, string attempts) => DataBegin + name + ";" + attempts + DataEnd + "\n";

    public static void MapHouseAds(this IEndpointRouteBuilder app)
    {
        // The client adds "/default.php?" to a base that already ends in '/'; the query (os, calling_app) names the
        // caller and changes nothing here.
        app.MapGet(Base + "/default.php", (AdsSettings ads) => ads.HouseName is { } name
            ? Results.Text(Answer(name, ads.HouseAttempts), "text/plain")
            : Results.NotFound());
        app.MapGet(Base + "/Android_PNG/{orientation}/{file}", (string orientation, string file, AdsSettings ads) =>
        {
            if (ads.HouseName is null || orientation is not ("Landscape" or "Portrait"))
                return Results.NotFound();
            var path = PictureName.Find(Path.Combine(ads.HouseFolder, orientation), file);
            return path is null ? Results.NotFound() : Results.File(path, "image/png");
        });
    }

    /// <summary>
    /// Folds the doubled slash of the client's "ServerPlay//default.php" into one, so routing sees the one path.
    /// Runs before routing, and only under the house-ads base.
    /// </summary>
    public static void UseHouseAdPaths(this WebApplication app) => app.Use((context, next) =>
    {
        var path = context.Request.Path.Value;
        if (path is not null && path.StartsWith(Base + "/", StringComparison.Ordinal) && path.Contains("//", StringComparison.Ordinal))
        {
            while (path.Contains("//", StringComparison.Ordinal))
                path = path.Replace("//", "/", StringComparison.Ordinal);
            context.Request.Path = path;
        }
        return next(context);
    });
}
