/*
 * Checks that the engine assembly loads by reading its name.
 */
namespace Kestrune.Tests;

public class SmokeTests
{
    [Fact]
    public void EngineAssemblyLoads() => Assert.Equal("Kestrune.Engine", Kestrune.Engine.EngineInfo.Name);
}
