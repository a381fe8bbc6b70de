/*
 * Feeds a table of malformed MessagePack messages to a running server, one test case per row, and
 * expects each to be answered with a `MalformedFrame` failure. Some rows are written out as raw
 * bytes, for headers that claim impossible sizes; others come from `FrameCodec.Encode` given nulls
 * where the frame types want values. The server is shared through the test collection, so each
 * case makes its own user and connection. A row's flag decides whether sign-in happens before or
 * after the bad frame, and either way the same connection must then complete an ordinary
 * operation.
 */
using ErrorCode = Kestrune.Protocol.ErrorCode;
using Kestrune.Protocol;

namespace Kestrune.Server.Tests.Realtime;

/// <summary>
/// Frames no real client sends: headers and lengths past Int32, truncations, nil where a field must be. Each is
/// refused as malformed, before or after authenticating, and the connection and the server go on.
/// </summary>
[Collection(RealtimeCollection.Name)]
public sealed class HostileFrameTests(RealtimeServer server)
{
    /// <summary>
    /// The path in a row does more than pick the endpoint: it also selects the application id to
    /// sign in with and the operation that proves the connection usable.
    /// </summary>
    private const string Room = RealtimePaths.Room;
    private const string Chat = RealtimePaths.Chat;
    private const string Voice = RealtimePaths.Voice;

    // columns: what, service, sent after authenticating, bytes
    public static TheoryData<string, string, bool, byte[]> Frames() => new()
    {
        { "operation key past Int32", Room, false, [0x92, 0xcf, 0x00, 0x00, 0x01, 0x00, 0x00, 0x00, 0x00, 0x00, 0x90] },
        { "operation key past Int32, authenticated", Room, true, [0x92, 0xcf, 0x00, 0x00, 0x01, 0x00, 0x00, 0x00, 0x00, 0x00, 0x90] },
        { "negative 64-bit operation key", Chat, false, [0x92, 0xd3, 0x80, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x90] },
        { "32-bit operation key", Room, true, [0x92, 0xce, 0xff, 0xff, 0xff, 0xff, 0x90] },
        { "array length past Int32", Room, false, [0xdd, 0xff, 0xff, 0xff, 0xff] },
        { "array length past Int32, authenticated", Chat, true, [0xdd, 0xff, 0xff, 0xff, 0xff] },
        { "map length past Int32", Room, false, [0xdf, 0xff, 0xff, 0xff, 0xff] },
        { "field array length past Int32", Room, true, [0x92, 0x0e, 0xdd, 0xff, 0xff, 0xff, 0xff] },
        { "string length past Int32", Room, true, [0x92, 0x0e, 0x91, 0xdb, 0xff, 0xff, 0xff, 0xff] },
        { "binary length past Int32", Room, true, [0x92, 0x10, 0x93, 0x01, 0xc6, 0xff, 0xff, 0xff, 0xff, 0x00] },
        { "empty message", Room, false, [] },
        { "nil frame", Chat, false, [0xc0] },
        { "lone array header", Room, false, [0x92] },
        { "truncated authenticate", Room, false, FrameCodec.Encode(WireClient.Auth("app", DeploymentDefaults.AppVersion, "u", "u", "token"))[..^4] },
        { "authenticate with nil parameters", Room, false, FrameCodec.Encode(new Authenticate("app", DeploymentDefaults.AppVersion, "u", null!)) },
        { "authenticate with nil parameters, chat", Chat, false, FrameCodec.Encode(new Authenticate("app", DeploymentDefaults.AppVersion, "u", null!)) },
        { "authenticate with a nil token", Chat, false, FrameCodec.Encode(new Authenticate("app", DeploymentDefaults.AppVersion, "u", new() { ["username"] = "u", ["Token"] = null! })) },
        { "authenticate with a nil application", Room, false, FrameCodec.Encode(new Authenticate(null!, null!, null!, new())) },
        // [1, ["x", "x", "x", {nil: "x"}]]: a nil dictionary key
        { "authenticate with a nil parameter name", Room, false, [0x92, 0x01, 0x94, 0xa1, 0x78, 0xa1, 0x78, 0xa1, 0x78, 0x81, 0xc0, 0xa1, 0x78] },
        { "authenticate again with nil parameters", Room, true, FrameCodec.Encode(new Authenticate("app", DeploymentDefaults.AppVersion, "u", null!)) },
        { "join with a nil name", Room, true, FrameCodec.Encode(new JoinRoom(null!)) },
        { "create with nil settings", Room, true, FrameCodec.Encode(new CreateRoom("r", null!)) },
        { "create with nil lobby properties", Room, true, FrameCodec.Encode(new CreateRoom(null, new RoomSettings(2, true, true, null!, []))) },
        { "random join with a nil filter", Room, true, FrameCodec.Encode(new JoinRandomRoom(null!, 0)) },
        { "instantiate a nil prefab", Room, true, FrameCodec.Encode(new Instantiate(null!, null)) },
        { "subscribe nil channels", Chat, true, FrameCodec.Encode(new Subscribe(null!)) },
        { "subscribe a nil channel", Chat, true, FrameCodec.Encode(new Subscribe(["c", null!])) },
        { "unsubscribe nil channels", Chat, true, FrameCodec.Encode(new Unsubscribe(null!)) },
        { "publish nil to nil", Chat, true, FrameCodec.Encode(new Publish(null!, null!)) },
        { "private message to nil", Chat, true, FrameCodec.Encode(new SendPrivateMessage(null!, "hi")) },
        { "befriend nil", Chat, true, FrameCodec.Encode(new AddFriends(null!)) },
        { "unfriend a nil id", Chat, true, FrameCodec.Encode(new RemoveFriends([null!])) },
        { "voice operation key past Int32", Voice, true, [0x92, 0xcf, 0x00, 0x00, 0x01, 0x00, 0x00, 0x00, 0x00, 0x00, 0x90] },
        { "voice packet length past Int32", Voice, true, [0x92, 0x3e, 0x91, 0xc6, 0xff, 0xff, 0xff, 0xff, 0x00] },
        { "join the voice of a nil room", Voice, true, FrameCodec.Encode(new JoinVoice(null!)) },
        { "nil voice packet", Voice, true, FrameCodec.Encode(new SendVoice(null!)) },
    };

