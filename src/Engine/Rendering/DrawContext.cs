using System.Numerics;
using Wallmate.Engine.Backends;

namespace Wallmate.Engine.Rendering;

/// <summary>What a drawable needs to draw itself for one camera or canvas: the device, and the map from world (or canvas) space to the target's pixels.</summary>
public readonly struct DrawContext(IGraphicsDevice device, RenderSystem rendering, Matrix4x4 worldToTarget, int targetWidth, int targetHeight)
{
    public IGraphicsDevice Device { get; } = device;

    public RenderSystem Rendering { get; } = rendering;

    /// <summary>World space to target pixels from the bottom left; z goes to 0.</summary>
    public Matrix4x4 WorldToTarget { get; } = worldToTarget;

    public int TargetWidth { get; } = targetWidth;

    public int TargetHeight { get; } = targetHeight;
}
