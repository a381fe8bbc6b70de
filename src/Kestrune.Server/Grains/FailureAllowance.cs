namespace Kestrune.Server.Grains;

/// <summary>
/// A few tries that may fail, given back one by one over time: at most <paramref name="burst"/> at once (an
/// account's <see cref="Burst"/> by default), one more every <paramref name="refill"/> (<see cref="Refill"/>). A try
/// is taken before it runs and handed back when it did not fail, so tries that run at the same time cannot overdraw it.
/// </summary>
public sealed class FailureAllowance(TimeProvider time, int burst = FailureAllowance.Burst, TimeSpan? refill = null)
{
    public const int Burst = 5;
    public static readonly TimeSpan Refill = TimeSpan.FromSeconds(12);

    private readonly TimeSpan _refill = refill ?? Refill;
    private double _left = burst;
    private DateTimeOffset _last = time.GetUtcNow();

    public bool TryTake()
    {
        var now = time.GetUtcNow();
        _left = Math.Min(burst, _left + (now - _last) / _refill);
        _last = now;
        if (_left < 1) return false;
        _left -= 1;
        return true;
    }

    public void GiveBack() => _left = Math.Min(burst, _left + 1);

    /// <summary>Nothing is spent: the allowance is as a new one starts.</summary>
    public bool IsFull => _left + (time.GetUtcNow() - _last) / _refill >= burst;
}
