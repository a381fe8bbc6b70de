using Kestrune.Engine;

namespace Kestrune.Online;

/// <summary>
/// The account manager: one object created in the login scene that survives every scene change. It holds the
/// backend login, the realtime services' connections, matchmaking and friends; each duty lives in its own partial file.
/// </summary>
public partial class PlayFabManager : Component
{
}
