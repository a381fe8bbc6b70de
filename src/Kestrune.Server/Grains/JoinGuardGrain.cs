namespace Kestrune.Server.Grains;

/// <summary>
/// Holds one account's allowance of failed joins by name. Idle for two minutes its allowance is full again anyway,
/// so the activation goes then and takes nothing with it.
/// </summary>
[CollectionAgeLimit(Minutes = 2)]
internal sealed class JoinGuardGrain(SiloClock clock) : Grain, IJoinGuardGrain
{
    private readonly FailureAllowance _allowance = new(clock.Time);

    public Task<bool> TryJoin() => Task.FromResult(_allowance.TryTake());

    public Task NotAGuess()
    {
        _allowance.GiveBack();
        return Task.CompletedTask;
    }
}
