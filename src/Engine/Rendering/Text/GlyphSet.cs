using System.Text;

namespace Wallmate.Engine.Rendering.Text;

/// <summary>
/// The characters (Unicode code points) a font atlas must hold: it starts with printable ASCII and grows
/// with every text the renderer is about to draw. <see cref="Version"/> goes up only when a text brings a code
/// point not seen before, so a device rebuilds its atlas when new characters appear, not every frame.
/// Checking a known text allocates nothing.
/// </summary>
public sealed class GlyphSet
{
    private readonly HashSet<int> codepoints = [];
    private readonly List<int> ordered = [];

    public GlyphSet()
    {
        for (int c = 32; c < 127; c++)
        {
            codepoints.Add(c);
            ordered.Add(c);
        }
    }

    public int Count => ordered.Count;

    /// <summary>Goes up each time code points are added.</summary>
    public int Version { get; private set; }

    /// <summary>Every code point, in the order they were first needed.</summary>
    public IReadOnlyList<int> Codepoints => ordered;

    public bool Contains(int codepoint) => codepoints.Contains(codepoint);

    /// <summary>Adds the code points of <paramref name="text"/> not held yet (line breaks and other controls are skipped); returns how many were new.</summary>
    public int Require(ReadOnlySpan<char> text)
    {
        int added = 0;
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c < 127)
            {
                i++;
                continue;
            }

            if (Rune.DecodeFromUtf16(text[i..], out Rune rune, out int used) != System.Buffers.OperationStatus.Done)
            {
                i++;
                continue;
            }

            i += used;
            if (rune.Value >= 0xA0 && codepoints.Add(rune.Value))
            {
                ordered.Add(rune.Value);
                added++;
            }
        }

        if (added > 0)
        {
            Version++;
        }

        return added;
    }
}
