namespace Wallmate.Engine;

/// <summary>
/// Something a renderer can sample: a picture asset (<see cref="Assets.Texture"/>) or a
/// <see cref="RenderTexture"/>. Texture coordinates run from (0, 0) at the picture's bottom left to (1, 1)
/// at its top right for both.
/// </summary>
public interface ITexture
{
    int Width { get; }

    int Height { get; }
}
