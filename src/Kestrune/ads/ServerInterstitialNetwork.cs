using System.Text.Json;
using Kestrune.Engine;
using Kestrune.Platform;

namespace Kestrune.Ads;

/// <summary>
/// Interstitials the Kestrune server hands out from its operator's folder: the list under "ads/interstitials", then
/// one picture of it per load, taking turns. A server without the folder answers 404: the load fails.
/// </summary>
public sealed class ServerInterstitialNetwork(GameEngine engine, Uri server) : IInterstitialNetwork
{
    private int _next;

    private string ListUrl => new Uri(server, "ads/interstitials").ToString();

    public IInterstitialAd Create(string adUnitId) => new Ad(engine, this);

    /// <summary>The picture names of the list answer, or null when it is not one.</summary>
    public static IReadOnlyList<string>? Pictures(string json)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            if (!document.RootElement.TryGetProperty("pictures", out var list) || list.ValueKind != JsonValueKind.Array)
                return null;
            return list.EnumerateArray().Where(p => p.ValueKind == JsonValueKind.String).Select(p => p.GetString()!).ToList();
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private sealed class Ad(GameEngine engine, ServerInterstitialNetwork network) : InterstitialBase(engine)
    {
        private Picture? _picture;

        protected override (Picture?, string) Content => (_picture, "");

        public override void Load()
        {
            var list = network.ListUrl;
            Services.Device.GetText(list, json =>
            {
                if (Pictures(json) is not { Count: > 0 } names)
                {
                    ReportFailed("No interstitials on the server");
                    return;
                }
                var name = names[network._next++ % names.Count];
                Services.Device.GetPicture(list + "/" + Uri.EscapeDataString(name), picture =>
                {
                    _picture = picture;
                    ReportLoaded();
                }, ReportFailed);
            }, ReportFailed);
        }
    }
}
