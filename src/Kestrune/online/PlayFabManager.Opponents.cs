using System.Collections;
using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Platform;

namespace Kestrune.Online;

// Human opponents: a seat is taken at once, and shows as joined once the player's record gave a name and a picture.
public partial class PlayFabManager
{
    // Who holds which slot of the current room and how many count as joined; the shared count mirrors it.
    private readonly SeatBook _seats = new();

    private void TakeSeat(string id)
    {
        var slot = _seats.Take(id);
        if (slot < 0)
        {
            Log.Write("No free seat for " + id);
            return;
        }
        GameManager.Instance.opponentsIDs[slot] = id;
        _records.SeatReadAsked(slot);
        ReadSeatRecord(slot, id);
    }

    private void ReadSeatRecord(int slot, string id)
    {
        Services.Backend.GetUserData(id, null, record =>
        {
            // The player may have left (and the slot been reused) while the record was on its way.
            if (!_seats.Holds(slot, id))
                return;
            if (OpponentRecord.Read(record, avatarSprites.Count) is not { } seat)
            {
                Log.Write("ERROR");
                return;
            }
            getOpponentData(seat, slot, id);
        }, error =>
        {
            Log.Write("Data updated error " + error.ErrorMessage);
            switch (_records.SeatReadFailed(slot, _seats.Holds(slot, id)))
            {
                case SeatReadNext.Retry:
                    StartCoroutine(ReadSeatRecordLater(slot, id));
                    break;
                case SeatReadNext.FillFromRoom:
                    FillSeatFromRoom(slot, id);
                    break;
            }
        });
    }

    private IEnumerator ReadSeatRecordLater(int slot, string id)
    {
        yield return Wait.Seconds(OpponentRecord.ReadRetryDelay);
        if (_seats.Holds(slot, id))
            ReadSeatRecord(slot, id);
    }

    // A record that cannot be read must not hold the table for ever: the seat shows what the room knows of the
    // player, the nickname, with the first built-in picture.
    private void FillSeatFromRoom(int slot, string id)
    {
        Log.Write("Opponent record not read, seat shown from the room: " + id);
        getOpponentData(new OpponentSeat(id, false, null, 0), slot, id);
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
        // The player may have left while the picture came; a slot someone else holds keeps its own picture.
        if (!_seats.Holds(index, id))
            yield break;
        // A picture that does not download still lets the seat join, with the first built-in avatar.
        GameManager.Instance.opponentsAvatars[index] = picture ?? avatarSprites[0];
        ReportSeatJoined(index, id);
    }
}
