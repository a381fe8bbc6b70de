/*
 * Decodes an Authenticate frame whose one parameter is null and checks it is refused as malformed,
 * with the bad key cleaned and cut in the message.
 */
using ErrorCode = Kestrune.Protocol.ErrorCode;
using Kestrune.Protocol;

namespace Kestrune.Server.Tests.Realtime;

public class RequiredFieldsTests
{
    [Fact]
    public void ANilFieldIsNamedWithoutWhatTheClientCouldSmuggleIntoTheLog()
    {
        var key = "Token\nfake log line: admin signed in" + new string('x', 100);
        var bytes = FrameCodec.Encode(new Authenticate("app", DeploymentDefaults.AppVersion, "u", new() { [key] = null! }));

        Assert.False(FrameCodec.TryDecode<ClientFrame>(bytes, out _, out var error, out var message));

        Assert.Equal(ErrorCode.MalformedFrame, error);
        Assert.StartsWith("Parameters[Token?fake", message);
        Assert.DoesNotContain('\n', message);
        // The key alone is 136 characters, so staying under 80 proves the cut.
        Assert.True(message.Length < 80, message);
    }
}
