/*
 * Checks the pool behind RenderTexture.GetTemporary and ReleaseTemporary: reuse by exact size,
 * refusal of wrong returns, and release of textures that stay unused. Each test first makes a
 * TestEngine, since the static calls name no engine and their effect is read from that engine's
 * rendering counters. The backend's recorded count shows whether the drawing side let go as well.
 */
using Wallmate.Engine.Rendering;
using Wallmate.Engine.Tests.Support;

namespace Wallmate.Engine.Tests.Rendering;

public sealed class TemporaryTextureTests
{
    [Fact]
    public void A_returned_texture_is_lent_again_for_the_same_size_and_a_new_one_made_for_another()
    {
        using var engine = new TestEngine();
        RenderTexture first = RenderTexture.GetTemporary(64, 32);
        RenderTexture.ReleaseTemporary(first);

        RenderTexture again = RenderTexture.GetTemporary(64, 32);
        RenderTexture other = RenderTexture.GetTemporary(32, 64);
        // The first 64x32 texture is on loan again by now, so the same size has to give a new one.
        RenderTexture second = RenderTexture.GetTemporary(64, 32);

        Assert.Same(first, again);
        Assert.NotSame(first, other);
        Assert.NotSame(first, second);
        Assert.True(first.IsTemporary);
        // Created are first, other and second; four loans less one return also leave 3 lent.
        Assert.Equal(3, engine.Runtime.Rendering.TemporariesCreated);
        Assert.Equal(3, engine.Runtime.Rendering.TemporariesLent);
    }

    [Fact]
    public void Returning_a_texture_twice_or_one_never_borrowed_is_an_error_line_and_changes_nothing()
    {
        using var engine = new TestEngine();
        using var log = new LogCapture();
        RenderTexture borrowed = RenderTexture.GetTemporary(8, 8);
        RenderTexture.ReleaseTemporary(borrowed);
        RenderTexture.ReleaseTemporary(borrowed);
        // This one has a matching size but was made with new, so it is the second wrong return.
        RenderTexture.ReleaseTemporary(new RenderTexture(8, 8));

        Assert.Equal(2, log.ErrorsWith("was not borrowed from the temporary pool").Count);
        Assert.Equal(1, engine.Runtime.Rendering.TemporariesFree);
    }

    [Fact]
    public void A_texture_left_in_the_pool_unused_is_released_after_a_while()
    {
        using var engine = new TestEngine();
        RenderTexture borrowed = RenderTexture.GetTemporary(16, 16);
        Graphics.Blit(new RenderTexture(16, 16), borrowed);
        RenderTexture.ReleaseTemporary(borrowed);
        Assert.Equal(1, engine.Backend.Recorded.LiveRenderTextures);

        // Two frames more than KeepFrames, so the idle texture is past its limit.
        engine.Step(TemporaryTexturePool.KeepFrames + 2);

        Assert.Equal(0, engine.Runtime.Rendering.TemporariesFree);
        Assert.Equal(0, engine.Backend.Recorded.LiveRenderTextures);
        Assert.NotSame(borrowed, RenderTexture.GetTemporary(16, 16));
    }
}
