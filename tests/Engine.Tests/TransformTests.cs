/*
 * Checks the object tree that transforms form: lookup by name or path, the conversion between
 * local and world positions, and the ban on cycles. Each test builds a small tree with
 * CreateChild.
 */
using System.Numerics;
using Wallmate.Engine.Tests.Support;

namespace Wallmate.Engine.Tests;

public sealed class TransformTests
{
    [Fact]
    public void Objects_are_found_by_name_and_by_path_and_inactive_ones_are_not()
    {
        using var engine = new TestEngine();
        var ui = new SceneObject(engine.Runtime, "UILoading");
        SceneObject panel = ui.CreateChild("panel");
        SceneObject bg = panel.CreateChild("bg");
        SceneObject hidden = panel.CreateChild("hidden");
        hidden.SetActive(false);

        Assert.Same(bg.Transform, ui.Transform.Find("panel/bg"));
        Assert.Null(ui.Transform.Find("panel/missing"));
        // The engine's Find takes a path from a root object as well as the bare name of a nested
        // one, while a transform's Find is relative to itself.
        Assert.Same(bg, engine.Runtime.Find("UILoading/panel/bg"));
        Assert.Same(panel, engine.Runtime.Find("panel"));
        Assert.Null(engine.Runtime.Find("hidden"));
    }

    [Fact]
    public void World_position_combines_parent_scale_rotation_and_translation()
    {
        using var engine = new TestEngine();
        var parent = new SceneObject(engine.Runtime, "p");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = 90;
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        SceneObject child = parent.CreateChild("c");
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        // The parent's scale turns (1, 0) into (2, 0), its 90 degree rotation makes that (0, 2),
        // and its position moves it to (10, 2).
        Vector3 world = child.Transform.Position;
        Assert.Equal(10f, world.X, 4);
        Assert.Equal(2f, world.Y, 4);

        // The setter runs the same steps backwards: (10, 4) less (10, 0) is (0, 4), turned back
        // (4, 0), divided by the scale (2, 0).
        child.Transform.Position = new Vector3(10, 4, 0);
        Assert.Equal(2f, child.Transform.LocalPosition.X, 4);
        Assert.Equal(0f, child.Transform.LocalPosition.Y, 4);
    }

    [Fact]
    public void An_object_cannot_become_a_child_of_its_own_descendant()
    {
        using var engine = new TestEngine();
        var a = new SceneObject(engine.Runtime, "a");
        SceneObject b = a.CreateChild("b");

        // Accepting this would make a loop of parents that no walk up the tree could leave.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }
}
