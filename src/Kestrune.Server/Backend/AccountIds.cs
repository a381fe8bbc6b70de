using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Kestrune.Server.Backend;

/// <summary>
/// New account ids: 16 hex digits, the creation second (8) then random (8). Ids made close in time sort together, so
/// a new account adds its entries to the accounts' key and the sessions' account index at their growing end, on pages
/// that the accounts made just before it have in memory already. Wholly random ids put every new account on a random
/// page of indexes that grow with every account: on a grown database each such page is a read, a page written back
/// and, on PostgreSQL, a full page image in the log after every checkpoint. The random half may repeat within one
/// second, rarely: the creation then draws again (<see cref="AccountService.CreateAsync"/>).
/// </summary>
public class AccountIds(BackendClock clock)
{
    public string Next()
    {
        Span<byte> id = stackalloc byte[8];
        BinaryPrimitives.WriteUInt32BigEndian(id, (uint)clock.UtcNow.ToUnixTimeSeconds());
        FillRandom(id[4..]);
        return Convert.ToHexString(id);
    }

    protected virtual void FillRandom(Span<byte> bytes) => RandomNumberGenerator.Fill(bytes);
}
