/*
 * Checks the world position, rotation, scale and activity that the engine reports against values
 * recomputed here from local values alone, by walking the parent chain. The Chain and Fresh
 * helpers do that recomputation and never read a world value, so a stale cache can't leak into the
 * expected side. AllAsFresh compares the two bit by bit, and its reads also fill the caches. The
 * tests therefore read first, change something, then compare again; without the earlier read, a
 * change would meet nothing cached and prove little.
 */
using System.Numerics;

namespace Kelvanth.Tests.Engine;

/// <summary>
/// World values and activity are kept between reads; every change that moves, turns, scales, reparents or
/// switches an ancestor must show at once, to the bit, as if the chain were walked afresh.
/// </summary>
public sealed class WorldCacheTests : EngineTest
{
    // The chain walked afresh, in the order the engine composes it.
    private static Vector3 ChainPoint(Transform t, Vector3 local)
    {
        // Scale, then turn, then shift: this takes a point from the space of t into that of its
        // parent. The recursion repeats it upwards until no parent is left. Another order gives
        // other results as soon as a scale or rotation isn't neutral.
        var p = Vector3.Transform(local * t.localScale, t.localRotation) + t.localPosition;
        return t.parent == null ? p : ChainPoint(t.parent, p);
    }

    /// <summary>
    /// Runs opposite to ChainPoint: the recursion goes first, so the root's transform is undone
    /// before that of its children, and within one level the shift goes first, then the turn, then
    /// the scale.
    /// </summary>
    private static Vector3 ChainInverse(Transform t, Vector3 world)
    {
        var p = t.parent == null ? world : ChainInverse(t.parent, world);
        p = Vector3.Transform(p - t.localPosition, Quaternion.Inverse(t.localRotation));
        var s = t.localScale;
        // A zero scale can't be divided out, so that axis yields 0 rather than infinity or NaN:
        // (4, 3, 5) under scale (2, 0, 1) becomes (2, 0, 5).
        return new Vector3(s.X == 0f ? 0f : p.X / s.X, s.Y == 0f ? 0f : p.Y / s.Y, s.Z == 0f ? 0f : p.Z / s.Z);
    }

    /// <summary>
    /// A local position already lies in the parent's space, so the walk starts at the parent; the
    /// object's own rotation and scale don't move it.
    /// </summary>
    private static Vector3 FreshPosition(Transform t) => t.parent == null ? t.localPosition : ChainPoint(t.parent, t.localPosition);
    /// <summary>
    /// The parent stands on the left because quaternion products don't commute: the right factor is
    /// applied first.
    /// </summary>
    private static Quaternion FreshRotation(Transform t) => t.parent == null ? t.localRotation : FreshRotation(t.parent) * t.localRotation;
    /// <summary>
    /// A plain product per axis that takes no account of rotations in between.
    /// </summary>
    private static Vector3 FreshScale(Transform t) => t.parent == null ? t.localScale : FreshScale(t.parent) * t.localScale;