    /// <summary>
    /// To read a raw row, take `92 cf 00 00 01 00 00 00 00 00 90`: an array of two whose key is the
    /// 64-bit number 2^40, then an empty array of fields. Its low 32 bits are zero, so a decoder
    /// that merely cut the key to an int would see operation 0 instead of refusing. Likewise `dd ff
    /// ff ff ff` announces 4,294,967,295 elements and then ends.
    /// </summary>
    [Theory]
    [MemberData(nameof(Frames))]
    public async Task AHostileFrameIsRefusedAsMalformedAndTheConnectionGoesOn(string what, string path, bool afterAuth, byte[] frame)
    {
        var (id, token) = await server.NewUserAsync();
        // Built up front because both orders of sign-in use it. Voice has no application id of its
        // own here and signs in with the room one.
        var auth = WireClient.Auth(path == Chat ? server.Options.ChatAppId : server.Options.RoomAppId, DeploymentDefaults.AppVersion, id, id, token);
        await using var client = await WireClient.ConnectAsync(server.Endpoint(path), id);
        // Rows flagged true must meet a signed-in session, since their frame is meant to be judged
        // there.
        if (afterAuth) await AuthenticateAsync(client, auth);

        // Sent as bytes, past the encoder, because many rows are not frames it could produce.
        await client.SendRawAsync(frame);
        var refused = await client.NextAsync<Failed>();
        // `Assert.True` with a message, so that a failure names the row and shows the code and
        // text received.
        Assert.True(refused.Code == ErrorCode.MalformedFrame, $"{what}: {refused.Code} ({refused.Message})");

        // For the other rows this also shows that a refused first frame, even a broken
        // authenticate, does not cost the connection its chance to sign in.
        if (!afterAuth) await AuthenticateAsync(client, auth);
        // Needs a signed-in connection, hence its place after both sign-in branches.
        await client.ProveUsableAsync(path);
        // The server goes on serving everyone else.
        await using var other = await server.RoomUserAsync();
        await other.RoundTripAsync();
    }

    private static async Task AuthenticateAsync(WireClient client, Authenticate auth)
    {
        await client.SendAsync(auth);
        // Waiting for the answer keeps the order certain: the next frame goes out only once the
        // server has confirmed the sign-in.
        await client.NextAsync<Authenticated>();
    }
}
