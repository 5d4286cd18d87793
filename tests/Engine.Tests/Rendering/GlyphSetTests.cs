/*
 * Covers the growing set of characters that text needs and the atlas built from it. Require
 * returns how many characters were new and raises Version once per call that added some, so an
 * unchanged version means there is nothing to rebuild. The last test runs the same idea through
 * the engine, counting atlas builds over several frames.
 */
using Wallmate.Engine.Imaging;
using Wallmate.Engine.Rendering;
using Wallmate.Engine.Rendering.Text;
using Wallmate.Engine.Tests.Support;

namespace Wallmate.Engine.Tests.Rendering;

public sealed class GlyphSetTests
{
    [Fact]
    public void The_set_starts_with_printable_ascii_and_grows_only_with_new_characters()
    {
        var glyphs = new GlyphSet();
        // Printable ASCII runs from U+0020 to U+007E, which is 95 characters.
        Assert.Equal(95, glyphs.Count);
        Assert.Equal(0, glyphs.Require("Wallmate 123!"));
        Assert.Equal(0, glyphs.Version);

        // The slice takes the first two characters and leaves the comma out, so four are new here.
        // The comma is then the only new one in the later call.
        Assert.Equal(4, glyphs.Require("你好，世界"[..2] + "世界"));
        Assert.Equal(1, glyphs.Version);
        Assert.Equal(0, glyphs.Require("世界你好"));
        Assert.Equal(1, glyphs.Version);
        Assert.Equal(1, glyphs.Require("你好，"));
        Assert.Equal(2, glyphs.Version);
        Assert.True(glyphs.Contains('，'));
        // Added characters follow the initial 95 in the order they first arrived, which puts the
        // comma last.
        Assert.Equal([.. "你好世界，".Select(c => (int)c)], glyphs.Codepoints.Skip(95));
    }

    [Fact]
    public void A_character_beyond_the_basic_plane_counts_once_and_line_breaks_not_at_all()
    {
        var glyphs = new GlyphSet();

        // The emoji is a surrogate pair in the string but one code point in the set. Its repeat,
        // the line break and the tab add nothing, leaving a count of 1.
        Assert.Equal(1, glyphs.Require("\U0001F600\n\U0001F600\t"));
        Assert.True(glyphs.Contains(0x1F600));
    }

    [Fact]
    public void Checking_known_text_allocates_nothing()
    {
        var glyphs = new GlyphSet();
        // The first call adds the new characters, so the loop below measures only the path where
        // all are known.
        glyphs.Require("Wallmate 你好，世界");

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            glyphs.Require("Wallmate 你好，世界");
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void The_atlas_is_built_again_only_in_frames_that_bring_new_characters()
    {
        using var engine = new TestEngine(200, 200);
        CameraOrderTests.AddCamera(engine, "Main Camera", 0, Color32.Black);
        TextMesh text = new SceneObject(engine.Runtime, "text").AddComponent<TextMesh>();
        text.Text = "Wallmate";
        engine.Step(3);
        Assert.Equal(1, engine.Backend.Recorded.AtlasBuilds);

        text.Text = "Wallmate 你好";
        engine.Step(3);
        Assert.Equal(2, engine.Backend.Recorded.AtlasBuilds);

        // Two new texts in one frame (a mesh and a label) make one build, not two.
        text.Text = "世界";
        // The probe joins in the same frame as the changed mesh text, so both bring new characters
        // before one shared build.
        new SceneObject(engine.Runtime, "label").AddComponent<LabelProbe>();
        engine.Step(3);
        Assert.Equal(3, engine.Backend.Recorded.AtlasBuilds);
        Assert.True(engine.Backend.Recorded.Glyphs.Contains('界'));
        Assert.True(engine.Backend.Recorded.Glyphs.Contains('标'));
    }

    private sealed class LabelProbe : Component
    {
        protected override void OnImmediatePass(ImmediatePass pass) => pass.Label(0, 0, "<size=30>标签</size>");
    }
}
