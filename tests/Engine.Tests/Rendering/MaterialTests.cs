/*
 * Checks shaders looked up by name, the values a material holds, and how both reach the recorded
 * draw commands. The first tests read shader sources and material properties directly, while the
 * later ones draw through a headless engine, either by stepping a scene or by calling
 * Graphics.Blit. A recorded command keeps the values as they were when it was drawn, so a material
 * can be changed afterwards without altering it. Unknown shaders and passes end in a logged error,
 * not an exception.
 */
using Wallmate.Engine.Headless;
using Wallmate.Engine.Imaging;
using Wallmate.Engine.Rendering;
using Wallmate.Engine.Tests.Support;

namespace Wallmate.Engine.Tests.Rendering;

public sealed class MaterialTests
{
    [Theory]
    [InlineData(Shader.SpriteDefaultName, 1)]
    [InlineData(Shader.MeshDefaultName, 1)]
    [InlineData(Shader.ProgressBarName, 1)]
    [InlineData(Shader.ImageBlurName, 2)]
    public void The_builds_shaders_are_found_by_name_with_their_passes_in_glsl_330(string name, int passes)
    {
        Shader shader = Shader.Find(name);

        Assert.Equal(name, shader.Name);
        Assert.Equal(passes, shader.PassCount);
        Assert.All(shader.Passes, p => Assert.StartsWith("#version 330", p.VertexSource, StringComparison.Ordinal));
        Assert.All(shader.Passes, p => Assert.StartsWith("#version 330", p.FragmentSource, StringComparison.Ordinal));
    }

    [Fact]
    public void The_blur_passes_read_the_blur_size_and_the_progress_bar_its_progress()
    {
        Shader blur = Shader.Find(Shader.ImageBlurName);
        Assert.Equal(["horizontal", "vertical"], blur.Passes.Select(p => p.Name));
        // Both passes must declare the uniform under this exact name, because materials set the
        // value by that string.
        Assert.All(blur.Passes, p => Assert.Contains("uniform float _blurSize;", p.FragmentSource, StringComparison.Ordinal));
        Assert.Contains("uniform float _Progress;", Shader.Find(Shader.ProgressBarName).Passes[0].FragmentSource, StringComparison.Ordinal);
    }

    [Fact]
    public void An_unknown_shader_is_a_clear_error_line_and_the_default_shader()
    {
        using var log = new LogCapture();

        var material = new Material("Legacy/NoSuchShader");

        Assert.Same(Shader.Default, material.Shader);
        // The one error line names both the shader asked for and the default one used in its
        // place.
        Assert.Single(log.ErrorsWith("shader 'Legacy/NoSuchShader' not found", Shader.SpriteDefaultName));
    }

    [Fact]
    public void Properties_keep_their_values_and_a_copy_keeps_them_apart()
    {
        var picture = new Engine.Assets.Texture("pic", 4, 4);
        var material = new Material(Shader.ProgressBarName) { MainTexture = picture, Color = new Color32(1, 2, 3, 4), Blend = BlendMode.Additive };
        material.SetFloat("_Progress", 0.25f);

        // The copy takes over texture, colour, blend and floats, but later changes to its floats
        // must not reach the material it came from.
        var copy = new Material(material);
        copy.SetFloat("_Progress", 0.75f);

        Assert.Equal(0.25f, material.GetFloat("_Progress"));
        Assert.Equal(0.75f, copy.GetFloat("_Progress"));
        Assert.Same(picture, copy.MainTexture);
        Assert.Equal(new Color32(1, 2, 3, 4), copy.Color);
        Assert.Equal(BlendMode.Additive, copy.Blend);
        // A new material starts with alpha blending, so the additive blend found on the copy can
        // only have come from its source.
        Assert.Equal(BlendMode.Alpha, new Material(Shader.Default).Blend);
        // Reading a float that was never set gives 0 and does not add it. HasFloat is the way to
        // tell that from a value set to 0.
        Assert.Equal(0f, material.GetFloat("_unset"));
        Assert.False(material.HasFloat("_unset"));
    }

    [Fact]
    public void Each_frame_records_the_material_values_it_drew_with()
    {
        using var engine = new TestEngine(100, 100);
        CameraOrderTests.AddCamera(engine, "Main Camera", 0, Color32.Black);
        var bar = new Material(Shader.ProgressBarName);
        new SceneObject(engine.Runtime, "bar").AddComponent<MeshRenderer>().Material = bar;

        var seen = new List<float>();
        for (int frame = 1; frame <= 3; frame++)
        {
            // The steps use 1/4, 2/4 and 3/4, which floats hold exactly, so the values can be
            // compared without a tolerance.
            bar.SetFloat("_Progress", frame / 4f);
            engine.Step();
            // The value is read right after each step, because the next step replaces the last
            // frame.
            seen.Add(Recorded.Of(engine.Backend, DrawCommandKind.Mesh).Single().Floats["_Progress"]);
        }

        Assert.Equal([0.25f, 0.5f, 0.75f], seen);
        Assert.Equal(Shader.ProgressBarName, Recorded.Of(engine.Backend, DrawCommandKind.Mesh).Single().ShaderName);
    }

    [Fact]
    public void A_blit_through_a_pass_records_the_pass_the_source_and_the_destination()
    {
        using var engine = new TestEngine();
        var source = new RenderTexture(10, 10);
        var destination = new RenderTexture(10, 10);
        var blur = new Material(Shader.ImageBlurName);
        blur.SetFloat("_blurSize", 3f);

        Graphics.Blit(source, destination, blur, 1);
        // Changing the material after the blit must not touch the command already recorded, which
        // is still expected to hold 3.
        blur.SetFloat("_blurSize", 9f);

        // No step is run here, so the blit is looked up in Commands and not in the last frame.
        DrawCommand blit = Assert.Single(engine.Backend.Recorded.Commands);
        Assert.Equal((DrawCommandKind.Blit, 1, 3f), (blit.Kind, blit.Pass, blit.Floats["_blurSize"]));
        Assert.Same(source, blit.Texture);
        Assert.Same(destination, blit.Target);
    }

    [Fact]
    public void A_pass_the_shader_does_not_have_is_an_error_and_draws_nothing()
    {
        using var engine = new TestEngine();
        using var log = new LogCapture();

        // The progress bar shader has a single pass, so index 0 is the only valid one and 3 is
        // refused.
        Graphics.Blit(new RenderTexture(4, 4), new RenderTexture(4, 4), new Material(Shader.ProgressBarName), 3);

        Assert.Empty(engine.Backend.Recorded.Commands);
        Assert.Single(log.ErrorsWith("has no pass 3"));
    }
}
