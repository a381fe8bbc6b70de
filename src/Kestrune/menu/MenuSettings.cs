using AssemblyCSharp;
using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Platform;

namespace Kestrune.Menu;

/// <summary>
/// Settings of the front screens that the host may change at start-up. Kept in the engine context, like the
/// services, so side-by-side headless clients each have their own.
/// </summary>
public sealed class MenuSettings
{
    /// <summary>The rename dialog's hidden coin code; a setting, shipped with this value. Empty turns it off.</summary>
    public string CoinCode { get; set; } = StaticStrings.addCoinsHackString;

    /// <summary>Facebook login needs an SDK with an app id; without one its buttons say it is off.</summary>
    public bool FacebookConfigured => Services.Has<IFacebookSdk>() && Services.Facebook.Configured;

    /// <summary>How long after a free spin the next one is ready (deployment setting "FreeSpinSeconds").</summary>
    public TimeSpan FreeSpinPeriod { get; set; } = DeploymentSettings.Current.FreeSpinPeriod;

    public static MenuSettings Current => EngineContext.Current.GetOrCreate(() => new MenuSettings());
}
