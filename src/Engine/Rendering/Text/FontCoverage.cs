/*
 * Turns a font's character map into a sorted list of inclusive code point ranges that can be
 * searched without the font bytes. Read locates the cmap table through FindTable, chooses one
 * Unicode subtable and hands it to the reader for its format; both readers finish in Normalise,
 * which sets up the order that Contains and Count depend on. ReadVerticalMetrics uses the same
 * table lookup but builds no ranges. Offsets taken from the font go straight to U16 and U32, whose
 * slicing throws when they fall outside the data, and the two public readers turn that into
 * InvalidDataException.
 */
using System.Buffers.Binary;

namespace Wallmate.Engine.Rendering.Text;

/// <summary>
/// Which code points a TrueType or OpenType font has glyphs for, read from its character map (the Unicode
/// subtables of format 4 or 12), so a device can take each character from the first font that has it.
/// </summary>
public sealed class FontCoverage
{
    /// <summary>
    /// Both ends are inclusive, and the ranges are ascending with at least one uncovered code point
    /// between neighbours.
    /// </summary>
    private readonly (int First, int Last)[] ranges;

    private FontCoverage((int First, int Last)[] ranges) => this.ranges = ranges;

    /// <summary>Code points covered, in all.</summary>
    public int Count
    {
        get
        {
            int count = 0;
            foreach ((int first, int last) in ranges)
            {
                // The 1 is there because both ends count: 32..126 gives 95.
                count += last - first + 1;
            }

            return count;
        }
    }

    /// <summary>The font's coverage; throws <see cref="InvalidDataException"/> when the bytes are no font with a Unicode character map.</summary>
    public static FontCoverage Read(ReadOnlySpan<byte> font)
    {
        try
        {
            int cmap = FindTable(font, "cmap"u8);
            int count = U16(font, cmap + 2);
            int best = -1;
            int bestFormat = 0;
            for (int i = 0; i < count; i++)
            {
                // Records of 8 bytes follow the 4-byte cmap header: platform, encoding, then a
                // 32-bit offset counted from the start of cmap, not of the file.
                int record = cmap + 4 + (i * 8);
                int platform = U16(font, record);
                int encoding = U16(font, record + 2);
                int offset = cmap + (int)U32(font, record + 4);
                // Platform 0 is Unicode; platform 3 is Windows, where encoding 1 covers the Basic
                // Multilingual Plane and 10 the full Unicode range.
                bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
                if (!unicode)
                {
                    continue;
                }

                int format = U16(font, offset);
                // Format 12 replaces format 4 whichever comes first, as it can hold code points
                // above 0xFFFF; among subtables of one format the first is kept.
                if ((format == 12 && bestFormat != 12) || (format == 4 && bestFormat == 0))
                {
                    best = offset;
                    bestFormat = format;
                }
            }

            return bestFormat switch
            {
                12 => new FontCoverage(ReadFormat12(font, best)),
                4 => new FontCoverage(ReadFormat4(font, best)),
                _ => throw new InvalidDataException("the font has no Unicode character map of format 4 or 12"),
            };
        }
        catch (ArgumentOutOfRangeException e)
        {
            throw new InvalidDataException("not a readable TrueType font: " + e.Message, e);
        }
    }

    /// <summary>
    /// The font's ascender and descender (font units, from its hhea table; the descender is negative):
    /// rasterisers that size glyphs by pixel height scale by height / (ascender - descender).
    /// </summary>
    public static (int Ascender, int Descender) ReadVerticalMetrics(ReadOnlySpan<byte> font)
    {
        try
        {
            int hhea = FindTable(font, "hhea"u8);
            // The casts restore the sign that U16 drops: 0xFF38 becomes -200.
            return ((short)U16(font, hhea + 4), (short)U16(font, hhea + 6));
        }
        catch (ArgumentOutOfRangeException e)
        {
            throw new InvalidDataException("not a readable TrueType font: " + e.Message, e);
        }
    }

    public bool Contains(int codepoint)
    {
        // Binary search, which works only because the ranges are sorted and disjoint; with no
        // ranges hi starts at -1 and the answer is false.
        int lo = 0;
        int hi = ranges.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            (int first, int last) = ranges[mid];
            if (codepoint < first)
            {
                hi = mid - 1;
            }
            else if (codepoint > last)
            {
                lo = mid + 1;
            }
            else
            {
                return true;
            }
        }

