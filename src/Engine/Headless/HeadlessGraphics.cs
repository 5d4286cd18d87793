using System.Numerics;
using Wallmate.Engine.Backends;
using Wallmate.Engine.Imaging;
using Wallmate.Engine.Rendering;
using Wallmate.Engine.Rendering.Text;

namespace Wallmate.Engine.Headless;

/// <summary>
/// Draws nothing, but records every call of a frame (<see cref="Commands"/>, including blits made outside
/// the drawing step) so that tests can check what would have been drawn, where and how; the record of the
/// last presented frame is <see cref="LastFrame"/>. It keeps the glyph set a windowed device would and counts
/// the atlas builds it would make. Pictures read back are filled with the target's last clear colour.
/// </summary>
public sealed class HeadlessGraphics(HeadlessWindow window) : IGraphicsDevice
{
    private readonly List<OverlayLabel> labels = [];
    private readonly Dictionary<RenderTexture, Color32> textureClears = new(ReferenceEqualityComparer.Instance);
    private List<DrawCommand> current = [];
    private List<DrawCommand> last = [];
    private RenderTexture? target;
    private int builtGlyphVersion = -1;

    public Color32 LastClearColor { get; private set; }

    public IReadOnlyList<OverlayLabel> LastOverlay => labels;

    public int FramesPresented { get; private set; }

    /// <summary>Calls made since the last present.</summary>
    public IReadOnlyList<DrawCommand> Commands => current;

    /// <summary>The calls of the last presented frame (and the blits made since the one before).</summary>
    public IReadOnlyList<DrawCommand> LastFrame => last;

    /// <summary>The characters a font atlas would hold.</summary>
    public GlyphSet Glyphs { get; } = new();

    /// <summary>How many times a windowed device would have built its font atlas.</summary>
    public int AtlasBuilds { get; private set; }

    /// <summary>Render textures the device holds pixels for.</summary>
    public int LiveRenderTextures => textureClears.Count;

    public void BeginFrame()
    {
        labels.Clear();
        target = null;
    }

    public void SetTarget(RenderTexture? renderTarget) => target = renderTarget;

    public void Clear(Color32 color)
    {
        if (target is null)
        {
            LastClearColor = color;
        }
        else
        {
            textureClears[target] = color;
        }

        current.Add(new DrawCommand(DrawCommandKind.Clear, target) { Color = color });
    }

    public void DrawQuad(in QuadDraw quad)
    {
        Material? material = quad.Material;
        current.Add(new DrawCommand(DrawCommandKind.Quad, target)
        {
            Color = quad.Color,
            Texture = quad.Texture,
            Material = material,
            ShaderName = material?.ShaderName ?? Shader.SpriteDefaultName,
            Floats = Snapshot(material),
            Corners = [quad.BottomLeft, quad.BottomRight, quad.TopRight, quad.TopLeft],
            UvMin = quad.UvMin,
            UvMax = quad.UvMax,
        });
    }

    public void DrawMesh(Mesh mesh, in Matrix4x4 toTarget, Material material, Color32 tint)
    {
        current.Add(new DrawCommand(DrawCommandKind.Mesh, target)
        {
            Color = tint,
            Texture = material.MainTexture,
            Material = material,
            ShaderName = material.ShaderName,
            Floats = Snapshot(material),
            Mesh = mesh,
            Transform = toTarget,
            Position = new Vector2(toTarget.M41, toTarget.M42),
        });
    }

    public void DrawMaskedMesh(Mesh mesh, in Matrix4x4 toTarget, Material material, Color32 tint, IReadOnlyList<MeshMask> masks)
    {
        // With no mask nothing would show: there is nothing to record.
        if (masks.Count == 0)
        {
            return;
        }

        DrawMesh(mesh, toTarget, material, tint);
        current[^1] = current[^1] with { Masks = [.. masks] };
    }

    public void DrawText(in TextDraw text)
    {
        BuildAtlasIfNeeded();
        current.Add(new DrawCommand(DrawCommandKind.Text, target)
        {
            Color = text.Color,
            Text = text.Text,
            Size = text.Size,
            Position = text.Position,
        });
    }

    public void Blit(ITexture source, RenderTexture? destination, Material? material, int pass, Rect area)
    {
        if (destination is not null && source is RenderTexture from && textureClears.TryGetValue(from, out Color32 colour))
        {
            // The model of a texture is one colour; a copy carries it over.
            textureClears[destination] = colour;
        }
        else if (destination is not null)
        {
            textureClears.TryAdd(destination, Color32.Clear);
        }

        current.Add(new DrawCommand(DrawCommandKind.Blit, destination)
        {
            Texture = source,
            Material = material,
            ShaderName = material?.ShaderName ?? Shader.SpriteDefaultName,
            Floats = Snapshot(material),
            Pass = pass,
            Area = area,
        });
    }

    public void RequireGlyphs(string text) => Glyphs.Require(text);

    public void DrawOverlay(ImmediatePass pass)
    {
        ArgumentNullException.ThrowIfNull(pass);
        labels.AddRange(pass.Labels);
        foreach (OverlayLabel label in pass.Labels)
        {
            BuildAtlasIfNeeded();
            current.Add(new DrawCommand(DrawCommandKind.Label, null) { Text = label.Text, Size = label.FontSize, Color = label.Color, Position = label.Position });
        }
    }

    public void EndDrawing()
    {
    }

    /// <summary>A picture of the window's size in the window's last clear colour: the only thing a headless frame has.</summary>
    public Image ReadFramePixels()
    {
        var image = new Image(window.Width, window.Height);
        image.Fill(LastClearColor);
        return image;
    }

    /// <summary>A picture of the texture's size in its last clear colour (transparent if it was never cleared).</summary>
    public Image ReadPixels(RenderTexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var image = new Image(texture.Width, texture.Height);
        image.Fill(textureClears.GetValueOrDefault(texture, Color32.Clear));
        return image;
    }

    public void Release(RenderTexture texture) => textureClears.Remove(texture);

    public void Present()
    {
        FramesPresented++;
        (last, current) = (current, last);
        current.Clear();
    }

    private static Dictionary<string, float> Snapshot(Material? material) =>
        material is null ? [] : new Dictionary<string, float>(material.Floats, StringComparer.Ordinal);

    private void BuildAtlasIfNeeded()
    {
        if (builtGlyphVersion != Glyphs.Version)
        {
            builtGlyphVersion = Glyphs.Version;
            AtlasBuilds++;
        }
    }
}
