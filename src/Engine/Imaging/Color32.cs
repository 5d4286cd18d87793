/*
 * Holds a colour as four bytes compared by value; alpha defaults to 255, making three-argument
 * colours opaque.
 */
namespace Wallmate.Engine.Imaging;

/// <summary>An 8-bit-per-channel colour with alpha.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public static Color32 White => new(255, 255, 255);

    public static Color32 Black => new(0, 0, 0);

    public static Color32 Clear => new(0, 0, 0, 0);
}
