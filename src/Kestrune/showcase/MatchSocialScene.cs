using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Match;
using Kestrune.Platform;
using Kestrune.Ui;

namespace Kestrune.Showcase;

/// <summary>
/// The match screen's voice and chat at a glance: "MatchDemoChat" opens the picker with bubbles up, one seat's
/// microphone off, one seat muted here and one seat speaking; "MatchDemoInfo" opens a bot's statistics window;
/// "MatchDemoFriend" shows a friend request received during the match; "MatchDemoMenu" opens the in-game menu.
/// </summary>
public static class MatchSocialScene
{
    public const string Chat = "MatchDemoChat";
    public const string Info = "MatchDemoInfo";
    public const string Friend = "MatchDemoFriend";
    public const string Menu = "MatchDemoMenu";

    public static void Register(SceneManager scenes)
    {
        scenes.Register(Chat, scene => Build(scene, MatchSocialDriver.Show.Chat));
        scenes.Register(Info, scene => Build(scene, MatchSocialDriver.Show.Info));
        scenes.Register(Friend, scene => Build(scene, MatchSocialDriver.Show.Friend));
        scenes.Register(Menu, scene => Build(scene, MatchSocialDriver.Show.Menu));
    }

    private static void Build(Scene scene, MatchSocialDriver.Show show)
    {
        // The emoji holder the menu would have made.
        if (scene.Engine.Find(StaticGameVariablesController.ObjectName) is null)
            scene.Engine.CreateObject(StaticGameVariablesController.ObjectName).AddComponent<StaticGameVariablesController>();
        MatchDemoScene.BuildStill(scene, 3);
        var voice = new HeadlessVoiceControl();
        Services.Voice = voice;
        var driver = scene.CreateObject("MatchSocialDriver").AddComponent<MatchSocialDriver>();
        driver.show = show;
        driver.voice = voice;
    }
}

/// <summary>Sets the table up as a player would see it a moment into the game.</summary>
public sealed class MatchSocialDriver : Component
{
    public enum Show { Chat, Info, Friend, Menu }

    public Show show;
    public HeadlessVoiceControl? voice;

    protected override void Start() => Invoke(nameof(Arrange), 0.3f);

    public void Arrange()
    {
        if (Engine.Find("GameGUIController")?.GetComponent<GameGUIController>() is not { } gui || gui.playerObjects.Count < 4)
            return;
        var others = gui.playerObjects.Where(s => s.id != gui.myId).Select(s => s.id).ToArray();
        switch (show)
        {
            case Show.Info:
                gui.ButtonClick(others[0]);
                return;
            case Show.Friend:
                gui.invitiationDialog?.GetComponent<PhotonChatListener2>()?.showInvitationDialog("D4", "Bea", "");
                return;
            case Show.Menu:
                Engine.Find("PlayFabAddFriend")?.GetComponent<PlayFabAddFriend>()?.showMenu();
                return;
        }
        // Received picks arrive as the room would deliver them.
        gui.OnEvent((byte)EnumPhoton.SendChatMessage, RoomEventContent.ChatMessage("Well played", others[0]), 2);
        gui.OnEvent((byte)EnumPhoton.SendChatEmojiMessage, RoomEventContent.ChatEmoji(14, others[1]), 3);
        gui.OnEvent((byte)EnumPhoton.SetMic, RoomEventContent.SetMic(false, others[1]), 3);
        gui.SetSpeakerData(false, others[2]);
        voice?.Speaking.Add(others[0]);
        if (Engine.Find("ChatWindowController")?.GetComponent<ChatWindowController>() is { } picker)
            picker.SendMessageEvent("Hello");
        gui.ShowHideChatWindow();
    }
}