    /// <summary>
    /// Starts at the object itself, so one switched-off link anywhere from it up to the root makes
    /// the answer false.
    /// </summary>
    private static bool FreshActive(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent)
            if (!t.gameObject.activeSelf) return false;
        return true;
    }

    /// <summary>
    /// Integers are compared because float equality would hide differences: 0f == -0f is true
    /// although their bits differ, and NaN is unequal even to itself.
    /// </summary>
    private static int[] Bits(Vector3 v) => [BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z)];
    private static int[] Bits(Quaternion q) => [.. Bits(new Vector3(q.X, q.Y, q.Z)), BitConverter.SingleToInt32Bits(q.W)];

    private static void AllAsFresh(IEnumerable<GameObject> objs)
    {
        foreach (var go in objs)
        {
            var t = go.transform;
            Assert.True(Bits(FreshPosition(t)).SequenceEqual(Bits(t.position)), $"{go.name} position {t.position}, fresh {FreshPosition(t)}");
            Assert.True(Bits(FreshRotation(t)).SequenceEqual(Bits(t.rotation)), $"{go.name} rotation");
            Assert.True(Bits(FreshScale(t)).SequenceEqual(Bits(t.lossyScale)), $"{go.name} scale");
            Assert.True(FreshActive(go) == go.activeInHierarchy, $"{go.name} active {go.activeInHierarchy}");
        }
    }

    // R ── A ── B ── C      S (moved, turned, scaled)      Off (inactive)
    private sealed class Scenery
    {
        public readonly GameObject R, A, B, C, S, Off;
        public GameObject[] All => [R, A, B, C, S, Off];

        /// <summary>
        /// Fractions such as 0.1f aren't exact in binary, so adding the links in another order can
        /// change the last bit. At the start the x of C is -0.6 + 0.37 + 1.7 + 0.1, about 1.57.
        /// </summary>
        public Scenery()
        {
            R = new GameObject("R");
            R.transform.localPosition = new(0.1f, 0.2f, 0.3f);
            A = new GameObject("A", R.transform);
            A.transform.localPosition = new(1.7f, 0f, -2.3f);
            B = new GameObject("B", A.transform);
            B.transform.localPosition = new(0.37f, 1.1f, 0.01f);
            C = new GameObject("C", B.transform);
            C.transform.localPosition = new(-0.6f, 0.25f, 3.3f);
            S = new GameObject("S");
            S.transform.localPosition = new(5f, 1f, -4f);
            S.transform.localEulerAngles = new(0f, 33f, 10f);
            S.transform.localScale = new(1.5f, 0.75f, 2f);
            Off = new GameObject("Off");
            Off.SetActive(false);
        }
    }

    /// <summary>
    /// Each name must match a case label in the switch below exactly. The switch has no default, so
    /// a misspelt name would change nothing and still pass.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "move ancestor", "turn ancestor", "scale ancestor", "place ancestor in the world", "move the object itself",
        "reparent keeping the world pose", "reparent keeping the local pose", "reparent to the root",
        "move the new parent after reparenting", "deactivate ancestor", "deactivate and reactivate ancestor",
        "reparent under an inactive root", "reparent out of an inactive root", "activate the inactive root after reparenting",
        "destroy a sibling branch",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_shows_in_every_cached_value_below_it(string change)
    {
        var s = new Scenery();
        AllAsFresh(s.All); // every value read once, so each is cached before the change

        switch (change)
        {
            case "move ancestor": s.A.transform.localPosition += new Vector3(0.3f, -0.1f, 1.9f); break;
            case "turn ancestor": s.A.transform.localEulerAngles = new(0f, 41f, 0f); break;
            // The negative z mirrors what hangs below: the z of B goes from about -1.99 to -2.01,
            // as its local 0.01 now counts as -0.01.
            case "scale ancestor": s.A.transform.localScale = new(2f, 1f, -1f); break;
            case "place ancestor in the world": s.A.transform.position = new(-3.3f, 0.5f, 7.1f); break;
            case "move the object itself": s.C.transform.localPosition = new(9f, 9f, 9f); break;
            case "reparent keeping the world pose": s.B.transform.SetParent(s.S.transform, true); break;
            case "reparent keeping the local pose": s.B.transform.SetParent(s.S.transform, false); break;
            case "reparent to the root": s.B.transform.SetParent(null); break;
            case "move the new parent after reparenting":
                s.B.transform.SetParent(s.S.transform, false);
                // Caches the values of B and C under their new parent, so that the move of S has
                // something to invalidate.
                AllAsFresh(s.All);
                s.S.transform.localPosition = new(-1f, 2f, 0.5f);
                break;
            case "deactivate ancestor": s.A.SetActive(false); break;
            case "deactivate and reactivate ancestor":
                s.A.SetActive(false);
                AllAsFresh(s.All);
                s.A.SetActive(true);
                break;
            // B and C keep their own activeSelf of true; only the new ancestor makes them
            // inactive.
            case "reparent under an inactive root": s.B.transform.SetParent(s.Off.transform); break;
            case "reparent out of an inactive root":
                s.B.transform.SetParent(s.Off.transform);
                AllAsFresh(s.All);
                s.B.transform.SetParent(s.S.transform);
                break;
            case "activate the inactive root after reparenting":
                s.B.transform.SetParent(s.Off.transform);
                AllAsFresh(s.All);
                s.Off.SetActive(true);
                break;
            case "destroy a sibling branch":
                var sibling = new GameObject("sib", s.A.transform);
                // The sibling isn't in All, so its activity is asserted here, before and right
                // after Destroy; the closing comparison covers the branch that stays.
                Assert.True(sibling.activeInHierarchy);
                GameObject.Destroy(sibling);
                Assert.False(sibling.activeInHierarchy);
                break;
        }

        AllAsFresh(s.All);
    }

    [Fact]
    public void Ancestors_change_after_a_child_read_its_value_without_the_parent_reading_its_own()
    {
        // Only the leaf is read: the parents hold no cached value of their own, the change must still reach it.
        var s = new Scenery();
        _ = s.C.transform.position;
        s.R.transform.localPosition = new(4f, 0f, 4f);
        AllAsFresh([s.C]);
        _ = s.C.transform.lossyScale;
        // A lies two levels above C, so the change has to pass through B. The x of C becomes 4 +
        // 1.7 + 3 * (0.37 - 0.6), about 5.01.
        s.A.transform.localScale = new(3f, 3f, 3f);
        AllAsFresh([s.C]);
    }

    /// <summary>
    /// Inputs for which skipping a neutral step can show in the bits: -0f + 0f gives 0f, and
    /// infinity times zero gives NaN.
    /// </summary>
    public static TheoryData<float, float, float> Points => new()
    {
        { 0.5f, -1.25f, 3f }, { 0f, 0f, 0f }, { -0f, 0f, 0f }, { -0f, -0f, -0f }, { 0f, -0f, 2f },
        { 1e-30f, -1e30f, 7f }, { float.NaN, 1f, 1f }, { float.PositiveInfinity, 0f, -0f }, { 3.3f, -0f, float.Epsilon },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void Unrotated_unscaled_chains_map_points_to_the_same_bits_as_the_full_computation(float x, float y, float z)
    {
        var p = new Vector3(x, y, z);
        var a = new GameObject("a").transform;
        a.localPosition = new(-0f, 0.1f, 5f);
        var b = new GameObject("b", a).transform;
        b.localPosition = new(0.7f, -0f, -0.3f);
        // A rotation with negative zeros still counts as none.
        b.localRotation = new Quaternion(-0f, -0f, -0f, 1f);

        Assert.Equal(Bits(ChainPoint(b, p)), Bits(b.TransformPoint(p)));
        Assert.Equal(Bits(ChainInverse(b, p)), Bits(b.InverseTransformPoint(p)));
    }
}
