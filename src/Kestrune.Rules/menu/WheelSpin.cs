namespace Kestrune.Menu;

/// <summary>
/// One spin of the wheel: five full turns plus the drawn sector's angle, eased over four seconds, always turning
/// towards larger angles. Each spin starts where the last one stopped, reduced to one turn.
/// </summary>
public sealed class WheelSpin
{
    public const float Duration = 4f;
    public const float FullTurns = 5 * 360f;

    public float StartAngle { get; private set; }
    public float FinalAngle { get; private set; }
    public float Elapsed { get; private set; }
    public bool Running { get; private set; }

    /// <summary>The wheel's angle now.</summary>
    public float Angle { get; private set; }

    public void Start(int sectorAngle)
    {
        Elapsed = 0f;
        FinalAngle = sectorAngle + FullTurns;
        Running = true;
    }

    /// <summary>Moves the spin on by one frame; true on the frame it stops.</summary>
    public bool Advance(float deltaTime)
    {
        if (!Running)
            return false;
        Elapsed += deltaTime;
        if (Elapsed > Duration)
        {
            Elapsed = Duration;
            Running = false;
            StartAngle = FinalAngle % 360f;
            Angle = StartAngle;
            return true;
        }
        Angle = StartAngle + (FinalAngle - StartAngle) * Ease(Elapsed / Duration);
        return false;
    }

    /// <summary>Smoother-step: starts and ends at rest, with no jerk at either end.</summary>
    public static float Ease(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * t * (t * (6f * t - 15f) + 10f);
    }
}

/// <summary>The coin counter rolling from the last shown amount to the new one in half a second.</summary>
public static class CoinRoll
{
    public const float Duration = 0.5f;

    public static int Shown(int previous, int current, float elapsed) =>
        elapsed >= Duration ? current : (int)(previous + (current - previous) * elapsed / Duration);
}
