using Kestrune.Core;

namespace Kestrune.Ads;

/// <summary>
/// The mediation networks' account ids, one per network and platform: the first network is created with
/// <see cref="FANAndroidID"/>, the second with <see cref="AdmobAndroidID"/>; the others wait for networks of their own.
/// </summary>
public sealed record AdNetworkAccounts
{
    public string FANAndroidID { get; init; } = "";
    public string FAN_IOS_ID { get; init; } = "";
    public string AdmobAndroidID { get; init; } = "";
    public string AdmobIOSID { get; init; } = "";
    public string ChartboostAndroidID { get; init; } = "";
    public string ChartboostAndroidSignature { get; init; } = "";
    public string ChartboostIOSID { get; init; } = "";
    public string ChartboostIOSSignature { get; init; } = "";

    public static AdNetworkAccounts From(DeploymentSettings settings) => new()
    {
        FANAndroidID = settings.FANAndroidID,
        FAN_IOS_ID = settings.FAN_IOS_ID,
        AdmobAndroidID = settings.AdmobAndroidID,
        AdmobIOSID = settings.AdmobIOSID,
        ChartboostAndroidID = settings.ChartboostAndroidID,
        ChartboostAndroidSignature = settings.ChartboostAndroidSignature,
        ChartboostIOSID = settings.ChartboostIOSID,
        ChartboostIOSSignature = settings.ChartboostIOSSignature,
    };
}
