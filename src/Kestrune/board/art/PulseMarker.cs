using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Board.Art;

/// <summary>Breathes its object's scale and opacity while shown, so a tappable pawn or the die's arrow catches the eye.</summary>
public sealed class PulseMarker : Component
{
    public float period = 0.9f;
    public float scaleSwing = 0.12f;

    /// <summary>Bob up and down by this many units instead of only breathing (the die's arrow).</summary>
    public float bob;

    private float _time;
    private Vector2 _home;

    protected override void Awake()
    {
        _home = GameObject.LocalPosition;
        GameObject.Ambient = true;
    }

    protected override void OnEnable() => _time = 0f;

    protected override void Update(float deltaTime)
    {
        _time += deltaTime;
        float wave = MathF.Sin(_time / period * MathF.Tau);
        GameObject.Scale = Vector2.One * (1f + scaleSwing * wave);
        GameObject.Alpha = 0.85f + 0.15f * wave;
        if (bob != 0)
        {
            GameObject.LocalPosition = _home + new Vector2(0, bob * wave);
        }
    }
}
