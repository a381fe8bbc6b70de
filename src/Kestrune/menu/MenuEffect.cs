using Kestrune.Engine;
using Kestrune.Engine.UI;

namespace Kestrune.Menu;

/// <summary>A sparkle of the menu: hidden at first, then after a random moment it plays "Menu_Effect" at a random pace.</summary>
public sealed class MenuEffect : Component
{
    public const string State = "Menu_Effect";

    private Image? _image;

    protected override void Start()
    {
        GameObject.Ambient = true;
        _image = GameObject.GetComponent<Image>();
        if (_image is not null)
            _image.Enabled = false;
        // Both draws are half-open, [0, 1) s and [0.1, 0.3), so no two sparkles start in step.
        Invoke(nameof(Show), Engine.Random.Value);
    }

    public void Show()
    {
        if (_image is not null)
            _image.Enabled = true;
        if (GameObject.GetComponent<Animator>() is { } animator && animator.HasState(State))
        {
            animator.Speed = 0.1f + Engine.Random.Value * 0.2f;
            animator.Play(State);
        }
    }
}
