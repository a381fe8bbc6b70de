using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Menu;

/// <summary>Animates its panel in whenever it is shown ("ShowScreen") and out on request ("HideScreen").</summary>
public sealed class WindowTransitionController : Component
{
    public const string ShowState = "ShowScreen";
    public const string HideState = "HideScreen";
    private const float Seconds = 0.18f;

    private Animator? _animator;

    protected override void Awake()
    {
        _animator = GameObject.GetComponent<Animator>() ?? GameObject.AddComponent<Animator>();
        _animator.UseUnscaledTime = true;
        if (!_animator.HasState(ShowState))
            _animator.AddState(ShowState, Anim.Parallel(Anim.Fade(1f, Seconds, Ease.OutQuad, 0f),
                Anim.Scale(Vector2.One, Seconds, Ease.OutBack, new Vector2(0.94f))));
        if (!_animator.HasState(HideState))
            _animator.AddState(HideState, Anim.Parallel(Anim.Fade(0f, Seconds, Ease.InQuad, 1f),
                Anim.Scale(new Vector2(0.96f), Seconds, Ease.InQuad, Vector2.One)), onEnd: DisableGameObject);
    }

    protected override void OnEnable() => _animator?.Play(ShowState);

    public void HideScreen() => _animator?.Play(HideState);

    public void DisableGameObject()
    {
        GameObject.SetActive(false);
        // The next showing starts from the shown look even if its animation is skipped.
        GameObject.Alpha = 1f;
        GameObject.Scale = Vector2.One;
    }
}
