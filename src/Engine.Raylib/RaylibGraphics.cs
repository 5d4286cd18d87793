using System.Numerics;
using Raylib_cs;
using Wallmate.Engine.Backends;
using Wallmate.Engine.Imaging;
using Wallmate.Engine.Rendering;
using Wallmate.Engine.Rendering.Text;
using Image = Wallmate.Engine.Imaging.Image;
using Material = Wallmate.Engine.Rendering.Material;
using Mesh = Wallmate.Engine.Rendering.Mesh;
using RL = Raylib_cs.Raylib;
using RlMaterial = Raylib_cs.Material;
using Texture = Wallmate.Engine.Assets.Texture;

namespace Wallmate.Engine.Raylib;

/// <summary>
/// Draws frames through raylib's OpenGL layer. Every target (the window or a render texture) is set up with
/// a projection whose origin is the bottom left, y up, as the engine measures; quads and glyphs go through
/// rlgl's batch as quads (textured triangles through its immediate mode come out wrong in this raylib), meshes
/// as dynamic raylib meshes with <c>DrawMesh</c>. Drawing blends colour over and accumulates coverage in alpha;
/// blits replace. raylib's own EndDrawing both swaps the buffers and polls events, so the engine's
/// <see cref="EndDrawing"/> only flushes: that way the finished frame can be read back before
/// <see cref="Present"/> shows it.
/// </summary>
public sealed partial class RaylibGraphics : IGraphicsDevice, IDisposable
{
    private const int GlZero = 0;
    private const int GlOne = 1;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlDstColor = 0x0306;
    private const int GlFuncAdd = 0x8006;
    private const int SweepEveryFrames = 300;

    // Quads at least this large (pixels) that are opaque are drawn without blending.
    private const float OpaqueDrawArea = 128 * 128;

    private readonly RaylibWindow window;
    private readonly GpuResources resources = new();
    private readonly ShaderCache shaders = new();
    private RenderTexture? target;
    private bool textureMode;
    private int targetWidth;
    private int targetHeight;
    private uint currentShader;
    private RlMaterial meshMaterial;
    private bool meshMaterialMade;
    private bool disposed;
    private Color32? pendingClear;
    private Blending blending;

    internal RaylibGraphics(RaylibWindow window)
    {
        this.window = window;
        atlas.SetFolder(Path.Combine(AppContext.BaseDirectory, "Resources", "Fonts"));
    }

    /// <summary>
    /// Whether the device skips work that would not change the picture: opaque pictures copied instead of
    /// shaded, clears that a covering draw hides dropped, opaque draws unblended, meshes drawn together. On by
    /// default; off, every draw is done as given, which is what the fast paths are checked and measured against.
    /// </summary>
    public bool FastPaths { get; set; } = true;

    /// <summary>Frames shown so far.</summary>
    public long FramesPresented { get; private set; }

    /// <summary>How many times the font atlas was built (it is only when new characters appear).</summary>
    public int AtlasBuilds => atlas.Builds;

    /// <summary>The characters the font atlas holds.</summary>
    public GlyphSet Glyphs => glyphs;

    /// <summary>Render textures with pixels on the GPU.</summary>
    public int LiveRenderTextures => resources.LiveTargets;

    /// <summary>Whether a frame was shown (and so events polled) since the back end last asked; see <see cref="RaylibBackend.PollEvents"/>.</summary>
    internal bool PresentedSinceLastPoll { get; set; }

    /// <summary>The folder with the font files (DejaVuSans.ttf for Latin, DroidSansFallbackFull.ttf for Chinese); Resources/Fonts beside the program unless set.</summary>
    public void SetFontFolder(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        atlas.SetFolder(folder);
    }

    public void BeginFrame()
    {
        RL.BeginDrawing();
        currentShader = 0;
        target = null;
        textureMode = false;
        pendingClear = null;
        SetUpTarget(window.Width, window.Height);
    }

    public void SetTarget(RenderTexture? renderTarget)
    {
        if (ReferenceEquals(renderTarget, target) && (renderTarget is not null || !textureMode))
        {
            return;
        }

        ApplyPendingClear();
        FlushDrawing();
        if (textureMode)
        {
            RL.EndTextureMode();
            textureMode = false;
        }

        target = renderTarget;
        if (renderTarget is null)
        {
            SetUpTarget(window.Width, window.Height);
            return;
        }

        RL.BeginTextureMode(TargetOf(renderTarget));
        textureMode = true;
        SetUpTarget(renderTarget.Width, renderTarget.Height);
    }

