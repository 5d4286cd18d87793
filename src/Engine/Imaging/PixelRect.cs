namespace Wallmate.Engine.Imaging;

/// <summary>A rectangle of whole pixels: <see cref="X"/>, <see cref="Y"/> are its corner nearest the picture's bottom left.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int XMax => X + Width;

    public int YMax => Y + Height;
}
