namespace Wallmate.Rig.Runtime;

/// <summary>
/// Smooths a gaze toward a target: -1..1 on each axis from a model-space point's offset from the gaze
/// centre over its radius. Eases to rest when switched off, when there is no target, or when the target
/// has stayed still for <see cref="IdleSeconds"/>.
/// </summary>
public sealed class GazeFollower
{
    private float stillTime;
    private float lastX;
    private float lastY;
    private float glanceX;
    private float glanceY;
    private float glanceLeft;

    /// <summary>Seconds for the gaze to cover about 63% of the way to where it is going.</summary>
    public float EaseSeconds { get; set; } = 0.2f;

    public float IdleSeconds { get; set; } = 3f;

    /// <summary>How far (model units) the target must move to count as moving.</summary>
    public float StillDistance { get; set; } = 1f;

    public bool Following { get; set; } = true;

    public bool HasTarget { get; private set; }

    public float X { get; private set; }

    public float Y { get; private set; }

    /// <summary>Whether the target has been still long enough that the gaze went back to rest.</summary>
    public bool IsIdle => stillTime >= IdleSeconds;

    public void SetTarget(float x, float y)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y))
        {
            return;
        }

        if (!HasTarget || MathF.Abs(x - lastX) > StillDistance || MathF.Abs(y - lastY) > StillDistance)
        {
            stillTime = 0f;
            lastX = x;
            lastY = y;
        }

        HasTarget = true;
    }

    public void ClearTarget() => HasTarget = false;

    /// <summary>
    /// Looks at a point for <paramref name="seconds"/>, even while not following (a short look at something
    /// that caught the character's eye), then goes back to whatever it was doing.
    /// </summary>
    public void Glance(float x, float y, float seconds)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y) || !(seconds > 0f))
        {
            return;
        }

        glanceX = x;
        glanceY = y;
        glanceLeft = seconds;
    }

    /// <summary>Whether a glance is under way.</summary>
    public bool IsGlancing => glanceLeft > 0f;

    /// <summary>Moves the gaze one frame toward where it should look, for a model with this gaze centre and radius.</summary>
    public void Advance(float deltaTime, float centerX, float centerY, float radius)
    {
        if (!float.IsFinite(deltaTime) || deltaTime < 0f)
        {
            deltaTime = 0f;
        }

        stillTime += deltaTime;
        float goalX = 0f;
        float goalY = 0f;
        bool glancing = glanceLeft > 0f;
        glanceLeft = Math.Max(0f, glanceLeft - deltaTime);
        if (glancing || (Following && HasTarget && !IsIdle))
        {
            goalX = ((glancing ? glanceX : lastX) - centerX) / radius;
            goalY = ((glancing ? glanceY : lastY) - centerY) / radius;
            float length = MathF.Sqrt((goalX * goalX) + (goalY * goalY));
            if (length > 1f)
            {
                goalX /= length;
                goalY /= length;
            }
        }

        float blend = EaseSeconds > 0f ? 1f - MathF.Exp(-deltaTime / EaseSeconds) : 1f;
        X += (goalX - X) * blend;
        Y += (goalY - Y) * blend;
    }
}
