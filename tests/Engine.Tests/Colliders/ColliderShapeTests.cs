/*
 * Checks which world points a collider contains, and which collider comes first where several
 * overlap. The shape cases share one table: each row turns and scales a child under a fixed parent
 * and asks ContainsPoint about a single world point. Separate tests take the offset of a box,
 * shapes without area, and the order in which Colliders2D returns its hits. Each test builds its
 * own engine, so colliders from one cannot turn up in another's world.
 */
using System.Numerics;
using Wallmate.Engine.Physics2D;
using Wallmate.Engine.Tests.Support;

namespace Wallmate.Engine.Tests.Colliders;

public sealed class ColliderShapeTests
{
    /// <summary>
    /// Names the collider to add. The table holds this instead of a collider, because a component
    /// is created on a scene object, which needs an engine.
    /// </summary>
    public enum Shape
    {
        Box,
        Circle,
        Triangle,
    }

    /// <summary>
    /// The shape sits under a parent at (10, 0) turned 90 degrees and scaled 2, so a point (x, y) of the child's
    /// frame is at (10 - 2y, 2x) in the world. Box 4 x 2; circle of radius 1 about (1, 1); right triangle of side 1.
    /// </summary>
    public static TheoryData<string, Shape, float, float, float, float, float, bool> Points() => new()
    {
        // case, shape, child rotation, child scale x, child scale y, world x, world y, inside
        { "box centre", Shape.Box, 0f, 1f, 1f, 10f, 0f, true },
        { "box long side reaches (after parent turn, along world y)", Shape.Box, 0f, 1f, 1f, 10f, 3.9f, true },
        { "box beyond its long side", Shape.Box, 0f, 1f, 1f, 10f, 4.1f, false },
        { "box short side is across world x", Shape.Box, 0f, 1f, 1f, 11.9f, 0f, true },
        { "box beyond short side", Shape.Box, 0f, 1f, 1f, 12.1f, 0f, false },
        { "box turned again, long side now along world x", Shape.Box, 90f, 1f, 1f, 13.9f, 0f, true },
        { "box turned again, no longer along world y", Shape.Box, 90f, 1f, 1f, 10f, 2.5f, false },
        { "box stretched by the child's own scale", Shape.Box, 0f, 3f, 1f, 10f, 11.5f, true },
        { "box well outside across x", Shape.Box, 0f, 1f, 1f, 6.1f, 0f, false },
        { "circle centre (offset moves it)", Shape.Circle, 0f, 1f, 1f, 8f, 2f, true },
        { "circle edge at twice the radius", Shape.Circle, 0f, 1f, 1f, 8f, 3.9f, true },
        { "circle beyond twice the radius", Shape.Circle, 0f, 1f, 1f, 8f, 4.1f, false },
        { "circle grows with the larger scale", Shape.Circle, 0f, 1f, 3f, 4f, 7.9f, true },
        { "circle beyond its grown radius", Shape.Circle, 0f, 1f, 3f, 10.1f, 2f, false },
        { "triangle inside near right angle", Shape.Triangle, 0f, 1f, 1f, 9.8f, 0.2f, true },
        { "triangle outside across the long edge", Shape.Triangle, 0f, 1f, 1f, 8.2f, 1.8f, false },
        { "triangle on its edge", Shape.Triangle, 0f, 1f, 1f, 10f, 1f, true },
        { "triangle mirrored by a negative scale", Shape.Triangle, 0f, -1f, 1f, 9.8f, -0.2f, true },
    };

