/*
 * Pins the server's default port at 5180, so changing the constant fails here.
 */
namespace Kestrune.Server.Tests;

public class SmokeTests
{
    [Fact]
    public void DefaultPortIsFixed() => Assert.Equal(5180, ServerHost.DefaultPort);
}
