using Kestrune.Engine;

namespace Kestrune.Ui;

/// <summary>Turns its object steadily, 100 degrees a second, from where it started.</summary>
public sealed class Rotate : Component
{
    public const float DegreesPerSecond = 100f;

    protected override void Update(float deltaTime) =>
        GameObject.Rotation = (GameObject.Rotation + DegreesPerSecond * deltaTime) % 360f;
}
