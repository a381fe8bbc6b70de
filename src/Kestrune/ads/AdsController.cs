using System.Globalization;
using Kestrune.Core;
using Kestrune.Engine;

namespace Kestrune.Ads;

/// <summary>
/// Mediation over an ordered list of interstitial networks. SEQUENCE lets the networks take turns; FALLBACK always
/// starts with the first. A network without an ad falls back to the next until every active one was asked.
/// One instance per process: a second one removes itself and leaves the shared list alone.
/// </summary>
public sealed partial class AdsController
{
    public enum DisplayType
    {
        SEQUENCE = 0,
        FALLBACK = 1,
    }

    public const int NetworksCount = 3;

    /// <summary>The list and turn shared by every network slot.</summary>
    public sealed class SharedNetworks
    {
        public readonly AdNetwork?[] networks = new AdNetwork?[NetworksCount];
        public int activeNetworks = NetworksCount;
        public int currentAdIndex;
        public int displayAttempts;

        /// <summary>The account ids the networks are created with, copied from the surviving controller at its start.</summary>
        public AdNetworkAccounts accounts = new();

        public void Advance() => currentAdIndex = (currentAdIndex + 1) % activeNetworks;

        public void LoadNext()
        {
            displayAttempts++;
            if (displayAttempts >= activeNetworks)
                return;
            for (var i = 0; i < networks.Length; i++)
            {
                Advance();
                if (networks[currentAdIndex] is { } network)
                {
                    network.loadAd();
                    return;
                }
            }
        }

        public void AskCurrent()
        {
            if (networks[currentAdIndex] is { } network)
                network.loadAd();
            else
                LoadNext();
        }
    }

    public DisplayType displayType = DisplayType.SEQUENCE;
    public int AudienceNetworkOrder = 1;
    public int AdmobOrder = 2;
    public int ChartboostOrder = 3;
    public bool loadAdInMenuAfterStart = true;
    public AdsSwitches switches = new();

    /// <summary>The networks' account ids; the deployment's unless the host sets others.</summary>
    public AdNetworkAccounts accounts = AdNetworkAccounts.From(DeploymentSettings.Current);

    public int menuLoadCount;

    /// <summary>Nonzero "UserRemovedAds" stops network interstitials.</summary>
    public Func<bool> adsRemoved = () => LocalPrefs.AdsRemoved;

    public readonly AdNetwork?[] networksInit = new AdNetwork?[NetworksCount];
    public SharedNetworks Shared { get; } = new();

    public bool Removed { get; private set; }

    /// <summary>The surviving instance of this process, or null before the first <see cref="Start"/>.</summary>
    public static AdsController? Current => EngineContext.Current.Get<AdsController>();

    /// <summary>
    /// Brings the controller up with the networks in build order (slot 2 stays empty when only two are given), built
    /// once the account ids are in the shared list.
    /// Returns the surviving instance: a second start leaves the first one and its list untouched.
    /// </summary>
    public bool Start(Func<SharedNetworks, AdNetwork?[]> buildNetworks)
    {
        if (Current is not null && Current != this)
        {
            Removed = true;
            return false;
        }
        EngineContext.Current.Set(this);
        Shared.accounts = accounts;
        var built = buildNetworks(Shared);
        for (var k = 0; k < NetworksCount && k < built.Length; k++)
            networksInit[k] = built[k];
        for (var k = 0; k < NetworksCount; k++)
        {
            if (networksInit[k] is not { } network)
                continue;
            try
            {
                network.init();
            }
            catch (Exception e)
            {
                Log.Write(network.Name + " did not start: " + e.Message);
            }
            Shared.networks[k] = network;
        }
        parseStringAndSortNetworks(string.Join(";", new[] { AudienceNetworkOrder, AdmobOrder, ChartboostOrder }
            .Select(order => order.ToString(CultureInfo.InvariantCulture))));
        return true;
    }

    public void parseStringAndSortNetworks(string sequence)
    {
        Log.Write("Parsing mediation networks");
        var parts = sequence.ToLowerInvariant().Split(';');
        if (parts.Length != Shared.networks.Length)
            return;
        var last = Shared.networks.Length - 1;
        try
        {
            for (var j = 0; j < parts.Length; j++)
            {
                var n = int.Parse(parts[j], NumberStyles.Integer, CultureInfo.InvariantCulture);
                if (n <= 0)
                {
                    // A dropped network empties the last slot still in use; the list gets one shorter.
                    Shared.networks[last] = null;
                    Shared.activeNetworks--;
                    last--;
                }
                else
                    Shared.networks[n - 1] = networksInit[j];
            }
        }
        catch (Exception e) when (e is FormatException or OverflowException or IndexOutOfRangeException)
        {
            Log.Write("Error parsing configuration file:\n" + e.Message);
        }
    }

    public void loadAd(AdLocation location)
    {
        if (!switches.IsOn(location))
            return;
        if (location == AdLocation.GameStart)
        {
            menuLoadCount++;
            if (menuLoadCount == 1 && !loadAdInMenuAfterStart)
            {
                Log.Write("Skip AD on game start");
                return;
            }
            Log.Write("Load AD Game start");
        }
        if (adsRemoved())
            return;
        Shared.displayAttempts = 0;
        if (displayType == DisplayType.FALLBACK)
            Shared.currentAdIndex = 0;
        Shared.AskCurrent();
    }

    /// <summary>Tear-down of the surviving instance: every network releases its ad.</summary>
    public void Destroy()
    {
        if (Current != this)
            return;
        foreach (var network in Shared.networks)
            network?.destroyAd();
        Log.Write("InterstitialAdTest was destroyed!");
        EngineContext.Current.Set<AdsController>(null);
    }
}
