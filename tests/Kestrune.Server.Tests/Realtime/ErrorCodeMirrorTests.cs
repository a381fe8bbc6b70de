using Kestrune.Platform;
using ErrorCode = Kestrune.Protocol.ErrorCode;

namespace Kestrune.Server.Tests.Realtime;

/// <summary>The game sees the wire's refusal codes through its own copy of the list; the two must not drift apart.</summary>
public class ErrorCodeMirrorTests
{
    [Fact]
    public void Every_wire_code_has_the_same_name_and_number_for_the_game()
    {
        foreach (var code in Enum.GetValues<ErrorCode>())
        {
            Assert.True(Enum.IsDefined(typeof(RealtimeErrorCode), (int)code), $"{code} ({(int)code}) has no counterpart for the game");
            Assert.Equal(code.ToString(), ((RealtimeErrorCode)(int)code).ToString());
        }
    }
}
