namespace Kestrune.Server.Grains;

/// <summary>
/// Holds one account's allowance of failed joins by name, or (a key of <see cref="IJoinGuardGrain.AddressKey"/>) one
/// remote address's, larger, for all the accounts that connect from it: guest accounts cost nothing to make, so an
/// account's allowance alone would not stop a guesser with many. Idle for two minutes an allowance is full again
/// anyway, so the activation goes then and takes nothing with it; an account's full one goes at once.
/// </summary>
[CollectionAgeLimit(Minutes = 2)]
internal sealed class JoinGuardGrain : Grain, IJoinGuardGrain
{
    private readonly FailureAllowance _allowance;
    private readonly bool _address;

    public JoinGuardGrain(SiloClock clock, Realtime.RealtimeOptions options)
    {
        _address = this.GetPrimaryKeyString().StartsWith(IJoinGuardGrain.AddressKey, StringComparison.Ordinal);
        _allowance = _address
            ? new FailureAllowance(clock.Time, options.FailedJoinsPerAddress, options.FailedJoinRefillPerAddress)
            : new FailureAllowance(clock.Time);
    }

    public Task<bool> TryJoin() => Task.FromResult(_allowance.TryTake());

    public Task NotAGuess()
    {
        _allowance.GiveBack();
        // A full allowance is what a new activation starts with: a player's successful join leaves nothing active.
        // Not an address's: every player behind it joins through it, and it would end under their calls.
        if (!_address && _allowance.IsFull) DeactivateOnIdle();
        return Task.CompletedTask;
    }
}
