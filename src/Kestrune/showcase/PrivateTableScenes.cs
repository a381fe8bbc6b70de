using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Menu;
using Kestrune.Online;
using Kestrune.Scenes;

namespace Kestrune.Showcase;

/// <summary>
/// The menu's private-table windows at a glance: "PrivateConfiguration" (the way to the code), "PrivateCodeShort" (a code still too short, with its hint),
/// "PrivateCodeFull" (eight digits, join usable), "PrivateCodeFailed" (a code no table has) and "PrivateInvitation".
/// </summary>
public static class PrivateTableScenes
{
    public static void Register(SceneManager scenes)
    {
        foreach (var show in Enum.GetValues<PrivateTableDriver.Show>())
            scenes.Register("Private" + show, scene =>
            {
                MenuScene.Build(scene);
                scene.CreateObject("PrivateTableDriver").AddComponent<PrivateTableDriver>().show = show;
            });
    }
}

/// <summary>Opens the window of its showing, as the player would reach it.</summary>
public sealed class PrivateTableDriver : Component
{
    public enum Show { Configuration, CodeShort, CodeFull, CodeFailed, Invitation }

    public Show show;

    protected override void Start() => Invoke(nameof(Arrange), 0.2f);

    public void Arrange()
    {
        var game = GameManager.Instance;
        game.type = MyGameType.Private;
        if (show == Show.Invitation)
        {
            game.payoutCoins = 500;
            Engine.Root.FindInChildren("PhotonChatListener")?.GetComponent<PhotonChatListener>()?
                .showInvitationDialog(new Invitation("friend", "Nia", 500, "01234567"));
            return;
        }
        Engine.Root.FindInChildren(MenuScene.ConfigurationName)?.SetActive(true);
        if (show == Show.Configuration)
            return;
        Engine.Root.FindInChildren(PrivateTableDialogs.CodeDialogName)?.SetActive(true);
        var input = Engine.Root.FindInChildren("RoomCodeInput")?.GetComponent<TextInput>();
        if (input is not null)
            input.Text = show == Show.CodeShort ? "01234" : "01234567";
        if (show == Show.CodeFailed)
            Engine.Root.FindInChildren(PrivateTableDialogs.FailedDialogName)?.SetActive(true);
    }
}
