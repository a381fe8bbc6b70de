using System.Collections;
using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Platform;

namespace Kestrune.Online;

// Human opponents: a seat is taken at once, and shows as joined once the player's record gave a name and a picture.
public partial class PlayFabManager
{
    private void TakeSeat(string id)
    {
        var game = GameManager.Instance;
        var slot = GetFirstFreeSlot();
        game.opponentsIDs[slot] = id;
        Services.Backend.GetUserData(id, null, record =>
        {
            // The player may have left (and the slot been reused) while the record was on its way.
            if (game.opponentsIDs[slot] != id)
                return;
            if (OpponentRecord.Read(record, avatarSprites.Count) is not { } seat)
            {
                Log.Write("ERROR");
                return;
            }
            game.opponentsNames[slot] = seat.Name;
            getOpponentData(seat, slot, id);
        }, error => Log.Write("Data updated error " + error.ErrorMessage));
    }

    /// <summary>Fills slot <paramref name="index"/> with the record's name and avatar, then reports the seat as joined.</summary>
    public void getOpponentData(OpponentSeat seat, int index, string id)
    {
        var game = GameManager.Instance;
        game.opponentsNames[index] = seat.Name;
        if (seat.FacebookAvatar && seat.AvatarUrl is { } url)
        {
            StartCoroutine(loadImageOpponent(url, index, id));
            return;
        }
        Log.Write("GET OPPONENT DATA: " + index);
        game.opponentsAvatars[index] = avatarSprites[seat.AvatarIndex];
        ReportSeatJoined(index, id);
    }

    public IEnumerator loadImageOpponent(string url, int index, string id)
    {
        Picture? picture = null;
        var done = !Services.Has<IDevice>();
        if (!done)
            Services.Device.GetPicture(url, p => (picture, done) = (p, true), error =>
            {
                Log.Write("Opponent picture not loaded: " + error);
                done = true;
            });
        yield return Wait.Until(() => done);
        // A picture that does not download still lets the seat join, with the first built-in avatar.
        GameManager.Instance.opponentsAvatars[index] = picture ?? avatarSprites[0];
        ReportSeatJoined(index, id);
    }
}
