/*
 * Pins down the transform hierarchy: how local and world values convert through parents, how Euler
 * angles map to rotations, and how parent links and sibling order change. Tests build small chains
 * of objects, set values on one side and compare the other side with numbers worked out by hand or
 * with a second route through the matrices. Rotations are compared as rotations, since different
 * Euler triples can describe the same one. The last tests cover refused cycles and the enable
 * hooks that reparenting triggers.
 */
using System.Numerics;
using static Zorvane.Engine.Tests.Approx;

namespace Zorvane.Engine.Tests.Scene;

public sealed class TransformTests : EngineTest
{
    /// <summary>
    /// World to local subtracts the parent position, undoes the rotation and divides by the scale.
    /// First row: (1, 0) - (10, 0) = (-9, 0), turned back a quarter gives (0, 9), and halved gives
    /// (0, 4.5). Second row, where the local value is kept: (1, 0) doubled and turned gives (0, 2),
    /// plus (10, 0) gives (10, 2).
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, Vector3, bool, Vector3, Vector3> ParentCases => new()
    {
        // parent pos, parent euler, parent uniform scale, child world pos before, worldPositionStays, expected local, expected world
        { V(10, 0), V(0, 0, 90), 2f, V(1, 0), true, V(0, 4.5f), V(1, 0) },
        { V(10, 0), V(0, 0, 90), 2f, V(1, 0), false, V(1, 0), V(10, 2) },
        { V(0, 5, 0), V(0, 90, 0), 1f, V(0, 5, 3), true, V(-3, 0, 0), V(0, 5, 3) },
        { V(0, 5, 0), V(0, 90, 0), 1f, V(0, 0, 3), false, V(0, 0, 3), V(3, 5, 0) },
        { V(-2, -2, -2), V(0, 0, 0), 0.5f, V(0, 0, 0), true, V(4, 4, 4), V(0, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(ParentCases))]
    public void SetParent_keeps_world_or_local_placement(Vector3 parentPos, Vector3 parentEuler, float parentScale,
        Vector3 childWorld, bool stays, Vector3 expectedLocal, Vector3 expectedWorld)
    {
        var parent = new GameObject("p").Transform;
        parent.Position = parentPos;
        parent.EulerAngles = parentEuler;
        parent.LocalScale = new Vector3(parentScale);
        var child = new GameObject("c").Transform;
        // The child is still a root here, so this world position is also its local one, which is
        // the value kept when stays is false.
        child.Position = childWorld;
        child.EulerAngles = V(0, 0, 30);

        child.SetParent(parent, stays);

        Equal(expectedLocal, child.LocalPosition);
        Equal(expectedWorld, child.Position);
        // Keeping the world placement covers rotation and scale as well: 30 degrees (pi / 6) and
        // scale one must survive a turned, scaled parent. Otherwise the local angles stay as set
        // and the child takes on the parent's scale.
        if (stays)
        {
            SameRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 6), child.Rotation);
            Equal(Vector3.One, child.LossyScale);
        }
        else
        {
            Equal(V(0, 0, 30), child.LocalEulerAngles);
            Equal(new Vector3(parentScale), child.LossyScale);
        }

