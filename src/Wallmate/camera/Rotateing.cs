/// <summary>Spins its object about its own z axis at a constant rate: a busy indicator.</summary>
public sealed class Rotateing : Component
{
    /// <summary>Degrees per second.</summary>
    public float speed = 100f;

    protected override void OnFrame() => Transform.LocalRotation += speed * Runtime.Time.DeltaTime;
}
