using Wallmate.Engine.Logging;

namespace Wallmate.Engine.Rendering;

/// <summary>
/// The engine's temporary render textures. A returned texture goes on the free list and is handed out again
/// for the same size; one unused for <see cref="KeepFrames"/> frames is released. Nothing here allocates once
/// the sizes in use have been made.
/// </summary>
internal sealed class TemporaryTexturePool(EngineRuntime runtime)
{
    /// <summary>How long a returned texture waits to be borrowed again before its pixels are freed.</summary>
    public const int KeepFrames = 120;

    private readonly List<(RenderTexture Texture, long ReturnedAt)> free = [];
    private readonly List<RenderTexture> lent = [];

    /// <summary>Textures made by the pool so far (a borrow served from the free list makes none).</summary>
    public int Created { get; private set; }

    public int FreeCount => free.Count;

    public int LentCount => lent.Count;

    public RenderTexture Get(int width, int height)
    {
        for (int i = free.Count - 1; i >= 0; i--)
        {
            RenderTexture candidate = free[i].Texture;
            if (candidate.Width == width && candidate.Height == height)
            {
                free.RemoveAt(i);
                lent.Add(candidate);
                return candidate;
            }
        }

        var made = new RenderTexture(width, height) { IsTemporary = true };
        Created++;
        lent.Add(made);
        return made;
    }

    public void Release(RenderTexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!lent.Remove(texture))
        {
            Log.Error($"{texture} was not borrowed from the temporary pool (or was returned twice); ignored");
            return;
        }

        free.Add((texture, runtime.Time.FrameCount));
    }

    /// <summary>Before each frame's drawing: frees textures that waited too long.</summary>
    public void Trim()
    {
        long now = runtime.Time.FrameCount;
        for (int i = free.Count - 1; i >= 0; i--)
        {
            if (now - free[i].ReturnedAt > KeepFrames)
            {
                free[i].Texture.Release();
                free.RemoveAt(i);
            }
        }
    }
}
