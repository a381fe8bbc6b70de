namespace Kestrune.Online;

/// <summary>
/// The pauses between reconnection attempts of a lost service connection: the step doubles from
/// <see cref="FirstSeconds"/> up to <see cref="MaxSeconds"/>, and each pause is drawn between half and all of its step,
/// so a server that drops everyone at once is not hit by every client in the same instant. A connection that comes
/// back resets the steps.
/// </summary>
public sealed class ReconnectBackoff(float firstSeconds, float maxSeconds)
{
    /// <summary>The chat service's schedule: 1 s, 2 s, 4 s ... never more than a minute.</summary>
    public static ReconnectBackoff ForChat() => new(1f, 60f);

    public float FirstSeconds { get; } = firstSeconds;
    public float MaxSeconds { get; } = maxSeconds;

    /// <summary>Attempts since the connection was last up.</summary>
    public int Attempts { get; private set; }

    /// <summary>The step of attempt <paramref name="attempt"/> (0 is the first), before jitter.</summary>
    public float Step(int attempt) => Math.Min(MaxSeconds, FirstSeconds * MathF.Pow(2f, Math.Min(attempt, 30)));

    /// <summary>The pause before the next attempt; <paramref name="random01"/> is a uniform draw from [0, 1).</summary>
    public float Next(float random01)
    {
        var step = Step(Attempts);
        Attempts++;
        return step * (0.5f + 0.5f * Math.Clamp(random01, 0f, 1f));
    }

    public void Reset() => Attempts = 0;
}
