using System.Numerics;
using Wallmate.Engine.Imaging;
using Wallmate.Engine.Rendering;

namespace Wallmate.Engine.Backends;

/// <summary>
/// Draws what the engine's renderer asks for. A frame is: <see cref="BeginFrame"/>, then any number of
/// target changes, clears, quads, meshes, texts and blits, the overlay labels, <see cref="EndDrawing"/>,
/// and <see cref="Present"/>; the finished frame can be read back between the last two. Positions are
/// pixels of the current target from its bottom left, y up; texture coordinates run from a texture's
/// bottom left. Blits may also come outside a frame's drawing (from a component in any phase).
/// Main thread only.
/// </summary>
public interface IGraphicsDevice
{
    /// <summary>Starts a frame; the target is the window and nothing is cleared yet.</summary>
    void BeginFrame();

    /// <summary>Where the following draws go: a render texture, or the window (null).</summary>
    void SetTarget(RenderTexture? target);

    /// <summary>Fills the whole current target with <paramref name="color"/>.</summary>
    void Clear(Color32 color);

    /// <summary>Draws a textured quad, blended over what the target holds.</summary>
    void DrawQuad(in QuadDraw quad);

    /// <summary>Draws a mesh: its positions taken to target pixels by <paramref name="toTarget"/>, with the material's pass 0, tinted.</summary>
    void DrawMesh(Mesh mesh, in Matrix4x4 toTarget, Material material, Color32 tint);

    /// <summary>
    /// Draws a mesh as <see cref="DrawMesh"/> does, but only where at least one of <paramref name="masks"/>
    /// covers the target; with no masks nothing shows. The masks themselves draw nothing.
    /// </summary>
    void DrawMaskedMesh(Mesh mesh, in Matrix4x4 toTarget, Material material, Color32 tint, IReadOnlyList<MeshMask> masks);

    /// <summary>Draws a block of text (its rich-text markup read if asked).</summary>
    void DrawText(in TextDraw text);

    /// <summary>
    /// Replaces <paramref name="area"/> (0..1 from the bottom left) of <paramref name="destination"/> (null: the
    /// window) with <paramref name="source"/> read at the same place, drawn through the material's pass
    /// (-1: each pass in turn), or copied when there is no material. The current target is kept.
    /// </summary>
    void Blit(ITexture source, RenderTexture? destination, Material? material, int pass, Rect area);

    /// <summary>Says that <paramref name="text"/> will be drawn this frame, before anything is, so that its glyphs are ready.</summary>
    void RequireGlyphs(string text);

    /// <summary>Draws the immediate-mode pass's labels over everything drawn before (positions from the window's top left).</summary>
    void DrawOverlay(ImmediatePass pass);

    /// <summary>Finishes drawing the frame without showing it yet.</summary>
    void EndDrawing();

    /// <summary>Reads the finished frame's pixels (RGBA, top row first) at the window's size.</summary>
    Image ReadFramePixels();

    /// <summary>Reads a render texture's pixels (RGBA, top row first).</summary>
    Image ReadPixels(RenderTexture texture);

    /// <summary>Frees what the device holds for <paramref name="texture"/>; using it again makes it anew.</summary>
    void Release(RenderTexture texture);

    void Present();
}
