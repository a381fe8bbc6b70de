namespace Kestrune.Board.Art;

/// <summary>
/// The board's sounds, synthesised: wooden steps, a capture, a chime for a pawn arriving home, the rattle of a die and
/// a short call when the local player must throw. Mono samples in −1..1 at <see cref="SampleRate"/>.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 22050;

    /// <summary>A knock of a pawn on wood; <paramref name="variant"/> shifts the pitch so steps do not drone.</summary>
    public static float[] Step(int variant)
    {
        float pitch = 520f * MathF.Pow(1.09f, variant % 4);
        var noise = new Noise(11 + variant);
        return Render(0.09f, t =>
            (0.7f * MathF.Sin(Tau * pitch * t) + 0.3f * MathF.Sin(Tau * pitch * 2.7f * t)) * Env(t, 0.002f, 28f)
            + 0.25f * noise.Next() * Env(t, 0.0005f, 160f));
    }

    /// <summary>A falling "bonk" with a thud, for a pawn sent back to base.</summary>
    public static float[] Capture()
    {
        var noise = new Noise(5);
        float phase = 0;
        return Render(0.45f, t =>
        {
            phase += Tau * (660f * MathF.Exp(-t * 5.5f) + 90f) / SampleRate;
            return 0.8f * MathF.Sin(phase) * Env(t, 0.004f, 6f) + 0.3f * noise.Next() * Env(t, 0.001f, 40f);
        });
    }

    /// <summary>A rising bell arpeggio, for a pawn reaching home.</summary>
    public static float[] Home()
    {
        float[] notes = [523.25f, 659.25f, 783.99f, 1046.5f];
        return Render(0.9f, t =>
        {
            float v = 0;
            for (int i = 0; i < notes.Length; i++)
            {
                float u = t - i * 0.09f;
                if (u > 0)
                {
                    v += (MathF.Sin(Tau * notes[i] * u) + 0.35f * MathF.Sin(Tau * notes[i] * 2.01f * u)) * Env(u, 0.005f, 4.5f);
                }
            }

            return 0.32f * v;
        });
    }

    /// <summary>A die tumbling over a table: a run of clicks that slows down.</summary>
    public static float[] DiceRoll()
    {
        var noise = new Noise(23);
        float[] hits = [0f, 0.05f, 0.11f, 0.18f, 0.26f, 0.35f, 0.46f, 0.58f];
        return Render(0.7f, t =>
        {
            float v = 0;
            for (int i = 0; i < hits.Length; i++)
            {
                float u = t - hits[i];
                if (u > 0 && u < 0.06f)
                {
                    float pitch = 1800f + 500f * (i % 3);
                    v += (0.6f * MathF.Sin(Tau * pitch * u) + 0.5f * noise.Next()) * Env(u, 0.0005f, 90f) * (1f - i * 0.08f);
                }
            }

            return 0.7f * v;
        });
    }

    /// <summary>Two soft rising tones: the local player may throw.</summary>
    public static float[] MyTurn() => Render(0.42f, t =>
    {
        float f = t < 0.14f ? 880f : 1318.5f;
        float u = t < 0.14f ? t : t - 0.14f;
        return 0.4f * (MathF.Sin(Tau * f * t) + 0.2f * MathF.Sin(Tau * 2 * f * t)) * Env(u, 0.006f, 9f);
    });

    private const float Tau = MathF.PI * 2;

    private static float[] Render(float seconds, Func<float, float> wave)
    {
        var samples = new float[(int)(seconds * SampleRate)];
        for (int i = 0; i < samples.Length; i++)
        {
            float t = (float)i / SampleRate;
            float fadeOut = Math.Clamp((samples.Length - i) / (0.01f * SampleRate), 0, 1);
            samples[i] = Math.Clamp(wave(t) * fadeOut, -1f, 1f) * 0.9f;
        }

        return samples;
    }

    /// <summary>A quick attack and an exponential decay.</summary>
    private static float Env(float t, float attack, float decay) => t < attack ? t / attack : MathF.Exp(-(t - attack) * decay);

    /// <summary>Deterministic white noise, so the sounds are the same on every run.</summary>
    private sealed class Noise(int seed)
    {
        private uint _state = (uint)seed * 2654435761u + 1;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return _state / (float)uint.MaxValue * 2f - 1f;
        }
    }
}
