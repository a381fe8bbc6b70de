namespace Kestrune.Platform;

public static partial class Services
{
    /// <summary>The Facebook SDK: login, Graph requests and app requests.</summary>
    public static IFacebookSdk Facebook
    {
        get => Get<IFacebookSdk>("Facebook SDK");
        set => Set(value);
    }
}
