using AssemblyCSharp;
using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Platform;

namespace Kestrune.Menu;

/// <summary>
/// The settings window: five device-side switches kept in local settings (0 on, 1 off). Each coming-up reads the
/// stored values (a toggle shows exactly what is stored, whatever it showed last time) and replaces the listeners.
/// </summary>
public sealed class SettingsWindowController : Component
{
    /// <summary>The free-spin reminder's notification id.</summary>
    public const int FreeSpinReminderId = 1;

    public Toggle? Sounds, Vibrations, Notifications, FriendsRequests, PrivateRoomRequests;

    /// <summary>The confirmation shown before the wipe, the wipe itself, and the sign-out that follows it.</summary>
    public GameObject? clearConfirmation;
    public ClearPlayerPrefs? clearPlayerPrefs;
    public Action? signOut;

    protected override void OnEnable()
    {
        foreach (var (toggle, key, handler) in Switches())
        {
            if (toggle is null)
                continue;
            toggle.SetIsOnWithoutNotify(LocalPrefs.IsOn(key));
            toggle.OnValueChanged.RemoveAllListeners();
            toggle.OnValueChanged.AddListener(handler);
        }
    }

    public void SoundsChanged(bool on)
    {
        Store(StaticStrings.SoundsKey, on);
        Engine.Audio.MasterVolume = on ? 1f : 0f;
    }

    public void NotificationsChanged(bool on)
    {
        Store(StaticStrings.NotificationsKey, on);
        if (on)
            return;
        Log.Write("Clear notifications!");
        // A host without notifications has nothing pending to cancel.
        if (Services.Has<ILocalNotifications>())
            Services.Notifications.Cancel(FreeSpinReminderId);
    }

    public void VibrationsChanged(bool on) => Store(StaticStrings.VibrationsKey, on);

    public void FriendsRequestsChanged(bool on) => Store(StaticStrings.FriendsRequestesKey, on);

    public void PrivateRoomRequestsChanged(bool on) => Store(StaticStrings.PrivateRoomKey, on);

    public void AskToClear() => clearConfirmation?.SetActive(true);

    /// <summary>
    /// Wipes every local setting, then signs out: with the remembered sign-in gone the running session could not be
    /// resumed at the next start anyway, so it ends now and the login panel comes up, as after switching user.
    /// </summary>
    public void ClearConfirmed()
    {
        clearConfirmation?.SetActive(false);
        clearPlayerPrefs?.clear();
        // Every switch is on again, sound included.
        Engine.Audio.MasterVolume = 1f;
        signOut?.Invoke();
    }

    private (Toggle? Toggle, string Key, Action<bool> Handler)[] Switches() =>
    [
        (Sounds, StaticStrings.SoundsKey, SoundsChanged),
        (Vibrations, StaticStrings.VibrationsKey, VibrationsChanged),
        (Notifications, StaticStrings.NotificationsKey, NotificationsChanged),
        (FriendsRequests, StaticStrings.FriendsRequestesKey, FriendsRequestsChanged),
        (PrivateRoomRequests, StaticStrings.PrivateRoomKey, PrivateRoomRequestsChanged),
    ];

    private static void Store(string key, bool on)
    {
        PlayerPrefs.SetInt(key, on ? 0 : 1);
        PlayerPrefs.Save();
    }
}
