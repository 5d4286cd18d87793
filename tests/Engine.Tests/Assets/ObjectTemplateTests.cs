/*
 * Checks the way from template JSON to live scene objects: ObjectTemplate.Decode rejects text of
 * the wrong shape, and Instantiate then builds the tree, sets component fields and resolves
 * references. Faults found while instantiating do not stop it. The faulty field or component is
 * left out with one error line, and the rest is made. TemplateProbe serves as the target, since it
 * has fields of many kinds and records in its creation hook how much of the tree was ready. Most
 * field tests go through the private Instantiate helper, which wraps a fields object in a small
 * fixed template.
 */
using System.Numerics;
using Wallmate.Engine.Assets;
using Wallmate.Engine.Assets.Bundles;
using Wallmate.Engine.Assets.Templates;
using Wallmate.Engine.Imaging;
using Wallmate.Engine.Tests.Support;

namespace Wallmate.Engine.Tests.Assets;

public sealed class ObjectTemplateTests : IDisposable
{
    /// <summary>
    /// Made anew for each test case, so the error counts below cover that case alone.
    /// </summary>
    private readonly TestEngine engine = new();
    private readonly LogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        engine.Dispose();
    }

    [Fact]
    public void The_tree_is_made_with_names_flags_and_transforms_under_the_parent_and_activated_only_when_whole()
    {
        // The root's partner points at "body/head", an object further down in the same text, so
        // the reference can be resolved only after the children exist.
        ObjectTemplate template = ObjectTemplate.Decode("Panel", Samples.Template("""
            {"format":1,"root":{"name":"Panel",
              "transform":{"position":{"x":1,"y":2,"z":3},"rotation":30,"scale":{"x":2,"y":0.5}},
              "components":[{"type":"TemplateProbe","fields":{"count":4,"partner":{"$object":"body/head"}}}],
              "children":[
                {"name":"body","children":[{"name":"head","components":[{"type":"TemplateProbe","fields":{"count":8}}]}]},
                {"name":"hidden","active":false,"components":[{"type":"PlainProbe","fields":{"tag":"h"}}]},
                {"name":"off","components":[{"type":"PlainProbe","enabled":false}]}
              ]}}
            """));
        // The name matters: TemplateProbe climbs its parents when created and stops below an
        // object called "holder", which makes the panel the top it reports on.
        SceneObject holder = new(engine.Runtime, "holder");

        SceneObject panel = template.Instantiate(holder.Transform)!;

        Assert.Same(holder.Transform, panel.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), panel.Transform.LocalPosition);
        Assert.Equal(30f, panel.Transform.LocalRotation);
        // The scale in the template has no z, and a missing scale axis counts as 1. The objects
        // without any transform get position zero and scale one.
        Assert.Equal(new Vector3(2, 0.5f, 1), panel.Transform.LocalScale);
        Assert.Equal(["body", "hidden", "off"], panel.Transform.Children.Select(c => c.Name));
        Assert.Equal(Vector3.Zero, panel.Transform.Find("body/head")!.LocalPosition);
        Assert.Equal(Vector3.One, panel.Transform.Find("body")!.LocalScale);
        Assert.Same(panel, engine.Runtime.Find("holder/Panel"));

        TemplateProbe root = panel.GetComponent<TemplateProbe>()!;
        TemplateProbe head = panel.Transform.Find("body/head")!.SceneObject.GetComponent<TemplateProbe>()!;
        // The hook saw all three children, its own count and the resolved partner, so creation
        // hooks run only after the whole tree is built and filled.
        Assert.Equal("3 children, count 4, partner head", root.SeenAtCreation);
        // The head's hook also counts three children, including "hidden" and "off", which come
        // after its own branch in the template.
        Assert.Equal("3 children, count 8, partner none", head.SeenAtCreation);
        // The reference names an object, but the field is a TemplateProbe, so the component on
        // that object is assigned.
        Assert.Same(head, root.partner);

        SceneObject hidden = panel.Transform.Find("hidden")!.SceneObject;
        Assert.False(hidden.ActiveSelf);
        Assert.Equal("h", hidden.GetComponent<PlainProbe>()!.tag);
        Assert.False(panel.Transform.Find("off")!.SceneObject.GetComponent<PlainProbe>()!.Enabled);
        // Each call makes a new tree. This overload takes the runtime in place of a parent.
        Assert.NotSame(panel, template.Instantiate(engine.Runtime));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Fields_and_settable_properties_take_numbers_texts_flags_enums_vectors_colours_lists_and_references()
    {
        // Vectors may be arrays or objects, even mixed within one list, and an axis left out of
        // the object form becomes 0. The null for optional replaces its preset 5, and Big is past
        // the int range, so it must be read as a long. The empty $object path means the root,
        // while "child" is assigned as a Transform because the field asks for one.
        SceneObject obj = Instantiate("""
            {"count":12,"speed":1.5,"ratio":-2,"level":255,"label":"森","flag":true,"mood":"Happy",
             "size":[1,2],"offset":{"x":3,"z":-1},"tint":"#10203040","steps":[1,2,3],"tags":["a","b"],
             "points":[[0,1],{"x":2,"y":3}],"optional":null,"Big":9000000000,"target":{"$object":""},"anchor":{"$object":"child"}}
            """);
        TemplateProbe probe = obj.GetComponent<TemplateProbe>()!;

        Assert.Equal((12, 1.5f, -2.0, (byte)255, "森", true, Mood.Happy), (probe.count, probe.speed, probe.ratio, probe.level, probe.label, probe.flag, probe.mood));
        Assert.Equal(new Vector2(1, 2), probe.size);
        Assert.Equal(new Vector3(3, 0, -1), probe.offset);
        // The eight hex digits are read in the order red, green, blue, alpha.
        Assert.Equal(new Color32(0x10, 0x20, 0x30, 0x40), probe.tint);
        Assert.Equal([1, 2, 3], probe.steps!);
        Assert.Equal(["a", "b"], probe.tags);
        Assert.Equal([new Vector2(0, 1), new Vector2(2, 3)], probe.points);
        Assert.Null(probe.optional);
        Assert.Equal(9_000_000_000L, probe.Big);
        Assert.Same(obj, probe.target);
        Assert.Same(obj.Transform.Find("child"), probe.anchor);
        Assert.Empty(log.Errors);

        // An enum also takes its number, here 3 for Happy. A colour without alpha becomes opaque,
        // and null clears a text whose preset is "unset".
        TemplateProbe other = Instantiate("""{"mood":3,"tint":{"r":1,"g":2,"b":3},"label":null}""").GetComponent<TemplateProbe>()!;
        Assert.Equal((Mood.Happy, new Color32(1, 2, 3, 255), (string?)null), (other.mood, other.tint, other.label));
    }

    /// <summary>
    /// Each row gives a field, a JSON value and a part of the expected reason. Numbers are range
    /// checked and not wrapped: 3000000000 is above the Int32 limit of 2147483647. An enum refuses
    /// the text "3" although it accepts the number 3. For a list or colour the reason starts with
    /// the bad part, such as "[1]" or "Color32.r". Read-only members are reported just like missing
    /// ones.
    /// </summary>
    [Theory]
    [InlineData("count", "\"ten\"", "the text 'ten' does not fit Int32")]
    [InlineData("count", "1.5", "1.5 is not a whole number for Int32")]
    [InlineData("count", "3000000000", "beyond the range of Int32")]
    [InlineData("level", "-1", "beyond the range of Byte")]
    [InlineData("count", "null", "null does not fit Int32")]
    [InlineData("mood", "\"Furious\"", "'Furious' is not a name of Mood (Calm, Happy)")]
    [InlineData("mood", "\"3\"", "'3' is not a name of Mood")]
    [InlineData("size", "[1]", "does not fit Vector2")]
    [InlineData("size", "{\"x\":1,\"w\":2}", "does not fit Vector2")]
    [InlineData("tint", "\"#12\"", "does not fit Color32")]
    [InlineData("tint", "{\"r\":300}", "Color32.r: the number 300 is not a whole number from 0 to 255")]
    [InlineData("steps", "[1,\"x\"]", "[1]: the text 'x' does not fit Int32")]
    [InlineData("nosuch", "1", "TemplateProbe has no public field or settable property of that name")]
    [InlineData("ReadOnlyThing", "1", "no public field or settable property")]
    [InlineData("fixedValue", "1", "no public field or settable property")]
    [InlineData("target", "{\"$object\":\"nowhere\"}", "no object at 'nowhere' under 'Root'")]
    [InlineData("partner", "{\"$object\":\"child\"}", "the object at 'child' has no TemplateProbe")]
    [InlineData("count", "{\"$object\":\"child\"}", "an object reference does not fit Int32")]
    [InlineData("picture", "{\"$asset\":\"loading\"}", "no Texture 'loading' in the template's bundle")]
    [InlineData("picture", "{\"$asset\":\"loading\",\"$bundle\":\"BundleRes.Texture.loading\"}", "needs an asset resolver")]
    public void A_value_that_does_not_fit_leaves_its_field_alone_with_an_error_line_and_the_rest_is_set(string field, string json, string reason)
    {
        // With two dollar signs only doubled braces insert values, so the single braces stay JSON.
        // speed comes after the bad field and shows that setting went on.
        TemplateProbe probe = Instantiate($$"""{"{{field}}":{{json}},"speed":2}""").GetComponent<TemplateProbe>()!;

        Assert.Equal(2f, probe.speed);
        // The fields still hold their presets. steps stays null even when only its second element
        // was wrong, so no half-read list is assigned.
        Assert.Equal((-1, Mood.Calm, Vector2.Zero, (int[]?)null, (SceneObject?)null), (probe.count, probe.mood, probe.size, probe.steps, probe.target));
        // One bad value gives exactly one line, which names the template, the component, the field
        // and the object.
        string line = Assert.Single(log.Errors);
        Assert.StartsWith($"object template 'Probe': TemplateProbe.{field} on 'Root': ", line, StringComparison.Ordinal);
        Assert.Contains(reason, line, StringComparison.Ordinal);
    }

    [Fact]
    public void An_unknown_or_ambiguous_component_is_left_out_with_an_error_line_and_the_rest_is_made()
    {
        // "Twin" matches a class in Left and one in Right, so the short name is refused and the
        // full name is needed. The two faulty entries come first in their lists, which shows that
        // later ones are still made.
        ObjectTemplate template = ObjectTemplate.Decode("Chara", Samples.Template("""
            {"format":1,"root":{"name":"Chara","components":[{"type":"NoSuchComponent"},{"type":"PlainProbe","fields":{"tag":"kept"}}],
              "children":[{"name":"face","components":[{"type":"Twin"},{"type":"Wallmate.Engine.Tests.Assets.Left.Twin"}]}]}}
            """));

        SceneObject chara = template.Instantiate(engine.Runtime)!;

        Assert.Equal("kept", chara.GetComponent<PlainProbe>()!.tag);
        SceneObject face = chara.Transform.Find("face")!.SceneObject;
        Assert.IsType<Left.Twin>(Assert.Single(face.Components));
        Assert.Equal(2, log.Errors.Count);
        Assert.Single(log.ErrorsWith("object template 'Chara': component 'NoSuchComponent' on 'Chara' is unknown"));
        // The line gives the object's path from the root and lists both candidates, so the
        // template can be corrected from the log.
        Assert.Single(log.ErrorsWith("object template 'Chara': component 'Twin' on 'Chara/face' is ambiguous: ", "Wallmate.Engine.Tests.Assets.Left.Twin", "Wallmate.Engine.Tests.Assets.Right.Twin"));
    }

    [Fact]
    public void Asset_references_come_from_the_template_s_own_bundle_or_through_the_resolver_which_the_builder_reads_as_dependencies()
    {
        // table has no $bundle and must be found in this bundle, next to the template. picture
        // names another bundle and must go through the resolver.
        var writer = new BundleWriter("bundleres.model.panel");
        writer.Add("assets/BundleRes/Model/Panel.template", "template", Samples.Template("""
            {"format":1,"root":{"name":"Panel","components":[{"type":"TemplateProbe","fields":{
              "table":{"$asset":"Config_Background"},
              "picture":{"$asset":"loading","$bundle":"BundleRes.Texture.loading"}}}]}}
            """));
        writer.Add("assets/BundleRes/Model/Config_Background.csv", "text", Samples.Csv);
        AssetBundle own = AssetBundle.LoadFromBytes(writer.ToBytes())!;
        var other = new Texture("loading", new Image(1, 1));
        var asked = new List<(AssetReference, Type)>();
        ObjectTemplate template = own.LoadAsset<ObjectTemplate>("Panel")!;

        // Records each question, so the test can check what was asked as well as what was
        // assigned.
        TemplateProbe probe = template.Instantiate(engine.Runtime, resolveAsset: (reference, type) =>
        {
            asked.Add((reference, type));
            return reference.Asset == "loading" ? other : null;
        })!.GetComponent<TemplateProbe>()!;

        // The field holds the very instance the bundle hands out, not a second decoding of the
        // same bytes.
        Assert.Same(own.LoadAsset<TextAsset>("Config_Background"), probe.table);
        Assert.Same(other, probe.picture);
        // The resolver was asked once, with the type of the field to fill. The reference into the
        // own bundle never reached it.
        Assert.Equal([(new AssetReference("BundleRes.Texture.loading", "loading"), typeof(Texture))], asked);
        // Lists the other bundle alone. The template's own bundle is not a dependency of itself.
        Assert.Equal(["BundleRes.Texture.loading"], template.ReferencedBundles);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// These faults concern the shape of the text, so they surface at Decode, before any object is
    /// made. A wrongly typed name and text that breaks off share one general reason.
    /// </summary>
    [Theory]
    [InlineData("{\"format\":1}", "no root object")]
    [InlineData("{\"format\":2,\"root\":{\"name\":\"a\"}}", "format 2")]
    [InlineData("{\"format\":1,\"root\":{\"name\":\"a\",\"components\":[{\"fields\":{}}]}}", "a component of 'a' has no type")]
    [InlineData("{\"format\":1,\"root\":{\"name\":\"a\",\"children\":[null]}}", "'a' has a null child")]
    [InlineData("{\"format\":1,\"root\":{\"name\":7}}", "not an object template")]
    [InlineData("{\"format\":1,\"root\":", "not an object template")]
    public void Text_that_is_not_a_template_is_refused_when_decoded(string json, string reason)
    {
        InvalidDataException e = Assert.Throws<InvalidDataException>(() => ObjectTemplate.Decode("t", Samples.Template(json)));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The pieces are joined with plus signs because the fields text brings its own braces. "child"
    /// gives references a target and carries no component, which the "has no TemplateProbe" row
    /// relies on.
    /// </summary>
    private SceneObject Instantiate(string fields) =>
        ObjectTemplate.Decode("Probe", Samples.Template(
            """{"format":1,"root":{"name":"Root","components":[{"type":"TemplateProbe","fields":""" + fields
            + """}],"children":[{"name":"child"}]}}""")).Instantiate(engine.Runtime)!;
}
