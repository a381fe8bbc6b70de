using System.Globalization;
using Kestrune.Core;
using Kestrune.Platform;

namespace Kestrune.Online;

// Record duties: every coin and pack change is a read-modify-write on the local cache, written through MyPlayerData.
public partial class PlayFabManager
{
    /// <summary>Adds <paramref name="count"/> coins (negative to take) to the cached balance and writes the new balance.</summary>
    public void addCoinsRequest(int count)
    {
        var record = GameManager.Instance.myPlayerData;
        // Summed wide and clamped: a balance pushed past the int range must not wrap to a negative one.
        var balance = (int)Math.Clamp((long)record.GetCoins() + count, int.MinValue, int.MaxValue);
        record.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.CoinsKey] = balance.ToString(CultureInfo.InvariantCulture) });
    }

    /// <summary>Appends chat-phrase pack <paramref name="index"/> to the bought packs.</summary>
    public void updateBoughtChats(int index) => AppendPack(MyPlayerData.ChatsKey, index);

    /// <summary>Appends emoji pack <paramref name="index"/> to the bought packs.</summary>
    public void UpdateBoughtEmojis(int index) => AppendPack(MyPlayerData.EmojiKey, index);

    private static void AppendPack(string key, int index)
    {
        var record = GameManager.Instance.myPlayerData;
        // A missing list counts as empty: the getter's "error" placeholder must never become part of the stored list.
        var owned = record.data is not null && record.data.TryGetValue(key, out var entry) ? entry.Value : "";
        // The write only refreshes keys the cache has; a record made without the list gets it cached here, or the
        // next purchase would start from "" again and overwrite this one on the backend.
        record.data?.TryAdd(key, new UserDataRecord(owned, default, true));
        record.UpdateUserData(new Dictionary<string, string> { [key] = owned + ";'" + index.ToString(CultureInfo.InvariantCulture) + "'" });
    }
}
