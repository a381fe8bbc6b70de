using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Match;
using Kestrune.Menu;
using Kestrune.Online;
using Kestrune.Platform;
using Kestrune.Scenes;

namespace Kestrune.Showcase;

/// <summary>
/// The game's questions and notices, each shown in its place for a look: leaving a running match, a turn lost to
/// the timer, switching user as a guest, a failed join, and a cancelled search that is leaving.
/// </summary>
public static class FeedbackShowcase
{
    public static void Register(SceneManager scenes)
    {
        scenes.Register("LeaveMatchConfirm", scene =>
        {
            MatchDemoScene.BuildStill(scene, 3);
            GameManager.Instance.payoutCoins = 2000;
            Dialog(scene, "LeaveMatchDialog").Ask(LeaveWarning.For(2000), () => { });
        });
        scenes.Register("TurnLostNotice", scene =>
        {
            MatchDemoScene.BuildStill(scene, 3);
            scene.Engine.Find("TurnLostBanner")!.GetComponent<TurnLostBanner>()!.Show(mine: false, "Marta");
        });
        scenes.Register("SwitchUserConfirm", scene =>
        {
            MenuStyle.Background(scene, "Background");
            ConfirmDialog.Build(scene, "SwitchUserDialog", "Switch user?", "Switch user")
                .Ask(MenuRules.SwitchUserWarning(LocalSettingsKeys.LoggedTypeGuest), () => { });
        });
        scenes.Register("WaitingJoinFailed", scene => Waiting(scene, MyGameType.Private).ShowJoinFailed(
            JoinFailureText.For(new RealtimeError(RealtimeErrorCode.RoomFull, "room is full"))));
        scenes.Register("WaitingLeaving", scene => Waiting(scene, MyGameType.FourPlayer).cancelMatching());
    }

    private static ConfirmDialog Dialog(Scene scene, string name) => scene.Engine.Find(name)!.GetComponent<ConfirmDialog>()!;

    private static ControlAvatars Waiting(Scene scene, MyGameType type)
    {
        var game = GameManager.Instance;
        (game.type, game.mode, game.payoutCoins, game.JoinedByID) = (type, MyGameMode.Classic, 2000, type == MyGameType.Private);
        game.nameMy ??= "Guest418207";
        var (opener, screen) = WaitingScreenBuilder.Build(scene);
        opener.MatchPlayer();
        return screen;
    }
}
