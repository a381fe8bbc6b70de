namespace Kestrune.Net;

/// <summary>Placeholder until the service clients land.</summary>
public static class NetInfo
{
    public const string Name = "Kestrune.Net";
}