    /// <summary>
    /// Clears the current target, lazily: a clear that the next draw wholly covers with an opaque copy (a
    /// full-size background) is never done, which saves a pass over every pixel.
    /// </summary>
    public void Clear(Color32 color)
    {
        FlushDrawing();
        pendingClear = color;
        if (target is not null && resources.TargetRecord(target) is { } record)
        {
            record.Opaque = color.A == 255;
        }
    }

    public void DrawQuad(in QuadDraw quad)
    {
        // Gathered meshes go first, and before this quad sets up its blending and shader.
        FlushMeshes();
        Material? material = quad.Material;
        ITexture? texture = quad.Texture ?? material?.MainTexture;
        bool plain = material is null || (material.Shader == Rendering.Shader.Default && material.Blend == Rendering.BlendMode.Alpha);
        Color32 tint = Multiply(quad.Color, material?.Color ?? Color32.White);
        if (FastPaths && plain && tint == Color32.White && texture is Texture picture && TryCopy(quad, picture))
        {
            return;
        }

        uint textureId = TextureId(texture);
        if (plain)
        {
            // Large opaque pictures skip blending (a read and a write per pixel); small ones stay in the batch.
            bool replace = FastPaths && tint.A == 255 && IsOpaque(texture) && Area(quad) >= OpaqueDrawArea;
            if (replace && pendingClear is not null && Covers(quad))
            {
                // It hides the whole target: the clear before it would never be seen.
                pendingClear = null;
            }
            else
            {
                ApplyPendingClear();
            }

            UseBlending(replace ? Blending.Replace : Blending.Over);
            UseShader(shaders.Sprite);
            Emit(textureId, quad.BottomLeft, quad.BottomRight, quad.TopRight, quad.TopLeft, quad.UvMin, quad.UvMax, tint);
            return;
        }

        // A material's values are uniforms of the whole batch: draw it on its own.
        ArgumentNullException.ThrowIfNull(material);
        ApplyPendingClear();
        FlushDrawing();
        ShaderPass first = material.Shader.Passes[0];
        UseBlending(BlendingOf(material, first));
        CompiledPass pass = shaders.Get(first);
        UseShader(pass);
        SetUniforms(pass, material, texture, Color32.White);
        Emit(textureId, quad.BottomLeft, quad.BottomRight, quad.TopRight, quad.TopLeft, quad.UvMin, quad.UvMax, quad.Color);
        FlushDrawing();
    }

    public void DrawMesh(Mesh mesh, in Matrix4x4 toTarget, Material material, Color32 tint)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        if (mesh.IndexCount == 0)
        {
            return;
        }

        Color32 color = Multiply(tint, material.Color);
        if (material.Shader == Rendering.Shader.MeshDefault)
        {
            AddToMeshBatch(mesh, toTarget, material, color);
            return;
        }

