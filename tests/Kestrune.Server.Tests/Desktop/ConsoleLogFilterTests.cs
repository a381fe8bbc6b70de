using Kestrune.Desktop.Platform;
using Kestrune.Engine;

namespace Kestrune.Server.Tests.Desktop;

public sealed class ConsoleLogFilterTests
{
    [Theory]
    [InlineData("Kestrune desktop starting; data folder /home/p/.local/share/Kestrune", true)]
    [InlineData("Embedded game server ready", true)]
    [InlineData("Autoplay: menu reached after 3.1 s", true)]
    [InlineData("Embedded game server failed: IOException: the disk is full", true)]
    [InlineData("Could not join the room: full", true)]
    [InlineData("Server log Error Orleans.Runtime.Silo: the silo stopped", true)]
    [InlineData("Roll Dice", false)]
    [InlineData("Set dice value called", false)]
    [InlineData("SAVE: Coins", false)]
    [InlineData("Server log Warning Orleans.Runtime.Silo: Note: Silo not running with ServerGC turned on", false)]
    [InlineData("Audio device probe: ALSA lib pcm.c:2666:(snd_pcm_open_noupdate) Unknown PCM default", false)]
    [InlineData("Audio device probe: ALSA lib conf.c:5180: function snd_func_card_inum returned error", false)]
    public void TheTerminalShowsMilestonesAndTroubleOnly(string line, bool shown) =>
        Assert.Equal(shown, ConsoleLogFilter.IsNotable(line));

    [Fact]
    public void AComplaintRepeatedOnEveryRollShowsOnce()
    {
        var terminal = new CaptureLogSink();
        var console = new FilteredLogSink(terminal, ConsoleLogFilter.IsNotable);

        foreach (var line in new[] { "Vibration is not available on this device", "Roll Dice", "Vibration is not available on this device", "Autoplay: 5000 coins" })
            console.WriteLine(line);

        Assert.Equal(["Vibration is not available on this device", "Autoplay: 5000 coins"], terminal.Lines);
    }
}
