using System.Collections;
using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Platform;

namespace Kestrune.Online;

// Loading the player's record after login, and opening the menu once the record and the room service are ready.
public partial class PlayFabManager
{
    public const string MenuSceneName = "MenuScene";
    private const float MenuReadyPoll = 0.1f;

    // Record writes and reads of the login still unanswered. The menu's record read waits for them: a read that
    // overtook the initial write would cache a record without its keys until the next login.
    private int _loginRecordSteps;
    private bool _recordReadWaiting;
    private Coroutine? _menuWait;

    /// <summary>Loads the own record into the shared state, then opens the menu once master and lobby are reached.</summary>
    public void getPlayerDataRequest()
    {
        Log.Write("Get player data request!!");
        if (_loginRecordSteps > 0)
            _recordReadWaiting = true;
        else
            ReadOwnRecord();
    }

    private void ReadOwnRecord() =>
        Services.Backend.GetUserData(PlayFabId!, null, record =>
        {
            GameManager.Instance.myPlayerData = new MyPlayerData(record, true);
            Log.Write("Get player data request finish!!");
            if (_menuWait is not { IsRunning: true })
                _menuWait = StartCoroutine(OpenMenuWhenReady());
        }, error => Log.Write("Data updated error " + error.ErrorMessage));

    private IEnumerator OpenMenuWhenReady()
    {
        while (true)
        {
            yield return Wait.Seconds(MenuReadyPoll);
            if (isInMaster && isInLobby)
            {
                Engine.Scenes.LoadScene(MenuSceneName);
                yield break;
            }
        }
    }

    /// <summary>A record write of the login; its answer, good or bad, releases the menu's record read.</summary>
    private void WriteLoginRecord(IReadOnlyDictionary<string, string> changes)
    {
        _loginRecordSteps++;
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
        if (--_loginRecordSteps > 0 || !_recordReadWaiting)
            return;
        _recordReadWaiting = false;
        ReadOwnRecord();
    }
}
