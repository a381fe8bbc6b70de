using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Platform;
using Kestrune.Ui;

namespace Kestrune.Menu;

/// <summary>
/// The menu's watch-video button: a screen with a play mark and a coin, captioned with the reward, backed by the
/// test-mode video network since this build carries no ad account.
/// </summary>
public static class WatchVideoDock
{
    private static readonly Lazy<Picture> Play = new(() => WheelArt.Pointer(34, 40));

    public static Button Add(Scene scene, GameObject root, InitMenuScript menu)
    {
        menu.rewardedVideo ??= Services.RewardedVideo ?? new TestModeRewardedVideo(root);
        var button = MenuDock.Add(scene, root, MenuDock.Slot.FreeCoins, "", MenuStyle.Green, menu.showrewardedad);
        menu.videoRewardText = MenuStyle.Caption(button);
        DrawIcon(scene, MenuDock.Icon(button));
        return button;
    }

    private static void DrawIcon(Scene scene, GameObject icon)
    {
        var screen = UiKit.Box(scene, "Screen", icon, new Vector2(42, 40), new Vector2(80, 58), new Color(24, 26, 64), ShapeKind.RoundedRectangle, 10f);
        screen.BorderWidth = 4f;
        screen.BorderColor = new Color(200, 240, 210);
        // The pointer art points down; turned a quarter it is the play mark.
        UiKit.Picture(scene, "Play", screen.GameObject, new Vector2(42, 29), new Vector2(34, 40), Play.Value).GameObject.Rotation = -90f;
        MenuStyle.Coin(scene, "Coin", icon, new Vector2(70, 70), 32);
    }
}
