/*
 * Checks the character template shipped with the program by instantiating it in a scene and
 * looking at the result. One test inspects its components and touch areas, the other sends pointer
 * input through a camera and listens for the touch event. Both get their character from
 * MakeCharacter, which needs a SceneSide opened with the shipped assets.
 */
using System.Numerics;
using Wallmate.Engine.Assets.Templates;
using Wallmate.Engine.Physics2D;
using Wallmate.Engine.Rendering;
using Wallmate.Rig;
using Wallmate.Rig.Components;
using Wallmate.Rig.Model;
using Wallmate.Tests.Support;

namespace Wallmate.Tests.Character;

public sealed class CharacterTemplateTests
{
    private static SceneObject MakeCharacter(SceneSide side)
    {
        RigAssets.Register();
        ObjectTemplate template = side.Runtime.Resources.Load<ObjectTemplate>("BundleRes/Model/Zivra_chara")!;
        // A reference names its bundle with dots while Resources.Load takes slashes, so "a.b" is
        // looked up as "a/b". The reference must have a bundle name.
        return template.Instantiate(side.Runtime, resolveAsset: (reference, type) =>
            side.Runtime.Resources.Load(reference.Bundle!.Replace('.', '/'), type))!;
    }

    [Fact]
    public void The_shipped_character_template_carries_the_rig_its_controllers_and_six_touch_areas_with_the_arms_on_top()
    {
        using var side = new SceneSide(app: SceneSide.WithShippedAssets);

        SceneObject character = MakeCharacter(side);

        Assert.Equal("Zivra_chara", character.Name);
        Assert.IsType<RigModel>(character.GetComponent<RigModelComponent>()!.Model);
        Assert.NotNull(character.GetComponent<MotionController>());
        Assert.NotNull(character.GetComponent<GazeController>());
        Assert.NotNull(character.GetComponent<RigRenderer>());
        Assert.NotNull(character.GetComponent<Wallmate.Engine.Animation.AnimationDriver>());
        TriggerTag[] tags = [.. character.Transform.Children.Select(c => c.SceneObject.GetComponent<ModleTrigger>()!.triggerTag)];
        // Compared in child order, so the two arm areas have to come last.
        Assert.Equal([TriggerTag.头部, TriggerTag.胸部, TriggerTag.腹部, TriggerTag.大腿, TriggerTag.手臂, TriggerTag.手臂], tags);
        // Fewer than three points enclose no area and could not be hit.
        Assert.All(character.Transform.Children, c => Assert.True(c.SceneObject.GetComponent<PolygonCollider>()!.Points.Length >= 3));
        Assert.Empty(side.Errors);
    }

    [Fact]
    public void A_tap_on_the_head_reports_the_head_and_a_tap_beside_the_character_reports_nothing()
    {
        using var side = new SceneSide(app: SceneSide.WithShippedAssets);
        SceneObject character = MakeCharacter(side);
        var cameraObject = new SceneObject(side.Runtime, "Main Camera");
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = 10f;
        cameraObject.Transform.LocalPosition = new Vector3(0, -8, -10);
        cameraObject.AddComponent<PointerHitCaster>();
        var probe = new EventProbe();
        probe.Listen(GameEventID.角色触发);
        side.Step();

        PolygonCollider head = character.Transform.Find("Head")!.SceneObject.GetComponent<PolygonCollider>()!;
        // The mean of the corners can fall outside a concave polygon, so the next line checks it
        // before the tap relies on it.
        Vector2 centre = head.Points.Aggregate(Vector2.Zero, (sum, p) => sum + p) / head.Points.Length;
        Assert.True(head.ContainsPoint(centre), "the head polygon's centre lies inside it");
        Vector3 onHead = camera.WorldToScreen(new Vector3(centre, 0));
        side.Backend.InputInjector.PointerAt(0, new Vector2(onHead.X, onHead.Y));
        // A step between press and release lets the input be seen as down in one frame and up in a
        // later one.
        side.Step();
        side.Backend.InputInjector.PointerUp(0);
        side.Step(2);

        // A point near the corner of the screen, away from the character.
        side.Backend.InputInjector.PointerAt(0, new Vector2(2, 2));
        side.Step();
        side.Backend.InputInjector.PointerUp(0);
        side.Step(2);

        // One entry for two taps proves both halves: the head was reported and the miss added
        // nothing.
        Assert.Equal([TriggerTag.头部], probe.Received.Select(r => (TriggerTag)r.Data!));
    }
}
