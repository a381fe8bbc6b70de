namespace Kestrune.Server.Ads;

/// <summary>Registers and maps the house ads and the interstitials.</summary>
public static class AdsSetup
{
    public static void AddAds(this WebApplicationBuilder builder) =>
        builder.Services.AddSingleton(AdsSettings.From(builder.Configuration, ServerOptions.From(builder.Configuration).DataDir));

    public static void MapAds(this WebApplication app)
    {
        app.MapHouseAds();
        app.MapInterstitials();
    }
}
