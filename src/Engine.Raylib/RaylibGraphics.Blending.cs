using Raylib_cs;
using Wallmate.Engine.Rendering;
using Material = Wallmate.Engine.Rendering.Material;
using RL = Raylib_cs.Raylib;

namespace Wallmate.Engine.Raylib;

/// <summary>The blend state, set only when it changes.</summary>
public sealed partial class RaylibGraphics
{
    private const int GlZero = 0;
    private const int GlOne = 1;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlDstColor = 0x0306;
    private const int GlFuncAdd = 0x8006;
    private Blending blending;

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
}
