using Kestrune.Desktop.Platform;

namespace Kestrune.Server.Tests.Desktop;

public sealed class WindowPlacementTests : IDisposable
{
    private static readonly WindowPlacement Main = new(0, 0, 1920, 1080);
    private static readonly WindowPlacement Right = new(1920, 0, 2560, 1440);
    private readonly string _folder = Directory.CreateTempSubdirectory("kestrune-placement-").FullName;

    // remembered x, y, w, h; the screens (main only, or main and one to its right); where it opens
    [Theory]
    [InlineData(100, 80, 1280, 720, false, 100, 80, 1280, 720)]
    [InlineData(2200, 300, 1600, 900, true, 2200, 300, 1600, 900)]
    [InlineData(2200, 300, 1600, 900, false, 160, 90, 1600, 900)]
    [InlineData(-500, -400, 1280, 720, false, 320, 180, 1280, 720)]
    [InlineData(1850, 100, 1280, 720, false, 320, 180, 1280, 720)]
    [InlineData(10, 10, 4000, 3000, false, 10, 10, 1920, 1080)]
    public void OpensWhereItWasUnlessNoScreenShowsIt(int x, int y, int w, int h, bool twoScreens, int ex, int ey, int ew, int eh)
    {
        WindowPlacement[] screens = twoScreens ? [Main, Right] : [Main];

        var chosen = WindowPlacement.Choose(new WindowPlacement(x, y, w, h), screens, current: 0);

        Assert.Equal(new WindowPlacement(ex, ey, ew, eh), chosen);
    }

    [Fact]
    public void AFirstRunOpensCentredAtThreeQuartersOfTheScreen() =>
        Assert.Equal(new WindowPlacement(240, 135, 1440, 810), WindowPlacement.Choose(null, [Main], current: 0));

    [Fact]
    public void TheSavedPlaceIsReadBackAndAnUnreadableOneIsIgnored()
    {
        Assert.Null(WindowPlacement.Load(_folder));
        new WindowPlacement(-1200, 40, 1366, 768).Save(_folder);
        Assert.Equal(new WindowPlacement(-1200, 40, 1366, 768), WindowPlacement.Load(_folder));

        File.WriteAllText(Path.Combine(_folder, WindowPlacement.FileName), "12 x 1280 720");
        Assert.Null(WindowPlacement.Load(_folder));
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
