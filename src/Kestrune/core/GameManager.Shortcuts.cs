using Kestrune.Engine;
using Kestrune.Platform;

namespace Kestrune.Core;

// Long-lived screen objects, each stored here by its owner when it starts so that others need not search the scene.
// All are null until their owner has started. Each is typed by an interface of what others ask of it, so that this
// folder needs none of the screens' own; managers whose classes the game does not have yet are held as object.
public sealed partial class GameManager
{
    public IAccountManager? playfabManager;
    public object? facebookManager;
    public object? facebookFriendsMenu;
    public IWaitingSeats? controlAvatars;
    public IMenuScreen? initMenuScript;
    public object? adsController;
    public object? IAPControl;
    public IConnectionLostWindow? connectionLost;

    /// <summary>The chat-service client of the signed-in player.</summary>
    public IChatService? chatClient;

    public GameObject? myAvatarGameObject;
    public GameObject? myNameGameObject;
    public GameObject? FacebookLinkButton;
    public GameObject? matchPlayerObject;
    public GameObject? backButtonMatchPlayers;

    /// <summary>The not-enough-coins dialog of the menu.</summary>
    public GameObject? dialog;

    public GameObject? invitationDialog;
    public GameObject? friendButtonMenu;
    public GameObject? smallMenu;
    public GameObject? tablesCanvas;
    public GameObject? MatchPlayersCanvas;
    public GameObject? coinsTextMenu;
    public GameObject? coinsTextShop;
}
