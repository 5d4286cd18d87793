using System.Numerics;
using Raylib_cs;
using Wallmate.Engine.Backends;
using Wallmate.Engine.Imaging;
using Wallmate.Engine.Rendering;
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
    private const int SweepEveryFrames = 300;

    // Quads at least this large (pixels) that are opaque are drawn without blending.
    private const float OpaqueDrawArea = 128 * 128;

    private readonly RaylibWindow window;
    private readonly GpuResources resources = new();
    private readonly ShaderCache shaders = new();
    private uint currentShader;
    private RlMaterial meshMaterial;
    private bool meshMaterialMade;
    private bool disposed;
    private Color32? pendingClear;
    internal RaylibGraphics(RaylibWindow window)
    {
        this.window = window;
    }

    /// <summary>
    /// Whether the device skips work that would not change the picture: opaque pictures copied instead of
    /// shaded, clears that a covering draw hides dropped, opaque draws unblended, meshes drawn together. On by
    /// default; off, every draw is done as given, which is what the fast paths are checked and measured against.
    /// </summary>
    public bool FastPaths { get; set; } = true;

    /// <summary>Frames shown so far.</summary>
    public long FramesPresented { get; private set; }

    /// <summary>Render textures with pixels on the GPU.</summary>
    public int LiveRenderTextures => resources.LiveTargets;

    /// <summary>Whether a frame was shown (and so events polled) since the back end last asked; see <see cref="RaylibBackend.PollEvents"/>.</summary>
    internal bool PresentedSinceLastPoll { get; set; }

    public void BeginFrame()
    {
        RL.BeginDrawing();
        currentShader = 0;
        pendingClear = null;
        StartOnWindow();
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
        if (FastPaths && plain && tint == Color32.White && texture is Texture picture && (TryCopy(quad, picture) || TryCachedCover(quad, picture)))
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

    public void EndDrawing()
    {
        ApplyPendingClear();
        FlushDrawing();
        LeaveTextureMode();
    }

    /// <summary>Shows the frame. raylib then polls the window system's events (input, resize, close).</summary>
    public void Present()
    {
        RL.EndDrawing();
        FramesPresented++;
        PresentedSinceLastPoll = true;
        window.AfterPoll();
        atlas.FreeRetired();
        ReleaseUnusedCover();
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

    private void ApplyPendingClear()
    {
        if (pendingClear is { } color)
        {
            pendingClear = null;
            FlushDrawing();
            RL.ClearBackground(ToColor(color));
        }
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

    private uint TextureId(ITexture? texture) => TextureOf(texture).Id;

    private Texture2D TextureOf(ITexture? texture) => texture switch
    {
        Texture picture => resources.Texture(picture).Texture,
        RenderTexture { IsWindow: false } renderTexture => TargetOf(renderTexture).Texture,
        _ => new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
    };
}
