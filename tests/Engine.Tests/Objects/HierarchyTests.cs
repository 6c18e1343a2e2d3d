/*
 * Checks how scene objects nest: how a child's world placement follows from its parents, what a
 * change of parent does to it, and how objects and components are looked up through the tree. The
 * tests that build scene objects open a TestLoop first and hold it to the end, while the two on
 * Euler angles are plain maths on Transform and need none. No test here steps the loop, so each
 * result must hold as soon as the call returns.
 */
using System.Numerics;

namespace Brackenfall.Engine.Tests.Objects;

public class HierarchyTests
{
    /// <summary>
    /// Compares by distance because rotations leave small float errors. A NaN in the actual value
    /// fails too, since a comparison with NaN is false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void World_placement_combines_parent_translation_rotation_and_scale()
    {
        using var t = new TestLoop();
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c", parent);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        // (1,0,0) scaled by 2, turned 90° about z, moved by (10,0,0).
        Near(new Vector3(10, 2, 0), child.Transform.Position);

        // Setting the world position must work backwards through the parent: (0,0,0) less (10,0,0)
        // is (-10,0,0), turned back by 90° it is (0,10,0), and divided by the scale of 2 it is
        // (0,5,0).
        child.Transform.Position = new Vector3(0, 0, 0);
        Near(new Vector3(0, 5, 0), child.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Changing_parent_keeps_world_or_local_placement(bool keepWorld)
    {
        using var t = new TestLoop();
        var a = new SceneObject("a");
        a.Transform.LocalPosition = new Vector3(5, 0, 0);
        var b = new SceneObject("b");
        b.Transform.LocalPosition = new Vector3(0, 3, 0);
        b.Transform.LocalEulerAngles = new Vector3(0, 0, 180);
        var obj = new SceneObject("o", a);
        obj.Transform.LocalPosition = new Vector3(1, 0, 0);
        // The parent a only shifts, so this is (5,0,0) + (1,0,0) = (6,0,0).
        var worldBefore = obj.Transform.Position;

        obj.SetParent(b, keepWorld);

        if (keepWorld)
        {
            // The world point (6,0,0) stays, so the local one is solved again under b: less
            // (0,3,0) it is (6,-3,0), and turned back by 180° it is (-6,3,0).
            Near(worldBefore, obj.Transform.Position);
            Near(new Vector3(-6, 3, 0), obj.Transform.LocalPosition);
        }
        else
        {
            // The local point stays, so the object jumps in the world: (1,0,0) turned by 180° is
            // (-1,0,0), plus (0,3,0) is (-1,3,0).
            Near(new Vector3(1, 0, 0), obj.Transform.LocalPosition);
            Near(new Vector3(-1, 3, 0), obj.Transform.Position);
        }
        Assert.Same(b, obj.Parent);
        Assert.DoesNotContain(obj, a.Children);
    }

    [Fact]
    public void Moving_a_parent_moves_cached_child_positions()
    {
        using var t = new TestLoop();
        var parent = new SceneObject("p");
        var child = new SceneObject("c", parent);
        child.Transform.LocalPosition = Vector3.UnitX;
        // This read comes before the parent moves so that a cached world position would already be
        // filled. Without it the last assertion could not catch a stale value.
        Near(Vector3.UnitX, child.Transform.Position);
        parent.Transform.LocalPosition = new Vector3(0, 7, 0);
        Near(new Vector3(1, 7, 0), child.Transform.Position);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 45f, 60f)]
    [InlineData(0f, 270f, 90f)]
    [InlineData(180f, 270f, 270f)] // the skin angles of the second player, written (180, -90, -90)
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Transform.FromEulerDegrees(new Vector3(x, y, z));
        // The angles may come back different, because several triples describe one rotation, so
        // they are turned into a quaternion again before comparing.
        var back = Transform.FromEulerDegrees(Transform.ToEulerDegrees(q));
        // Same rotation (possibly other angles): compare by effect on two axes.
        Near(Vector3.Transform(Vector3.UnitX, q), Vector3.Transform(Vector3.UnitX, back));
        // Two axes are enough: the third is their cross product, so a rotation that agrees on both
        // agrees everywhere.
        Near(Vector3.Transform(Vector3.UnitY, q), Vector3.Transform(Vector3.UnitY, back));
    }

    [Fact]
    public void Euler_y_turns_about_the_vertical_axis()
    {
        var q = Transform.FromEulerDegrees(new Vector3(0, 90, 0));
        Near(new Vector3(0, 0, -1), Vector3.Transform(Vector3.UnitX, q));
        // The tolerance is wider here because the values are degrees near 90, where float steps
        // are larger than for unit vectors.
        Near(new Vector3(0, 90, 0), Transform.ToEulerDegrees(q), 1e-3f);
    }

    [Fact]
    public void Sibling_order_and_finding_by_name_and_path()
    {
        using var t = new TestLoop();
        var canvas = new SceneObject("Canvas");
        var panel = new SceneObject("Panel", canvas);
        var ok = new SceneObject("Ok", panel);
        var cancel = new SceneObject("Cancel", panel);
        new SceneObject("Label", ok);

        Assert.Equal(new[] { ok, cancel }, panel.Children);
        cancel.SetAsFirstSibling();
        Assert.Equal(new[] { cancel, ok }, panel.Children);
        // Moves ok back in front of cancel, which undoes the call to SetAsFirstSibling.
        ok.SiblingIndex = 0;
        Assert.Equal(0, ok.SiblingIndex);

        Assert.Same(ok, canvas.Find("Panel/Ok"));
        Assert.Equal("Label", canvas.Find("Panel/Ok/Label")?.Name);
        Assert.Null(canvas.Find("Panel/Missing"));
        Assert.Same(ok, Engine.Scenes.Find("Canvas/Panel/Ok"));
        // A bare name matches at any depth, while a name with slashes is followed from a root
        // object.
        Assert.Same(cancel, Engine.Scenes.Find("Cancel"));

        // Global search sees active objects only; a path lookup from an object sees inactive ones too.
        ok.SetActive(false);
        Assert.Null(Engine.Scenes.Find("Canvas/Panel/Ok"));
        Assert.Same(ok, canvas.Find("Panel/Ok"));
    }

    [Fact]
    public void Components_are_found_on_the_object_and_depth_first_below_it()
    {
        using var t = new TestLoop();
        var root = new SceneObject("root");
        var a = new SceneObject("a", root);
        var a1 = new SceneObject("a1", a);
        var b = new SceneObject("b", root);
        var deep = a1.AddComponent<Host>();
        b.AddComponent<Host>();

        // Both a1 and b hold a Host, and b is nearer to the root. Depth-first search finishes the
        // branch under a before it looks at b, so the deeper one wins.
        Assert.Same(deep, root.GetComponentInChildren<Host>());
        // a1 keeps its own active flag but is inactive through its parent, which is enough for the
        // default search to skip it.
        a.SetActive(false);
        Assert.Same(b.GetComponent<Host>(), root.GetComponentInChildren<Host>());
        Assert.Same(deep, root.GetComponentInChildren<Host>(includeInactive: true));
        // The search upwards begins at the object itself, not at its parent.
        Assert.Same(deep, a1.GetComponentInParent<Host>());
        Assert.Equal(2, root.GetComponentsInChildren<Host>(includeInactive: true).Count);
    }

    [Fact]
    public void An_object_cannot_become_its_own_descendant()
    {
        using var t = new TestLoop();
        var a = new SceneObject("a");
        var b = new SceneObject("b", a);
        // b already hangs under a, so this move would close a ring that walks up or down the tree
        // could not leave.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }
}