    /// <summary>
    /// To follow a row, undo the parent first: world (10, 3.9) is (1.95, 0) in its frame, inside
    /// the box's half length of 2, while (10, 4.1) gives 2.05 and is outside. For the mirrored
    /// triangle, (9.8, -0.2) gives (-0.1, 0.1), and the child's scale of -1 turns that into (0.1,
    /// 0.1), which is inside.
    /// </summary>
    [Theory]
    [MemberData(nameof(Points))]
    public void A_shape_follows_its_world_transform(string name, Shape shape, float rotation, float scaleX, float scaleY, float x, float y, bool inside)
    {
        using var engine = new TestEngine();
        var parent = new SceneObject(engine.Runtime, "parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = 90f;
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        SceneObject child = parent.CreateChild("shape");
        child.Transform.LocalRotation = rotation;
        child.Transform.LocalScale = new Vector3(scaleX, scaleY, 1);
        Collider collider = shape switch
        {
            Shape.Box => child.AddComponent<BoxCollider>(),
            Shape.Circle => child.AddComponent<CircleCollider>(),
            _ => child.AddComponent<PolygonCollider>(),
        };
        switch (collider)
        {
            case BoxCollider box:
                box.Size = new Vector2(4, 2);
                break;
            case CircleCollider circle:
                // A circle stays round under uneven scale and takes the larger factor. With child
                // scale (1, 3) the radius is 1 * 3 * 2 = 6 and the centre is at (4, 2), so (4,
                // 7.9) is inside at 5.9 and (10.1, 2) is outside at 6.1.
                circle.Radius = 1f;
                circle.Offset = new Vector2(1, 1);
                break;
            case PolygonCollider polygon:
                // The right angle lands on world (10, 0), with the other corners at (10, 2) and
                // (8, 0). The point (10, 1) is therefore exactly on an edge, which counts as
                // inside.
                polygon.Points = [Vector2.Zero, new Vector2(1, 0), new Vector2(0, 1)];
                break;
        }

        // The row's name is the failure message, so a failing case says which situation broke.
        Assert.True(collider.ContainsPoint(new Vector2(x, y)) == inside, name);
    }

    [Fact]
    public void A_box_offset_moves_it_in_local_units()
    {
        using var engine = new TestEngine();
        var obj = new SceneObject(engine.Runtime, "o");
        obj.Transform.LocalScale = new Vector3(2, 2, 1);
        BoxCollider box = obj.AddComponent<BoxCollider>();
        box.Offset = new Vector2(3, 0);

        // In local units this is (3.45, 0.45), 0.45 from the moved centre on both axes. The origin
        // tested next is three local units from that centre.
        Assert.True(box.ContainsPoint(new Vector2(6.9f, 0.9f)));
        Assert.False(box.ContainsPoint(new Vector2(0, 0)));
    }

    [Fact]
    public void A_flattened_object_or_a_polygon_of_two_points_contains_nothing()
    {
        using var engine = new TestEngine();
        var flat = new SceneObject(engine.Runtime, "flat");
        // A scale of 0 has no inverse, so a world point cannot be brought back into the box's own
        // frame. The answer has to be false even at the object's own position.
        flat.Transform.LocalScale = new Vector3(0, 1, 1);
        BoxCollider box = flat.AddComponent<BoxCollider>();
        PolygonCollider line = new SceneObject(engine.Runtime, "line").AddComponent<PolygonCollider>();
        line.Points = [Vector2.Zero, Vector2.One];

        Assert.False(box.ContainsPoint(Vector2.Zero));
        // The point is the middle of the segment. Being on an edge is not enough when the points
        // enclose no area.
        Assert.False(line.ContainsPoint(new Vector2(0.5f, 0.5f)));
    }

    [Fact]
    public void The_topmost_collider_is_the_higher_order_then_the_nearer_then_the_later()
    {
        using var engine = new TestEngine();
        // The boxes differ only in z and in the order they are made; size, x, y and HitOrder are
        // left alike, so all of them cover the origin.
        BoxCollider Make(string name, float z)
        {
            var obj = new SceneObject(engine.Runtime, name);
            obj.Transform.LocalPosition = new Vector3(0, 0, z);
            return obj.AddComponent<BoxCollider>();
        }

        BoxCollider far = Make("far", 5);
        BoxCollider near = Make("near", -1);
        // Ties with near on both order and z, so only being added later can put it first.
        BoxCollider nearToo = Make("nearToo", -1);
        Colliders2D world = engine.Runtime.Colliders2D;

        Assert.Same(nearToo, world.TopmostAt(Vector2.Zero));
        Assert.Equal([nearToo, near, far], world.AllAt(Vector2.Zero));
        // HitOrder outranks depth: far wins from z 5 although two boxes at -1 are nearer.
        far.HitOrder = 1;
        Assert.Same(far, world.TopmostAt(Vector2.Zero));
        // A disabled collider and one on an inactive object both drop out, which leaves near.
        far.Enabled = false;
        nearToo.SceneObject.SetActive(false);
        Assert.Same(near, world.TopmostAt(Vector2.Zero));
        // Just past the edge of a box of default size, where no hit gives null.
        Assert.Null(world.TopmostAt(new Vector2(0.6f, 0)));
    }
}
