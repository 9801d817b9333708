/*
 * Checks rays and sphere overlaps against a small row of boxes whose face distances can be worked
 * out by hand. Lane builds that row and runs one frame, and the tests then vary mask, reach,
 * trigger handling and ignored body. Expected distances come from box centre minus half size,
 * measured from the ray's start at z = -10.
 */
using System.Numerics;

namespace Tarnwick.Engine.Tests;

public class QueryTests
{
    /// <summary>
    /// Every layer bit set except bit 4, the pole's layer, so a ray with this mask passes through
    /// the pole to the crate.
    /// </summary>
    const int NotFour = ~(1 << 4);

    /// <summary>Along +Z from z = -10: a trigger zone (face at 4 m), a pole on layer 4 (9.5 m), a floating crate (14.5 m).</summary>
    static HeadlessHost Lane()
    {
        var host = PhysicsKit.Host();
        var zone = PhysicsKit.Box("Zone", new Vector3(0, 1, -5), new Vector3(2, 2, 2));
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        PhysicsKit.Box("Pole", new Vector3(0, 1, 0), Vector3.One).Layer = 4;
        var crate = PhysicsKit.Box("Crate", new Vector3(0, 1, 5), Vector3.One, 10);
        // Without gravity the crate keeps its height of 1 m through the frame below, so its face
        // stays at z = 4.5, which is 14.5 m from z = -10.
        crate.GetComponent<RigidBody>()!.UseGravity = false;
        host.Frame();
        return host;
    }

    /// <summary>
    /// A null expected name means the ray must miss, and the distance in that row is not read. In
    /// the last row the reach of 9 m stops short of the pole's face at 9.5 m.
    /// </summary>
    [Theory]
    [InlineData(Physics.AllLayers, QueryTriggers.Ignore, false, 100f, "Pole", 9.5f)]
    [InlineData(Physics.AllLayers, QueryTriggers.Collide, false, 100f, "Zone", 4f)]
    [InlineData(NotFour, QueryTriggers.Ignore, false, 100f, "Crate", 14.5f)]
    [InlineData(NotFour, QueryTriggers.Ignore, true, 100f, null, 0f)]
    [InlineData(Physics.AllLayers, QueryTriggers.Ignore, false, 9f, null, 0f)]
    public void Ray_finds_the_nearest_accepted_collider(int mask, QueryTriggers triggers, bool ignoreCrate, float maxDistance, string? expected, float distance)
    {
        using var host = Lane();
        var ignore = ignoreCrate ? host.Runtime.FindByPath("Crate")!.GetComponent<RigidBody>() : null;
        // The direction has length 2 on purpose: the distances checked below are in metres, so the
        // ray must not scale its reach or its result by that length.
        bool hit = host.World().Raycast(new Vector3(0, 1, -10), new Vector3(0, 0, 2), maxDistance, mask, out var h, triggers, ignore);
        Assert.Equal(expected != null, hit);
        if (expected == null) return;
        Assert.Equal(expected, h.Collider.Name);
        Assert.Equal(distance, h.Distance, 3);
        Assert.Equal(new Vector3(0, 1, -10 + distance), h.Point, new Vector3Comparer(1e-3f));
        Assert.True(h.Normal.Z < -0.99f, $"normal {h.Normal}");
        // The crate is the only box built with a mass, so the others must come back with no body.
        Assert.Equal(expected == "Crate", h.RigidBody != null);
    }

    [Fact]
    public void Ray_all_and_sphere_overlap_list_what_they_touch_in_order()
    {
        using var host = Lane();
        var w = host.World();
        var hits = new List<RaycastHit>();
        // The same list is passed to each call, and the exact comparisons hold only if a call
        // drops the earlier results.
        w.RaycastAll(new Vector3(0, 1, -10), Vector3.UnitZ, 100, Physics.AllLayers, hits, QueryTriggers.Collide);
        Assert.Equal(new[] { "Zone", "Pole", "Crate" }, hits.Select(h => h.Collider.Name));
        // The reach ends the list, whether the ray runs along an axis or slants; without one the whole line counts.
        w.RaycastAll(new Vector3(0, 1, -10), Vector3.UnitZ, 12f, Physics.AllLayers, hits);
        Assert.Equal(new[] { "Pole" }, hits.Select(h => h.Collider.Name));
        // The slanted ray covers about 1.00125 m for each metre of z. It meets the pole at about
        // 9.51 m and the crate at about 14.52 m, so a reach of 14 leaves the crate out and 15.5
        // takes it in.
        var slant = Vector3.Normalize(new Vector3(0, 0.05f, 1));
        w.RaycastAll(new Vector3(0, 0.5f, -10), slant, 14f, Physics.AllLayers, hits);
        Assert.Equal(new[] { "Pole" }, hits.Select(h => h.Collider.Name));
        w.RaycastAll(new Vector3(0, 0.5f, -10), slant, 15.5f, Physics.AllLayers, hits);
        Assert.Equal(new[] { "Pole", "Crate" }, hits.Select(h => h.Collider.Name));
        // Coming back from z = 20, the crate's far face is 14.5 m away and the pole's 19.5 m, so
        // the order turns round.
        w.RaycastAll(new Vector3(0, 1, 20), -Vector3.UnitZ, float.PositiveInfinity, Physics.AllLayers, hits);
        Assert.Equal(new[] { "Crate", "Pole" }, hits.Select(h => h.Collider.Name));

        var found = new List<Collider>();
        // The centre lies inside the pole, the zone's nearest face is 4 m away and the crate's 4.5
        // m. Radius 6 therefore reaches all three, and radius 3 just the pole.
        w.OverlapSphere(new Vector3(0, 1, 0), 6, Physics.AllLayers, found);
        Assert.Equal(new[] { "Pole", "Crate" }, found.Select(c => c.Name));
        w.OverlapSphere(new Vector3(0, 1, 0), 6, NotFour, found, QueryTriggers.Collide);
        Assert.Equal(new[] { "Zone", "Crate" }, found.Select(c => c.Name));
        w.OverlapSphere(new Vector3(0, 1, 0), 3, Physics.AllLayers, found);
        Assert.Equal(new[] { "Pole" }, found.Select(c => c.Name));
    }

    /// <summary>
    /// No frame is run here, so adding, disabling and enabling a collider must each show in the
    /// very next query. The post's near face is at 3 - 0.5 = 2.5 m.
    /// </summary>
    [Fact]
    public void Queries_see_a_collider_at_once_and_stop_seeing_it_when_disabled()
    {
        using var host = PhysicsKit.Host();
        var post = PhysicsKit.Box("Post", new Vector3(0, 0, 3), Vector3.One);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));
        post.SetActive(false);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));
        post.SetActive(true);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 10f));
        Assert.Equal(2.5f, hit.Distance, 3);
    }

    sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Equality within a tolerance cannot be matched by a hash of the coordinates, so a
        /// constant keeps near-equal vectors in one bucket.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
