using Kestrune.Ads;
using Kestrune.Engine;
using Kestrune.Menu;

namespace Kestrune.Showcase;

/// <summary>The full-screen ads over the menu's backdrop: the test-mode interstitial and a house ad.</summary>
public static class AdsShowcase
{
    public static void Register(SceneManager scenes)
    {
        scenes.Register("TestInterstitial", scene =>
        {
            MenuStyle.Background(scene, "Background");
            AdScreen.Get(scene.Engine).Show(null, TestModeInterstitialNetwork.Caption, () => { });
        });
        scenes.Register("HouseAd", scene =>
        {
            MenuStyle.Background(scene, "Background");
            AdScreen.Get(scene.Engine).Show(StandIn(), "", () => { });
        });
    }

    // A landscape picture in the seat colours, standing in for the one the server hands out.
    private static Picture StandIn()
    {
        const int width = 320, height = 180;
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var seat = MenuStyle.Seats[(x / 40 + y / 45) % MenuStyle.Seats.Length];
                var i = (y * width + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (seat.R, seat.G, seat.B, 255);
            }
        return Picture.FromPixels(width, height, rgba, "house ad stand-in");
    }
}
