namespace Wallmate.Engine.Rendering;

/// <summary>A rectangle of floats; <see cref="X"/>, <see cref="Y"/> are its bottom-left corner.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    /// <summary>The whole of a texture in texture coordinates, (0, 0) to (1, 1).</summary>
    public static Rect Unit => new(0f, 0f, 1f, 1f);

    public float XMax => X + Width;

    public float YMax => Y + Height;

    /// <summary>Whether the point lies inside, the bottom and left edges included, the top and right ones not.</summary>
    public bool Contains(System.Numerics.Vector2 point) => point.X >= X && point.X < XMax && point.Y >= Y && point.Y < YMax;
}
