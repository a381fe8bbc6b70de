using Orleans.Concurrency;

namespace Kestrune.Server.Grains;

/// <summary>
/// The joins by room name of one account, over all its connections: a private table's name is its code, so a few
/// wrong names a minute are allowed and guessing one is not.
/// </summary>
public interface IJoinGuardGrain : IGrainWithStringKey
{
    /// <summary>The start of the key of a remote address's guard (account ids never start so).</summary>
    const string AddressKey = "address ";

    /// <summary>Takes a try; false when too many failed lately.</summary>
    Task<bool> TryJoin();

    /// <summary>The try found its room (or failed for another reason than a wrong name): it does not count.</summary>
    [OneWay]
    Task NotAGuess();
}
