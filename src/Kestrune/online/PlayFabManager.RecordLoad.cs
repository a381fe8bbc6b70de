using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Platform;

namespace Kestrune.Online;

// Loading the player's record after login, and opening the menu once the record and the room service are ready.
public partial class PlayFabManager
{
    public const string MenuSceneName = "MenuScene";

    /// <summary>Loads the own record into the shared state, then opens the menu once master and lobby are reached.</summary>
    public void getPlayerDataRequest()
    {
        Log.Write("Get player data request!!");
        if (_records.OwnReadAsked())
            ReadOwnRecord();
    }

    private void ReadOwnRecord() =>
        Services.Backend.GetUserData(PlayFabId!, null, record =>
        {
            GameManager.Instance.myPlayerData = new MyPlayerData(record, true);
            Log.Write("Get player data request finish!!");
            if (_login.RecordArrived())
                OpenMenu();
        }, error => Log.Write("Data updated error " + error.ErrorMessage));

    private void OpenMenu() => Engine.Scenes.LoadScene(MenuSceneName);

    /// <summary>A record write of the login; its answer, good or bad, releases the menu's record read.</summary>
    private void WriteLoginRecord(IReadOnlyDictionary<string, string> changes)
    {
        _records.LoginStepAsked();
        // The cache is not loaded yet during the login, so this is the record's write path minus the cache step.
        Services.Backend.UpdateUserData(changes, () =>
        {
            Log.Write("Data updated successfull ");
            LoginRecordStepDone();
        }, error =>
        {
            Log.Write("Data updated error " + error.ErrorMessage);
            LoginRecordStepDone();
        });
    }

    private void LoginRecordStepDone()
    {
        if (_records.LoginStepAnswered())
            ReadOwnRecord();
    }
}
