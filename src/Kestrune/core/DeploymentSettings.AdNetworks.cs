/*
 * Adds the interstitial networks' ids to the deployment settings. AdNetworkEntries gives each one
 * a file key, an environment variable and a default, and its result is spread into the static
 * Entries array. Load then resolves each entry in that order of preference, environment first,
 * into _values, from which the properties read.
 */
namespace Kestrune.Core;

/// <summary>The mediation's interstitial networks: one account id per network and platform, Chartboost's with its signature.</summary>
public sealed partial class DeploymentSettings
{
    // A method, not a field: the order in which partial files start their static fields is not fixed.
    private static Entry[] AdNetworkEntries() =>
    [
        new(nameof(FANAndroidID), "KESTRUNE_FAN_ANDROID_ID", "1480327519204817_1480331642537738"),
        new(nameof(FAN_IOS_ID), "KESTRUNE_FAN_IOS_ID", "1480327519204817_1480332059204363"),
        new(nameof(AdmobAndroidID), "KESTRUNE_MEDIATION_ADMOB_ANDROID_ID", "ca-app-pub-4812093357261048/5173928460"),
        new(nameof(AdmobIOSID), "KESTRUNE_MEDIATION_ADMOB_IOS_ID", "ca-app-pub-4812093357261048/8642017395"),
        new(nameof(ChartboostAndroidID), "KESTRUNE_CHARTBOOST_ANDROID_ID", "5f8e2c41a7b3d90e16c4f257"),
        new(nameof(ChartboostAndroidSignature), "KESTRUNE_CHARTBOOST_ANDROID_SIGNATURE", "3c9a1e7f5b2d8046a1c3e9f7b5d20486ac1e3f95"),
        new(nameof(ChartboostIOSID), "KESTRUNE_CHARTBOOST_IOS_ID", "5f8e2c6d09a4b17e3c58d2f6"),
        new(nameof(ChartboostIOSSignature), "KESTRUNE_CHARTBOOST_IOS_SIGNATURE", "9e41b7c3f0a2d6e85b13c7f9a0e4d2b6c8f13a57"),
    ];

    /// <summary>
    /// The property name is also the key in deployment.json, so renaming one changes the key a
    /// deployment must use. Each property needs its entry above, because a lookup without one
    /// throws; blank settings fall back to the default.
    /// </summary>
    public string FANAndroidID => _values[nameof(FANAndroidID)];
    public string FAN_IOS_ID => _values[nameof(FAN_IOS_ID)];
    public string AdmobAndroidID => _values[nameof(AdmobAndroidID)];
    public string AdmobIOSID => _values[nameof(AdmobIOSID)];
    public string ChartboostAndroidID => _values[nameof(ChartboostAndroidID)];
    public string ChartboostAndroidSignature => _values[nameof(ChartboostAndroidSignature)];
    public string ChartboostIOSID => _values[nameof(ChartboostIOSID)];
    public string ChartboostIOSSignature => _values[nameof(ChartboostIOSSignature)];
}