        return false;
    }

    private static (int, int)[] ReadFormat12(ReadOnlySpan<byte> font, int table)
    {
        int groups = (int)U32(font, table + 12);
        var result = new List<(int, int)>(groups);
        for (int g = 0; g < groups; g++)
        {
            // Groups of 12 bytes start after a 16-byte header; the third field, the first glyph's
            // index, is not read.
            int at = table + 16 + (g * 12);
            result.Add(((int)U32(font, at), (int)U32(font, at + 4)));
        }

        return Normalise(result);
    }

    private static (int, int)[] ReadFormat4(ReadOnlySpan<byte> font, int table)
    {
        // The font stores twice the segment count, hence the halving.
        int segments = U16(font, table + 6) / 2;
        int ends = table + 14;
        // The extra 2 skips a padding word between the end codes and the start codes.
        int starts = ends + (segments * 2) + 2;
        int deltas = starts + (segments * 2);
        int rangeOffsets = deltas + (segments * 2);
        var result = new List<(int, int)>(segments);
        for (int s = 0; s < segments; s++)
        {
            int end = U16(font, ends + (s * 2));
            int start = U16(font, starts + (s * 2));
            // The closing segment starts at 0xFFFF, which is no character.
            if (start == 0xFFFF)
            {
                continue;
            }

            // Read unsigned, yet negative deltas work because the sum is cut to 16 bits: 65 +
            // 0xFFE2 gives glyph 35.
            int delta = U16(font, deltas + (s * 2));
            int rangeOffset = U16(font, rangeOffsets + (s * 2));
            // A non-zero range offset counts bytes from its own position in the array, so that
            // position is kept.
            int slot = rangeOffsets + (s * 2);
            int runStart = -1;
            for (int c = start; c <= end; c++)
            {
                // Glyph 0 is the missing glyph: a code point mapped to it has no glyph of its own.
                bool has = rangeOffset == 0
                    ? ((c + delta) & 0xFFFF) != 0
                    : U16(font, slot + rangeOffset + ((c - start) * 2)) != 0;
                if (has && runStart < 0)
                {
                    runStart = c;
                }
                else if (!has && runStart >= 0)
                {
                    result.Add((runStart, c - 1));
                    runStart = -1;
                }
            }

            // Closes a run that lasts to the segment's end, which the loop leaves open.
            if (runStart >= 0)
            {
                result.Add((runStart, end));
            }
        }

        return Normalise(result);
    }

    private static (int, int)[] Normalise(List<(int First, int Last)> list)
    {
        list.Sort((a, b) => a.First.CompareTo(b.First));
        var merged = new List<(int, int)>(list.Count);
        foreach ((int first, int last) in list)
        {
            // Adjoining ranges merge too: 32..64 and 65..90 become 32..90. The Max keeps the
            // longer end when one range lies inside another.
            if (merged.Count > 0 && first <= merged[^1].Item2 + 1)
            {
                merged[^1] = (merged[^1].Item1, Math.Max(merged[^1].Item2, last));
            }
            else
            {
                merged.Add((first, last));
            }
        }

        return [.. merged];
    }

    private static int FindTable(ReadOnlySpan<byte> font, ReadOnlySpan<byte> tag)
    {
        int tables = U16(font, 4);
        for (int i = 0; i < tables; i++)
        {
            // The table directory has a 12-byte header and 16-byte records, with the tag at 0 and
            // the table's offset from the start of the font at 8.
            int record = 12 + (i * 16);
            if (font.Slice(record, 4).SequenceEqual(tag))
            {
                return (int)U32(font, record + 8);
            }
        }

        throw new InvalidDataException($"the font has no {System.Text.Encoding.ASCII.GetString(tag)} table");
    }

    /// <summary>
    /// Font data is big-endian. Slice throws ArgumentOutOfRangeException past the end, the type the
    /// public readers catch.
    /// </summary>
    private static int U16(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt16BigEndian(data.Slice(at, 2));

    private static uint U32(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt32BigEndian(data.Slice(at, 4));
}