        // Another shader may read the object-space positions or the material colour itself: one call, as given.
        ApplyPendingClear();
        FlushDrawing();
        GpuMesh gpu = resources.Mesh(mesh);
        ShaderPass first = material.Shader.Passes[0];
        UseBlending(BlendingOf(material, first));
        CompiledPass pass = shaders.Get(first);
        SetUniforms(pass, material, material.MainTexture, Color32.White);
        // raylib's matrices are column-major: the transpose of System.Numerics' row-vector matrices.
        DrawWithMeshMaterial(gpu.Mesh, pass, TextureOf(material.MainTexture), color, Matrix4x4.Transpose(toTarget));
    }

    public void Blit(ITexture source, RenderTexture? destination, Material? material, int pass, Rect area)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (ReferenceEquals(source, destination))
        {
            Engine.Logging.Log.Error($"cannot blit {source} onto itself; nothing drawn");
            return;
        }

        RenderTexture? previous = target;
        SetTarget(destination);
        if (FastPaths && area == Rect.Unit)
        {
            // The blit replaces every pixel: a clear still pending there would be wasted.
            pendingClear = null;
        }

        ApplyPendingClear();
        FlushDrawing();
        UseBlending(Blending.Replace);
        uint textureId = TextureId(source);
        int w = destination?.Width ?? window.Width;
        int h = destination?.Height ?? window.Height;
        var bl = new Vector2(area.X * w, area.Y * h);
        var tr = new Vector2(area.XMax * w, area.YMax * h);
        var uvMin = new Vector2(area.X, area.Y);
        var uvMax = new Vector2(area.XMax, area.YMax);
        int first = material is null ? 0 : Math.Max(pass, 0);
        int last = material is null ? 0 : (pass < 0 ? material.PassCount - 1 : pass);
        for (int p = first; p <= last; p++)
        {
            CompiledPass compiled = material is null ? shaders.Sprite : shaders.Get(material.Shader.Passes[p]);
            UseShader(compiled);
            if (material is not null)
            {
                SetUniforms(compiled, material, source, Color32.White);
            }

            Emit(textureId, bl, new Vector2(tr.X, bl.Y), tr, new Vector2(bl.X, tr.Y), uvMin, uvMax, material?.Color ?? Color32.White);
            FlushDrawing();
        }

        if (destination is not null && resources.TargetRecord(destination) is { } written)
        {
            bool sourceOpaque = IsOpaque(source);
            written.Opaque = area == Rect.Unit ? sourceOpaque : written.Opaque && sourceOpaque;
        }

        UseBlending(Blending.Over);
        SetTarget(previous);
    }

    public void EndDrawing()
    {
        ApplyPendingClear();
        FlushDrawing();
        if (textureMode)
        {
            RL.EndTextureMode();
            textureMode = false;
            target = null;
        }
    }

    /// <summary>
    /// The back buffer at the framebuffer's size, top row first, opaque. Read between <see cref="EndDrawing"/>
    /// and <see cref="Present"/>: after the swap the back buffer's content is undefined.
    /// </summary>
    public unsafe Image ReadFramePixels()
    {
        // Anything drawn after EndDrawing (an end-of-frame task) is still in the batch.
        ApplyPendingClear();
        FlushDrawing();

        // Not LoadImageFromScreen: it reads at raylib's screen size times the monitor's scale, which differs
        // from the framebuffer right after a resize request and on scaled monitors, giving a wrong picture.
        int width = window.Width;
        int height = window.Height;
        if (width <= 0 || height <= 0)
        {
            throw new InvalidOperationException($"the window has no pixels to read ({width}x{height}); it is minimised or not shown");
        }

        byte* pixels = Rlgl.ReadScreenPixels(width, height);
        if (pixels == null)
        {
            throw new InvalidOperationException($"raylib could not read the {width}x{height} frame");
        }

        try
        {
            // raylib flips the rows (GL reads bottom up) and returns R8G8B8A8.
            byte[] copy = new Span<byte>(pixels, checked(width * height * 4)).ToArray();
            for (int i = 3; i < copy.Length; i += 4)
            {
                copy[i] = 255;
            }

            return new Image(width, height, copy);
        }
        finally
        {
            RL.MemFree(pixels);
        }
    }

    /// <summary>The render texture's pixels, top row first (transparent if it was never drawn).</summary>
    public unsafe Image ReadPixels(RenderTexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var image = new Image(texture.Width, texture.Height);
        if (!resources.HasTarget(texture))
        {
            return image;
        }

        if (ReferenceEquals(texture, target))
        {
            ApplyPendingClear();
        }

        FlushDrawing();
        Raylib_cs.Image read = RL.LoadImageFromTexture(TargetOf(texture).Texture);
        try
        {
            if (read.Format != PixelFormat.UncompressedR8G8B8A8 || read.Width != texture.Width || read.Height != texture.Height)
            {
                throw new InvalidOperationException($"raylib read {texture} as {read.Width}x{read.Height} {read.Format}");
            }

            // OpenGL keeps the bottom row first.
            int row = texture.Width * 4;
            var from = new Span<byte>(read.Data, row * texture.Height);
            for (int y = 0; y < texture.Height; y++)
            {
                from.Slice((texture.Height - 1 - y) * row, row).CopyTo(image.Pixels.AsSpan(y * row, row));
            }

            return image;
        }
        finally
        {
            RL.UnloadImage(read);
        }
    }

    public void Release(RenderTexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (ReferenceEquals(texture, target))
        {
            SetTarget(null);
        }

        resources.Release(texture);
    }

    /// <summary>Shows the frame. raylib then polls the window system's events (input, resize, close).</summary>
    public void Present()
    {
        RL.EndDrawing();
        FramesPresented++;
        PresentedSinceLastPoll = true;
        window.AfterPoll();
        atlas.FreeRetired();
        if (FramesPresented % SweepEveryFrames == 0)
        {
            resources.Sweep();
        }
    }

    /// <summary>Frees every GPU copy, compiled shader and font; the back end calls it before closing the window.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        meshBatch.Dispose();
        resources.Dispose();
        shaders.Dispose();
        atlas.Dispose();
        if (meshMaterialMade)
        {
            // The default material's shader is raylib's own; only the maps array is ours to free.
            unsafe
            {
                RL.MemFree(meshMaterial.Maps);
            }
        }
    }

    private static Color ToColor(Color32 c) => new(c.R, c.G, c.B, c.A);

    private static Color32 Multiply(Color32 a, Color32 b) =>
        new((byte)((a.R * b.R) / 255), (byte)((a.G * b.G) / 255), (byte)((a.B * b.B) / 255), (byte)((a.A * b.A) / 255));

    private static float Area(in QuadDraw quad)
    {
        Vector2 a = quad.BottomRight - quad.BottomLeft;
        Vector2 b = quad.TopLeft - quad.BottomLeft;
        return MathF.Abs((a.X * b.Y) - (a.Y * b.X));
    }

    private bool Covers(in QuadDraw quad)
    {
        Vector2 min = quad.BottomLeft;
        Vector2 max = quad.TopRight;
        return quad.BottomRight == new Vector2(max.X, min.Y) && quad.TopLeft == new Vector2(min.X, max.Y)
            && min.X <= 0.01f && min.Y <= 0.01f && max.X >= targetWidth - 0.01f && max.Y >= targetHeight - 0.01f;
    }

    private static bool Whole(float value) => MathF.Abs(value - MathF.Round(value)) < 0.01f;

    private void UseBlending(Blending wanted)
    {
        if (blending == wanted)
        {
            return;
        }

        blending = wanted;
        switch (wanted)
        {
            case Blending.Replace:
                Rlgl.SetBlendFactors(GlOne, GlZero, GlFuncAdd);
                RL.BeginBlendMode(Raylib_cs.BlendMode.Custom);
                break;
            case Blending.Additive:
                Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOne, GlZero, GlOne, GlFuncAdd, GlFuncAdd);
                RL.BeginBlendMode(Raylib_cs.BlendMode.CustomSeparate);
                break;
            case Blending.Multiply:
                Rlgl.SetBlendFactorsSeparate(GlDstColor, GlOneMinusSrcAlpha, GlZero, GlOne, GlFuncAdd, GlFuncAdd);
                RL.BeginBlendMode(Raylib_cs.BlendMode.CustomSeparate);
                break;
            case Blending.PremultipliedOver:
                // One factor pair for colour and alpha alike: the rasteriser blends all four channels at once.
                Rlgl.SetBlendFactors(GlOne, GlOneMinusSrcAlpha, GlFuncAdd);
                RL.BeginBlendMode(Raylib_cs.BlendMode.Custom);
                break;
            case Blending.PremultipliedAdditive:
                Rlgl.SetBlendFactorsSeparate(GlOne, GlOne, GlZero, GlOne, GlFuncAdd, GlFuncAdd);
                RL.BeginBlendMode(Raylib_cs.BlendMode.CustomSeparate);
                break;
            default:
                // Colour blends over; alpha accumulates coverage, so a picture drawn over an opaque clear stays opaque.
                Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
                RL.BeginBlendMode(Raylib_cs.BlendMode.CustomSeparate);
                break;
        }
    }

    private static Blending BlendingOf(Material material, ShaderPass pass) => (material.Blend, pass.Premultiplied) switch
    {
        (Rendering.BlendMode.Additive, false) => Blending.Additive,
        (Rendering.BlendMode.Additive, true) => Blending.PremultipliedAdditive,
        // With premultiplied colour the multiply factors give dst * (src * a + 1 - a): the target shows
        // through where the layer is transparent.
        (Rendering.BlendMode.Multiply, _) => Blending.Multiply,
        (_, true) => Blending.PremultipliedOver,
        _ => Blending.Over,
    };

    private void ApplyPendingClear()
    {
        if (pendingClear is { } color)
        {
            pendingClear = null;
            FlushDrawing();
            RL.ClearBackground(ToColor(color));
        }
    }

    private bool IsOpaque(ITexture? texture) => texture switch
    {
        null => true,
        Texture picture => resources.Texture(picture).Opaque,
        RenderTexture renderTexture => resources.TargetRecord(renderTexture)?.Opaque ?? false,
        _ => false,
    };

    /// <summary>
    /// Copies an opaque picture shown at one texel per pixel, axis-aligned and unflipped, instead of shading
    /// it; a clear it wholly covers is dropped. False when the quad is anything else.
    /// </summary>
    private bool TryCopy(in QuadDraw quad, Texture picture)
    {
        Vector2 min = quad.BottomLeft;
        Vector2 max = quad.TopRight;
        if (quad.BottomRight != new Vector2(max.X, min.Y) || quad.TopLeft != new Vector2(min.X, max.Y)
            || !(max.X > min.X && max.Y > min.Y) || !Whole(min.X) || !Whole(min.Y) || !Whole(max.X) || !Whole(max.Y)
            || !GlCalls.Available)
        {
            return false;
        }

        GpuTexture gpu = resources.Texture(picture);
        float u0 = quad.UvMin.X * picture.Width;
        float v0 = quad.UvMin.Y * picture.Height;
        float u1 = quad.UvMax.X * picture.Width;
        float v1 = quad.UvMax.Y * picture.Height;
        if (!gpu.Opaque || !Whole(u0) || !Whole(v0) || !Whole(u1) || !Whole(v1)
            || MathF.Abs((u1 - u0) - (max.X - min.X)) > 0.01f || MathF.Abs((v1 - v0) - (max.Y - min.Y)) > 0.01f)
        {
            return false;
        }

        // Clip to the target; the source moves with the clipped edges.
        int x0 = (int)MathF.Round(min.X);
        int y0 = (int)MathF.Round(min.Y);
        int x1 = Math.Min((int)MathF.Round(max.X), targetWidth);
        int y1 = Math.Min((int)MathF.Round(max.Y), targetHeight);
        int sx = (int)MathF.Round(u0) + Math.Max(0, -x0);
        int sy = (int)MathF.Round(v0) + Math.Max(0, -y0);
        x0 = Math.Max(x0, 0);
        y0 = Math.Max(y0, 0);
        if (x1 <= x0 || y1 <= y0)
        {
            return true;
        }

        bool covers = x0 == 0 && y0 == 0 && x1 == targetWidth && y1 == targetHeight;
        if (covers)
        {
            pendingClear = null;
        }

        ApplyPendingClear();
        FlushDrawing();
        if (target is not null)
        {
            GpuTarget record = resources.TargetRecord(target)!;
            GlCalls.CopyTexels(gpu.Texture.Id, sx, sy, record.Target.Texture.Id, x0, y0, x1 - x0, y1 - y0);
            record.Opaque |= covers;
        }
        else
        {
            GlCalls.BlitFramebuffer(resources.ReadFramebuffer(gpu), sx, sy, 0, x0, y0, x1 - x0, y1 - y0, 0);
        }

        return true;
    }

    private void Emit(uint texture, Vector2 bl, Vector2 br, Vector2 tr, Vector2 tl, Vector2 uvMin, Vector2 uvMax, Color32 c)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(uvMin.X, uvMin.Y);
        Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(uvMax.X, uvMin.Y);
        Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(uvMax.X, uvMax.Y);
        Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.TexCoord2f(uvMin.X, uvMax.Y);
        Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void SetUpTarget(int width, int height)
    {
        targetWidth = Math.Max(1, width);
        targetHeight = Math.Max(1, height);
        Rlgl.Viewport(0, 0, targetWidth, targetHeight);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, targetWidth, 0, targetHeight, -10, 10);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        blending = Blending.Unknown;
        UseBlending(Blending.Over);
    }

    private void UseShader(CompiledPass pass)
    {
        if (currentShader != pass.Shader.Id)
        {
            RL.BeginShaderMode(pass.Shader);
            currentShader = pass.Shader.Id;
        }
    }

    private void SetUniforms(CompiledPass pass, Material material, ITexture? texture, Color32 tint)
    {
        pass.SetFloats(material);
        if (pass.TexelSize >= 0)
        {
            var texel = texture is null ? Vector2.One : new Vector2(1f / texture.Width, 1f / texture.Height);
            RL.SetShaderValue(pass.Shader, pass.TexelSize, texel, ShaderUniformDataType.Vec2);
        }

        if (pass.ColDiffuse >= 0)
        {
            Color32 c = Multiply(material.Color, tint);
            RL.SetShaderValue(pass.Shader, pass.ColDiffuse, new Vector4(c.R, c.G, c.B, c.A) / 255f, ShaderUniformDataType.Vec4);
        }
    }

    private RenderTexture2D TargetOf(RenderTexture texture)
    {
        bool made = !resources.HasTarget(texture);
        RenderTexture2D gpu = resources.Target(texture);
        if (made)
        {
            // A new framebuffer's pixels are undefined: start it transparent, then bind back what was bound.
            FlushDrawing();
            Rlgl.EnableFramebuffer(gpu.Id);
            RL.ClearBackground(new Color(0, 0, 0, 0));
            if (textureMode && target is not null && resources.HasTarget(target))
            {
                Rlgl.EnableFramebuffer(resources.Target(target).Id);
            }
            else
            {
                Rlgl.DisableFramebuffer();
            }
        }

        return gpu;
    }

    private uint TextureId(ITexture? texture) => TextureOf(texture).Id;

    private Texture2D TextureOf(ITexture? texture) => texture switch
    {
        Texture picture => resources.Texture(picture).Texture,
        RenderTexture { IsWindow: false } renderTexture => TargetOf(renderTexture).Texture,
        _ => new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
    };
}
