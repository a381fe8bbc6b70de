namespace Kestrune.Protocol;

/// <summary>
/// Deployment ids a fresh install uses on client and server alike, so that the embedded server and a stock client
/// agree out of the box. Deployments override them in settings.
/// </summary>
public static class DeploymentDefaults
{
    /// <summary>The game's title id on the backend (5 characters).</summary>
    public const string TitleId = "K35TR";

    /// <summary>The room service's application id.</summary>
    public const string RoomAppId = "5d1c7e2a-3b4f-4e8a-9c61-0f2b7a9d4e10";

    /// <summary>The chat service's application id.</summary>
    public const string ChatAppId = "8a3f0b6c-1d2e-4f5a-8b7c-9e0d1f2a3b4c";

    /// <summary>The application version the game connects both realtime services with, and the server accepts by default.</summary>
    public const string AppVersion = "1.4";
}
