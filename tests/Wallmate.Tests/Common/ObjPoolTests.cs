/*
 * Tests ObjPool, which keeps items per class and lends out one that is not shown before it copies
 * the template for a new one. Showing an item is therefore what marks it as taken, and hiding it
 * gives it back.
 */
using System.Numerics;
using Wallmate.Engine.Rendering.UI;
using Wallmate.Tests.Support;

namespace Wallmate.Tests.Common;

public sealed class ObjPoolTests
{
    private sealed class Row : ItemBase;

    private sealed class OtherRow : ItemBase;

    /// <summary>
    /// Builds a hidden template under one shared "list" parent, with a position and a text that a
    /// copy can be recognised by.
    /// </summary>
    private static Transform Template(SceneSide side, string name)
    {
        SceneObject list = side.Runtime.Find("list") ?? new SceneObject(side.Runtime, "list");
        SceneObject template = list.CreateChild(name);
        template.Transform.LocalPosition = new Vector3(3, 4, 0);
        template.AddComponent<Text>().Content = "row text";
        template.SetActive(false);
        return template.Transform;
    }

    [Fact]
    public void A_free_item_is_handed_out_again_and_a_shown_one_makes_the_pool_copy_the_template()
    {
        using var side = new SceneSide();
        Transform template = Template(side, "row");

        Row first = ObjPool.GetItem<Row>(template);
        // The first item was handed out but not shown yet, so it still counts as free and comes
        // back.
        Row again = ObjPool.GetItem<Row>(template);
        first.Show(true);
        Row second = ObjPool.GetItem<Row>(template);

        Assert.Same(first, again);
        Assert.NotSame(first, second);
        Assert.False(second.isShow);
        Transform copy = first.transform!;
        Assert.Same(template.Parent, copy.Parent);
        Assert.NotSame(template, copy);
        Assert.Equal(new Vector3(3, 4, 0), copy.LocalPosition);
        Assert.Equal("row text", copy.SceneObject.GetComponent<Text>()!.Content);
        // The copy's object is active although its template is not.
        Assert.True(copy.SceneObject.ActiveSelf);
        Assert.Equal(2, ObjPool.Ins.pool[typeof(Row)].Count);
    }

    [Fact]
    public void Hiding_all_items_of_a_template_leaves_those_of_another_template_and_class_shown()
    {
        using var side = new SceneSide();
        Transform a = Template(side, "a");
        Transform b = Template(side, "b");
        Row fromA = ObjPool.GetItem<Row>(a);
        fromA.Show(true);
        Row fromB = ObjPool.GetItem<Row>(b);
        fromB.Show(true);
        // Same template as fromA but another class, so hiding the Row items must pass it by.
        OtherRow otherFromA = ObjPool.GetItem<OtherRow>(a);
        otherFromA.Show(true);

        ObjPool.HideAllItem<Row>(a);

        Assert.False(fromA.isShow);
        Assert.False(fromA.transform!.SceneObject.ActiveSelf);
        Assert.True(fromB.isShow);
        Assert.True(otherFromA.isShow);
        Assert.Same(fromA, ObjPool.GetItem<Row>(a));
    }

    [Fact]
    public void A_template_that_is_not_a_scene_object_is_a_cast_error()
    {
        using var side = new SceneSide();
        // GetItem accepts a string at compile time, so a wrong argument shows up only at run time.
        Assert.Throws<InvalidCastException>(() => ObjPool.GetItem<Row>("not an object"));
    }
}
