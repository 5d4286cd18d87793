/*
 * Checks how a sprite turns a pixel rectangle of a texture into world size, bounds around its
 * pivot and texture coordinates. Two data tables feed the theories: one with accepted rectangles
 * and their expected geometry, one with arguments that creation must refuse. Both theories cut
 * from a 200x100 texture, so the numbers in the tables hold only for that size. A last test swaps
 * the texture's image after the sprite exists, to separate what follows the texture from what is
 * fixed at creation.
 */
using System.Numerics;
using Wallmate.Engine.Assets;
using Wallmate.Engine.Imaging;
using Wallmate.Engine.Rendering;

namespace Wallmate.Engine.Tests.Pictures;

public sealed class SpriteTests
{
    /// <summary>
    /// Size is pixels divided by pixels per unit, and the bounds run from -pivot * size to (1 -
    /// pivot) * size. In the third row 50x20 pixels at 10 per unit give 5x2, and pivot (1, 0.25)
    /// puts the minimum at (-5, -0.5) and the maximum at (0, 1.5). The UVs are pixel edges over
    /// texture size: 150 / 200 = 0.75.
    /// </summary>
    public static TheoryData<PixelRect, Vector2, float, Vector2, Vector2, Vector2, Vector2, Vector2> Cases() => new()
    {
        // rect, pivot, pixels per unit -> size, bounds min, bounds max, uv min, uv max (texture 200x100)
        { new PixelRect(0, 0, 200, 100), new Vector2(0.5f, 0.5f), 100f, new Vector2(2f, 1f), new Vector2(-1f, -0.5f), new Vector2(1f, 0.5f), Vector2.Zero, Vector2.One },
        { new PixelRect(50, 25, 100, 50), new Vector2(0f, 0f), 50f, new Vector2(2f, 1f), Vector2.Zero, new Vector2(2f, 1f), new Vector2(0.25f, 0.25f), new Vector2(0.75f, 0.75f) },
        { new PixelRect(150, 0, 50, 20), new Vector2(1f, 0.25f), 10f, new Vector2(5f, 2f), new Vector2(-5f, -0.5f), new Vector2(0f, 1.5f), new Vector2(0.75f, 0f), new Vector2(1f, 0.2f) },
    };

    /// <summary>
    /// Each row breaks one rule and keeps the others. The edge rows miss by a single pixel: 150 +
    /// 51 = 201 against a width of 200, and 95 + 6 = 101 against a height of 100.
    /// </summary>
    public static TheoryData<PixelRect, Vector2, float> BadArguments() => new()
    {
        { new PixelRect(0, 0, 0, 10), new Vector2(0.5f), 100f },
        { new PixelRect(-1, 0, 10, 10), new Vector2(0.5f), 100f },
        { new PixelRect(150, 0, 51, 10), new Vector2(0.5f), 100f },
        { new PixelRect(0, 95, 10, 6), new Vector2(0.5f), 100f },
        { new PixelRect(0, 0, 10, 10), new Vector2(1.5f, 0.5f), 100f },
        { new PixelRect(0, 0, 10, 10), new Vector2(float.NaN, 0.5f), 100f },
        { new PixelRect(0, 0, 10, 10), new Vector2(0.5f), 0f },
        { new PixelRect(0, 0, 10, 10), new Vector2(0.5f), float.PositiveInfinity },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_sprite_has_the_world_size_bounds_and_uvs_of_its_rectangle(
        PixelRect rect, Vector2 pivot, float pixelsPerUnit, Vector2 size, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax)
    {
        var sprite = Sprite.Create(new Texture("atlas", 200, 100), rect, pivot, pixelsPerUnit);

        Assert.Equal(size, sprite.Size);
        Assert.Equal(min, sprite.BoundsMin);
        Assert.Equal(max, sprite.BoundsMax);
        Assert.Equal(uvMin, sprite.UvMin);
        Assert.Equal(uvMax, sprite.UvMax);
    }

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void A_rectangle_outside_the_texture_or_a_bad_pivot_or_scale_is_refused(PixelRect rect, Vector2 pivot, float pixelsPerUnit)
    {
        var texture = new Texture("atlas", 200, 100);

        // Assert.Throws matches the exact type, so a subclass such as ArgumentOutOfRangeException
        // would fail here.
        Assert.Throws<ArgumentException>(() => Sprite.Create(texture, rect, pivot, pixelsPerUnit));
    }

    [Fact]
    public void Uvs_follow_the_texture_when_its_pixels_are_replaced()
    {
        var texture = new Texture("atlas", 200, 100);
        var sprite = Sprite.Create(texture, new PixelRect(0, 0, 100, 50), Vector2.Zero, 100f);

        texture.ReplaceImage(new Image(400, 200));

        // The same 100x50 pixels now cover a quarter of 400x200 instead of half of 200x100, so the
        // UV is worked out from the current texture size. The world size stays at 100 / 100 by 50
        // / 100.
        Assert.Equal(new Vector2(0.25f, 0.25f), sprite.UvMax);
        Assert.Equal(new Vector2(1f, 0.5f), sprite.Size);
    }
}
