using Kestrune.Engine;
using Kestrune.Engine.UI;

namespace Kestrune.Online;

/// <summary>The searching animation of an empty seat: a spinning arc and a caption whose dots count up.</summary>
public class SearchingIndicator : Component
{
    public const float DegreesPerSecond = 240f;
    public const float DotInterval = 0.4f;

    public GameObject? spinner;
    public Label? caption;
    public string text = "Searching";

    private float _time;

    protected override void Update(float deltaTime)
    {
        _time += deltaTime;
        if (spinner is not null)
            spinner.Rotation = (spinner.Rotation + DegreesPerSecond * deltaTime) % 360f;
        if (caption is not null)
            caption.Text = Caption(text, _time);
    }

    /// <summary>The caption with 0 to 3 dots, one more every <see cref="DotInterval"/> seconds.</summary>
    public static string Caption(string text, float time) => text + new string('.', (int)(time / DotInterval) % 4);
}
