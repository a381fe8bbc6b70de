using Kestrune.Engine;
using Kestrune.Engine.UI;

namespace Kestrune.EndToEnd.Tests.Matchmaking;

/// <summary>The player's taps and typing on a client's menu, as the headless host delivers them.</summary>
public static class MenuTaps
{
    public static GameObject Object(this GameClient client, string name) =>
        client.Read(() => client.Host.Engine.Root.FindInChildren(name)) ?? throw new InvalidOperationException("No " + name + " on " + client.Id);

    public static bool Shown(this GameClient client, string name) =>
        client.Read(() => client.Host.Engine.Root.FindInChildren(name) is { ActiveInHierarchy: true });

    public static void Tap(this GameClient client, string name) => client.Tap(client.Object(name));

    public static void Tap(this GameClient client, GameObject target)
    {
        // A window just opened is still fading in, and a faded window lets taps through to what lies behind.
        client.Host.RunFrames(15);
        client.Do(() => client.Host.Click(target));
        client.Host.RunFrames(2);
    }

    public static void Type(this GameClient client, string field, string text) =>
        client.Do(() => client.Object(field).GetComponent<TextInput>()!.Text = text);

    /// <summary>The configuration screen of a private table, then its play button: a table of this client's own.</summary>
    public static void CreatePrivateTable(this GameClient client)
    {
        client.Tap("PrivateRoomButton");
        client.Tap("PlayButton");
    }

    /// <summary>The configuration screen of a private table, its code dialog, the code typed and joined.</summary>
    public static void EnterCode(this GameClient client, string code)
    {
        if (!client.Shown("GameConfigurationScreen"))
            client.Tap("PrivateRoomButton");
        client.Tap("PrivateRoomJoin");
        client.Type("RoomCodeInput", code);
        client.Tap("JoinCodeButton");
    }
}