        // back to the root keeping the world placement
        var world = child.Position;
        // Called without the flag, SetParent keeps the world placement; for a root the local
        // position then equals the world position.
        child.SetParent(null);
        Equal(world, child.LocalPosition);
        Assert.Null(child.Parent);
    }

    [Fact]
    public void World_values_agree_with_the_matrices_down_a_chain()
    {
        var a = new GameObject("a").Transform;
        a.LocalPosition = V(1, 2, 3);
        a.LocalEulerAngles = V(10, 20, 30);
        a.LocalScale = V(2, 2, 2);
        var b = new GameObject("b").Transform;
        b.SetParent(a, false);
        b.LocalPosition = V(-1, 0.5f, 4);
        b.LocalEulerAngles = V(45, 0, 15);
        var c = new GameObject("c").Transform;
        c.SetParent(b, false);
        c.LocalPosition = V(0, 3, 0);

        Equal(b.TransformPoint(c.LocalPosition), c.Position);
        Equal(c.Position, c.LocalToWorldMatrix.Translation);
        Equal(V(7, -8, 9), c.InverseTransformPoint(c.TransformPoint(V(7, -8, 9))));
        // c has no rotation of its own, so its world rotation is that of its parents, multiplied
        // with the outer one on the left.
        SameRotation(a.LocalRotation * b.LocalRotation, c.Rotation);
        // the quaternion chain and the matrix chain rotate alike (uniform scale)
        Equal(c.Right, Vector3.Normalize(c.TransformVector(Vector3.UnitX)));
        Equal(c.Forward, Vector3.Normalize(c.TransformVector(Vector3.UnitZ)));

        // Setting a world value below two rotated parents, one of them scaled, has to be converted
        // into a local value; reading it back checks that conversion.
        c.Position = V(5, 5, 5);
        Equal(V(5, 5, 5), c.Position);
        c.Rotation = Quaternion.Identity;
        SameRotation(Quaternion.Identity, c.Rotation);
    }

    [Theory]
    [InlineData(0f, 90f, 0f, 0f, 0f, 1f, 1f, 0f, 0f)]   // yaw turns forward to the right
    [InlineData(90f, 0f, 0f, 0f, 0f, 1f, 0f, -1f, 0f)]  // pitch turns forward down
    [InlineData(0f, 0f, 90f, 1f, 0f, 0f, 0f, 1f, 0f)]   // roll turns right to up
    public void Euler_axes(float ex, float ey, float ez, float vx, float vy, float vz, float rx, float ry, float rz)
    {
        var t = new GameObject("t").Transform;
        t.EulerAngles = V(ex, ey, ez);
        Equal(V(rx, ry, rz), t.TransformDirection(V(vx, vy, vz)));
    }

    [Theory]
    [InlineData(30f, 45f, 60f)]
    [InlineData(0f, 270f, 0f)]
    [InlineData(350f, 10f, 200f)]
    [InlineData(89f, 0f, 0f)]
    [InlineData(90f, 30f, 0f)]   // gimbal lock: roll folds into yaw, the rotation is kept
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var t = new GameObject("t").Transform;
        t.LocalEulerAngles = V(x, y, z);
        var back = t.LocalEulerAngles;
        Assert.All(new[] { back.X, back.Y, back.Z }, v => Assert.InRange(v, 0f, 360f));
        // Compares the rotations rebuilt from both sets of angles, which holds even where the
        // angles themselves come back different.
        var again = new GameObject("u").Transform;
        again.LocalEulerAngles = back;
        SameRotation(t.LocalRotation, again.LocalRotation);
        // At a pitch of 90 yaw and roll turn about the same axis, so the split between them is not
        // unique and the components are not compared. The 89 degree case still is, with a wider
        // tolerance.
        if (x < 89.5f)
            Equal(V(x, y, z), back, 0.05f);
    }

    [Fact]
    public void Children_keep_their_order_and_sibling_moves()
    {
        var root = new GameObject("root").Transform;
        var kids = Enumerable.Range(0, 4).Select(i => new GameObject($"k{i}").Transform).ToArray();
        foreach (var k in kids)
            k.SetParent(root);

        // Reads the children through GetChild on each call, so it shows the order at that moment.
        string Order() => string.Join(",", Enumerable.Range(0, root.ChildCount).Select(i => root.GetChild(i).Name));

        Assert.Equal("k0,k1,k2,k3", Order());
        kids[3].SetAsFirstSibling();
        Assert.Equal("k3,k0,k1,k2", Order());
        kids[3].SetAsLastSibling();
        // The index is the final position once the child has been taken out: k0 leaves k1,k2,k3
        // and is inserted at 2.
        kids[0].SetSiblingIndex(2);
        Assert.Equal("k1,k2,k0,k3", Order());
        // An index past the end is clamped to the last place, whereas GetChild with a bad index
        // throws.
        kids[1].SetSiblingIndex(99);
        Assert.Equal("k2,k0,k3,k1", Order());
        Assert.Equal(3, kids[1].GetSiblingIndex());
        Assert.Equal(["k2", "k0", "k3", "k1"], root.Select(t => t.Name));
        Assert.Throws<ArgumentOutOfRangeException>(() => root.GetChild(4));
    }

    [Fact]
    public void A_cycle_is_refused_and_the_hierarchy_is_unchanged()
    {
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        b.SetParent(a);

        // Both calls would close a loop, one through the child and one on itself. Each must log an
        // error instead of throwing and leave the existing links alone, hence the count of two.
        a.SetParent(b);
        a.SetParent(a);

        Assert.Null(a.Parent);
        Assert.Same(a, b.Parent);
        Assert.Equal(2, Errors.Count);
        Assert.True(b.IsChildOf(a));
        Assert.Same(a, b.Root);
    }

    [Fact]
    public void Reparenting_under_an_inactive_parent_disables_and_back_enables()
    {
        var inactive = new GameObject("off");
        inactive.SetActive(false);
        var go = new GameObject("g");
        go.AddComponent<HookProbe>();
        Recorder.Clear();

        // The object's own active flag is untouched, so it is disabled just by its parent's state
        // and enabled again once detached.
        go.Transform.SetParent(inactive.Transform);
        Assert.False(go.ActiveInHierarchy);
        go.Transform.SetParent(null);

        Assert.Equal(["g.OnDisable@0", "g.OnEnable@0"], Recorder.Events);
    }
}
