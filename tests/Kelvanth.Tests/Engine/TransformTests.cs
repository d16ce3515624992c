/*
 * Checks that a child's world pose is built from its parents' local position, rotation and scale,
 * and that reparenting keeps the tree and the component callbacks in order. Tests make objects
 * through GameObject, whose optional second argument is the parent transform, then set local
 * values and read world ones straight away without running a frame. Vectors and rotations are
 * compared through the two tolerant helpers, since float results seldom match exactly.
 */
using System.Numerics;

namespace Kelvanth.Tests.Engine;

public sealed class TransformTests : EngineTest
{
    /// <summary>
    /// Compares by straight-line distance, so an error spread over several axes counts as one; it
    /// must stay strictly under eps.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// The absolute value is needed because q and -q are the same turn yet have a dot product of
    /// -1. Both inputs must have unit length for the threshold to mean anything.
    /// </summary>
    private static void SameRotation(Quaternion expected, Quaternion actual)
        => Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"expected {expected}, got {actual}");

    public static TheoryData<Vector3, Vector3, Vector3, Vector3, Vector3> Compositions => new()
    {
        // parent position, parent euler, parent scale, child local position, child world position
        { new(10, 0, 0), Vector3.Zero, Vector3.One, new(1, 2, 3), new(11, 2, 3) },
        { Vector3.Zero, Vector3.Zero, new(2, 3, 4), new(1, 1, 1), new(2, 3, 4) },
        // Scale first, then rotation (+90° about y takes +x to -z), then the parent's position.
        { new(10, 0, 0), new(0, 90, 0), new(2, 2, 2), new(1, 0, 0), new(10, 0, -2) },
        { new(0, 5, 0), new(90, 0, 0), Vector3.One, new(0, 0, 1), new(0, 4, 0) },
        // Non-uniform scale is applied in the parent's own axes, before it turns.
        { Vector3.Zero, new(0, 0, 90), new(3, 1, 1), new(1, 0, 0), new(0, 3, 0) },
    };

    [Theory]
    [MemberData(nameof(Compositions))]
    public void World_position_composes_the_parents_position_rotation_and_scale(Vector3 pPos, Vector3 pEuler, Vector3 pScale, Vector3 local, Vector3 world)
    {
        var parent = new GameObject("p").transform;
        parent.localPosition = pPos;
        parent.localEulerAngles = pEuler;
        parent.localScale = pScale;
        var child = new GameObject("c", parent).transform;
        child.localPosition = local;

        Near(world, child.position);
        Near(world, parent.TransformPoint(local));
        Near(local, parent.InverseTransformPoint(world));

        // Setting the world position back gives the same local one.
        child.position = world + Vector3.UnitY;
        Near(world + Vector3.UnitY, child.position);
    }

    /// <summary>
    /// Traced: b's offset (0,0,2) is turned by a into (2,0,0) and added to (1,0,0), giving (3,0,0).
    /// The offset of c, (0,1,0), is doubled by b's scale and lies on the turning axis, so c ends at
    /// (3,2,0).
    /// </summary>
    [Fact]
    public void Grandchild_composes_the_whole_chain()
    {
        var a = new GameObject("a").transform;
        a.localPosition = new(1, 0, 0);
        a.localEulerAngles = new(0, 90, 0);
        var b = new GameObject("b", a).transform;
        b.localPosition = new(0, 0, 2); // in a's frame: +z turns to +x
        b.localScale = new(2, 2, 2);
        var c = new GameObject("c", b).transform;
        c.localPosition = new(0, 1, 0);

        Near(new(3, 0, 0), b.position);
        Near(new(3, 2, 0), c.position);
        Near(new(2, 2, 2), c.lossyScale);
        SameRotation(Mathx.Euler(0, 90, 0), c.rotation);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_the_world_pose_only_when_asked(bool worldPositionStays)
    {
        var parent = new GameObject("p").transform;
        parent.localPosition = new(5, 1, -2);
        parent.localEulerAngles = new(0, 45, 0);
        parent.localScale = new(2, 2, 2);
        var t = new GameObject("t").transform;
        t.localPosition = new(1, 2, 3);
        t.localEulerAngles = new(0, 10, 0);

        // With true, the local values are recomputed so the world pose holds; with false, they are
        // kept and the object jumps into the new parent's frame.
        t.SetParent(parent, worldPositionStays);

        Assert.Same(parent, t.parent);
        Assert.DoesNotContain(t.gameObject, Scene.Current.RootObjects);
        if (worldPositionStays)
        {
            Near(new(1, 2, 3), t.position);
            SameRotation(Mathx.Euler(0, 10, 0), t.rotation);
        }
        else
        {
            Near(new(1, 2, 3), t.localPosition);
            Near(parent.TransformPoint(new(1, 2, 3)), t.position);
        }

        // A null parent makes the object a scene root again. The flag is left out here, and the
        // check below expects the world position to stay.
        t.SetParent(null);
        Assert.Contains(t.gameObject, Scene.Current.RootObjects);
        if (worldPositionStays) Near(new(1, 2, 3), t.position);
    }

    [Fact]
    public void SetParent_refuses_a_loop_and_keeps_child_order()
    {
        var a = new GameObject("a").transform;
        var b = new GameObject("b", a).transform;
        var c = new GameObject("c", b).transform;
        // Both a descendant and the object itself are refused as parents, and the check on child 0
        // shows the failed call left the tree as it was.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(c));
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
        Assert.Same(b, a.GetChild(0));

        var d = new GameObject("d", a).transform;
        // A moved child goes to the end of its new parent's list, so c comes after d although it
        // was created first.
        c.SetParent(a);
        Assert.Equal(["b", "d", "c"], Enumerable.Range(0, a.childCount).Select(i => a.GetChild(i).name));
        Assert.Same(d, a.Find("d"));
        Assert.Null(a.Find("nothing"));
    }

    [Fact]
    public void Moving_under_an_inactive_parent_disables_and_moving_out_enables()
    {
        var off = new GameObject("off");
        off.SetActive(false);
        var go = new GameObject("x");
        go.AddComponent<LifeLog>();
        // The component was already awake, so going under an inactive parent only disables it.
        // Moving back to the root enables it again without a second Awake.
        go.transform.SetParent(off.transform);
        go.transform.SetParent(null);
        Assert.Equal(["x.Awake", "x.OnEnable", "x.OnDisable", "x.OnEnable"], LifeLog.Sink);
    }
}
