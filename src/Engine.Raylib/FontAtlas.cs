using Raylib_cs;
using Wallmate.Engine.Logging;
using Wallmate.Engine.Rendering.Text;
using RL = Raylib_cs.Raylib;

namespace Wallmate.Engine.Raylib;

/// <summary>
/// One raylib font holding the glyphs of a <see cref="GlyphSet"/>, rasterised from a list of font files in
/// fallback order: each character comes from the first file whose character map has it (Latin from the
/// first, Chinese from the CJK fallback). The atlas is built again only when the set has grown; the old one
/// is freed after the frame that may still draw from it has been shown. Without any font file it falls
/// back to raylib's built-in font (ASCII only) and says so once.
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    /// <summary>Pixel height glyphs are rasterised at; larger and smaller text scales them (mipmapped).</summary>
    public const int BaseSize = 64;

    private const int Padding = 4;

    private readonly List<FontFile> files = [];
    private readonly Dictionary<int, int> index = [];
    private readonly List<Font> retired = [];
    private int builtVersion = -1;
    private bool ownsFont;
    private bool loaded;
    private string folder = string.Empty;

    public Font Font { get; private set; }

    public int Builds { get; private set; }

    /// <summary>Where the font files are; read at the first build after it changes.</summary>
    public void SetFolder(string path)
    {
        if (path != folder)
        {
            folder = path;
            loaded = false;
            builtVersion = -1;
        }
    }

    /// <summary>Builds the atlas again if <paramref name="glyphs"/> grew since the last build.</summary>
    public void Refresh(GlyphSet glyphs)
    {
        if (builtVersion == glyphs.Version && Font.Texture.Id != 0)
        {
            return;
        }

        if (!loaded)
        {
            LoadFiles();
        }

        builtVersion = glyphs.Version;
        Builds++;
        if (files.Count == 0)
        {
            UseBuiltInFont();
            return;
        }

        Build(glyphs);
    }

    /// <summary>The glyph index of a code point, or -1 when the atlas has none.</summary>
    public int GlyphIndex(int codepoint) => index.TryGetValue(codepoint, out int i) ? i : -1;

    /// <summary>Frees atlases replaced during the frame just shown.</summary>
    public void FreeRetired()
    {
        foreach (Font font in retired)
        {
            RL.UnloadFont(font);
        }

        retired.Clear();
    }

    public void Dispose()
    {
        FreeRetired();
        CloseFiles();
        if (ownsFont)
        {
            RL.UnloadFont(Font);
        }

        Font = default;
        ownsFont = false;
    }

    private void LoadFiles()
    {
        loaded = true;
        CloseFiles();
        foreach (string name in new[] { "DejaVuSans.ttf", "DroidSansFallbackFull.ttf" })
        {
            string path = Path.Combine(folder, name);
            if (!File.Exists(path))
            {
                continue;
            }

            FontFile? file = null;
            try
            {
                file = FontFile.Map(name, path);
                files.Add(file);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                file?.Dispose();
                Log.Error($"font {path} cannot be used: {e.Message}");
            }
        }

        if (files.Count == 0)
        {
            Log.Error($"no font files in '{folder}': text is drawn with raylib's built-in font, which has no Chinese");
        }
    }

    private void UseBuiltInFont()
    {
        Retire();
        Font = RL.GetFontDefault();
        ownsFont = false;
        index.Clear();
        for (int i = 0; i < Font.GlyphCount; i++)
        {
            index[Font.Glyphs[i].Value] = i;
        }
    }

    private void Build(GlyphSet glyphs)
    {
        IReadOnlyList<int> codepoints = glyphs.Codepoints;
        var perFile = new List<int>[files.Count];
        for (int f = 0; f < files.Count; f++)
        {
            perFile[f] = [];
        }

        foreach (int codepoint in codepoints)
        {
            int chosen = -1;
            for (int f = 0; f < files.Count && chosen < 0; f++)
            {
                if (files[f].Coverage.Contains(codepoint))
                {
                    chosen = f;
                }
            }

            // A character no file has draws as nothing (its advance only) rather than as a box.
            if (chosen >= 0)
            {
                perFile[chosen].Add(codepoint);
            }
        }

        int total = perFile.Sum(l => l.Count);
        var all = (GlyphInfo*)RL.MemAlloc((uint)(Math.Max(total, 1) * sizeof(GlyphInfo)));
        int count = 0;
        float baseline = Baseline(files[0]);
        for (int f = 0; f < files.Count; f++)
        {
            List<int> subset = perFile[f];
            if (subset.Count == 0)
            {
                continue;
            }

            int[] list = [.. subset];
            GlyphInfo* loaded;
            fixed (int* cps = list)
            {
                loaded = RL.LoadFontData(files[f].Bytes, files[f].Length, BaseSize, cps, list.Length, FontType.Default);
            }

            if (loaded == null)
            {
                Log.Error($"font {files[f].Name} gave no glyphs");
                continue;
            }

            // Each file puts its own baseline at its own ascent; line them all up with the first file's.
            int shift = (int)MathF.Round(baseline - Baseline(files[f]));
            for (int i = 0; i < list.Length; i++)
            {
                GlyphInfo glyph = loaded[i];
                glyph.OffsetY += shift;
                all[count++] = glyph;
            }

            RL.MemFree(loaded);
        }

        Rectangle* recs = null;
        Raylib_cs.Image atlas = RL.GenImageFontAtlas(all, &recs, count, BaseSize, Padding, 0);
        // The mip levels are made on the CPU and uploaded with the atlas: the software rasteriser's own
        // mipmap generation costs some 75 ms the first time, all of it on the way to the first picture.
        RL.ImageMipmaps(&atlas);
        Texture2D texture = RL.LoadTextureFromImage(atlas);
        RL.UnloadImage(atlas);
        RL.SetTextureFilter(texture, TextureFilter.Trilinear);
        Retire();
        Font = new Font { BaseSize = BaseSize, GlyphCount = count, GlyphPadding = Padding, Texture = texture, Recs = recs, Glyphs = all };
        ownsFont = true;
        index.Clear();
        for (int i = 0; i < count; i++)
        {
            index[all[i].Value] = i;
        }
    }

    private void Retire()
    {
        if (ownsFont)
        {
            retired.Add(Font);
        }

        ownsFont = false;
    }

    private static float Baseline(FontFile file)
    {
        (int ascender, int descender) = file.Metrics;
        int height = ascender - descender;
        return height > 0 ? (float)ascender * BaseSize / height : BaseSize * 0.8f;
    }

    private void CloseFiles()
    {
        foreach (FontFile file in files)
        {
            file.Dispose();
        }

        files.Clear();
    }

    /// <summary>
    /// A font file mapped read-only rather than copied: the atlas is built again whenever new characters
    /// appear, so the file stays at hand, but as the system's own cached pages (only those of the glyphs
    /// read), not as a private copy of all of it (the CJK fallback is 4 MB).
    /// </summary>
    private sealed class FontFile : IDisposable
    {
        private readonly System.IO.MemoryMappedFiles.MemoryMappedFile map;
        private readonly System.IO.MemoryMappedFiles.MemoryMappedViewAccessor view;
        private bool acquired;

        private FontFile(string name, System.IO.MemoryMappedFiles.MemoryMappedFile map, System.IO.MemoryMappedFiles.MemoryMappedViewAccessor view, int length)
        {
            Name = name;
            this.map = map;
            this.view = view;
            Length = length;
            byte* start = null;
            view.SafeMemoryMappedViewHandle.AcquirePointer(ref start);
            acquired = true;
            Bytes = start + view.PointerOffset;
            var data = new ReadOnlySpan<byte>(Bytes, length);
            try
            {
                Coverage = FontCoverage.Read(data);
                Metrics = FontCoverage.ReadVerticalMetrics(data);
            }
            catch
            {
                view.SafeMemoryMappedViewHandle.ReleasePointer();
                acquired = false;
                throw;
            }
        }

        public string Name { get; }

        public byte* Bytes { get; }

        public int Length { get; }

        public FontCoverage Coverage { get; }

        public (int Ascender, int Descender) Metrics { get; }

        public static FontFile Map(string name, string path)
        {
            long length = new FileInfo(path).Length;
            if (length is <= 0 or > int.MaxValue)
            {
                throw new InvalidDataException(length <= 0 ? "the file is empty" : "the file is too large");
            }

            var map = System.IO.MemoryMappedFiles.MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, System.IO.MemoryMappedFiles.MemoryMappedFileAccess.Read);
            System.IO.MemoryMappedFiles.MemoryMappedViewAccessor? view = null;
            try
            {
                view = map.CreateViewAccessor(0, length, System.IO.MemoryMappedFiles.MemoryMappedFileAccess.Read);
                return new FontFile(name, map, view, (int)length);
            }
            catch
            {
                view?.Dispose();
                map.Dispose();
                throw;
            }
        }

        public void Dispose()
        {
            if (acquired)
            {
                view.SafeMemoryMappedViewHandle.ReleasePointer();
                acquired = false;
            }

            view.Dispose();
            map.Dispose();
        }
    }
}
