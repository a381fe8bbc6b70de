namespace Kestrune.Server.Grains;

/// <summary>
/// A few tries that may fail, given back one by one over time: at most <see cref="Burst"/> at once, one more every
/// <see cref="Refill"/>. A try is taken before it runs and handed back when it did not fail, so tries that run at
/// the same time cannot overdraw it.
/// </summary>
public sealed class FailureAllowance(TimeProvider time)
{
    public const int Burst = 5;
    public static readonly TimeSpan Refill = TimeSpan.FromSeconds(12);

    private double _left = Burst;
    private DateTimeOffset _last = time.GetUtcNow();

    public bool TryTake()
    {
        var now = time.GetUtcNow();
        _left = Math.Min(Burst, _left + (now - _last) / Refill);
        _last = now;
        if (_left < 1) return false;
        _left -= 1;
        return true;
    }

    public void GiveBack() => _left = Math.Min(Burst, _left + 1);
}
