using System.Numerics;

namespace Wallmate.Engine.Rendering;

/// <summary>Which point of a block of text sits at its position (a text mesh), or which side or corner of its rectangle it keeps to (UI text).</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>The fractions of a block's width and height that an anchor stands for.</summary>
public static class TextAnchors
{
    /// <summary>(0, 0) for the block's bottom left to (1, 1) for its top right.</summary>
    public static Vector2 Fraction(TextAnchor anchor)
    {
        int column = (int)anchor % 3;
        int row = (int)anchor / 3;
        return new Vector2(column * 0.5f, 1f - (row * 0.5f));
    }
}
