/*
 * Checks the engine parts that serve many instances at once: the index of live components, the
 * spatial grid, trigger contacts in a crowded field, and pooled activation. The grid tests work on
 * a bare grid without a host; the others build objects under a host and run frames, since
 * destruction and contacts need them. Expected results are counts or exact sets, so both a missed
 * item and a surplus one fail.
 */
using System.Numerics;

namespace Tarnwick.Engine.Tests;

/// <summary>What systems over many instances rely on: the live index, the ground grid, the trigger broad phase
/// and activation that allocates nothing.</summary>
public class ManyAgentsTests
{
    /// <summary>
    /// The attribute goes with the lookups through Runtime.Index below; Id only lets a test tell
    /// instances apart.
    /// </summary>
    [IndexedComponent]
    sealed class Agent : Component { public int Id; }

    [Fact]
    public void The_index_lists_live_components_in_enable_order_and_drops_what_is_switched_off_or_destroyed()
    {
        using var host = Kit.Host();
        var parent = new SceneObject("Parent");
        var a = new SceneObject("A", parent.Transform).AddComponent(new Agent { Id = 1 });
        var b = new SceneObject("B").AddComponent(new Agent { Id = 2 });
        var c = new SceneObject("C").AddComponent(new Agent { Id = 3 });
        // Fetched once and read again after each change: it is a live view, not a snapshot, and
        // the last assertion checks that asking again returns the same object.
        var live = host.Runtime.Index.Of<Agent>();
        Assert.Equal([1, 2, 3], live.Select(x => x.Id));
        parent.SetActive(false);
        b.Enabled = false;
        Assert.Equal([3], live.Select(x => x.Id));
        parent.SetActive(true);
        // a is back with its parent, b stays out through its own Enabled, and c leaves once the
        // frame has carried out the destroy.
        Component.Destroy(c.SceneObject);
        host.Frame();
        Assert.Equal([1], live.Select(x => x.Id));
        Assert.Same(a, host.Runtime.Index.First<Agent>());
        Assert.Same(live, host.Runtime.Index.Of<Agent>());
    }

    /// <summary>
    /// Distance is measured on the ground, without height. From the origin, near lies at √18 ≈ 4.24
    /// and edge at 4.9 although it is 7 up, so radius 5 takes three items and leaves out the one at
    /// 5.1. In the third row, 31.9 + 0.2 reaches past 32, where a new 16-wide cell begins.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 5f, 3)]       // three within 5 of the origin, one just outside
    [InlineData(100f, 100f, 1f, 0)]
    [InlineData(31.9f, 0f, 0.2f, 1)]  // across a cell edge
    [InlineData(0f, 0f, 500f, 5)]     // wider than the bucket table: everything
    public void The_grid_finds_exactly_what_is_within_the_radius(float x, float z, float radius, int expected)
    {
        var grid = new SpatialGrid<string>(16f, 16);
        grid.Add("origin", Vector3.Zero);
        grid.Add("near", new Vector3(3, 0, 3));
        grid.Add("edge", new Vector3(-4.9f, 7, 0));
        grid.Add("outside", new Vector3(5.1f, 0, 0));
        // The 16-bucket table makes far cells share buckets with near ones.
        grid.Add("far", new Vector3(32f, 0, 0));
        var found = new List<string>();
        Assert.Equal(expected, grid.Query(new Vector3(x, 0, z), radius, found));
        // Guards against an item reported twice, which shared buckets would cause if a query
        // visited one bucket for two cells.
        Assert.Equal(expected, found.Distinct().Count());
    }

    [Fact]
    public void Grid_items_move_between_cells_and_leave()
    {
        var grid = new SpatialGrid<string>(8f, 64);
        int id = grid.Add("walker", Vector3.Zero);
        var found = new List<string>();
        // With 8-wide cells this goes from cell (0, 0) to (5, -5), so the item has to leave its
        // old bucket to vanish from the first query.
        grid.Move(id, new Vector3(40, 0, -40));
        Assert.Equal(0, grid.Query(Vector3.Zero, 10, found));
        Assert.Equal(1, grid.Query(new Vector3(41, 0, -40), 2, found));
        grid.Remove(id);
        found.Clear();
        Assert.Equal(0, grid.Query(new Vector3(40, 0, -40), 5, found));
        Assert.Equal(0, grid.Count);
        // A removed id is handed out again, so a caller must not keep one after Remove: it may by
        // then name another item.
        Assert.Equal(id, grid.Add("again", Vector3.Zero));
    }

    [Fact]
    public void A_moving_body_meets_exactly_the_triggers_on_its_way_among_many()
    {
        using var host = PhysicsKit.Host();
        // A field of small volumes 4 m apart, and one wide volume over part of it.
        for (int i = -20; i <= 20; i++)
            for (int k = -5; k <= 5; k++)
            {
                var t = new SceneObject($"T{i},{k}");
                // Spheres of 0.8 and a mover of 0.5 touch within 1.3 m, and rows are 4 m apart, so
                // a path along z = 0 meets only the 41 volumes with k = 0 out of 451.
                t.Transform.Position = new Vector3(i * 4f, 1, k * 4f);
                t.AddComponent(new SphereCollider { Radius = 0.8f, IsTrigger = true });
            }
        var wide = new SceneObject("Wide");
        wide.Transform.Position = new Vector3(0, 1, 0);
        wide.AddComponent(new BoxCollider { Size = new Vector3(300, 2, 300), IsTrigger = true });
        var mover = PhysicsKit.Sphere("Mover", new Vector3(-90, 1, 0), 0.5f, 1f);
        mover.GetComponent<RigidBody>()!.IsKinematic = true;
        var probe = mover.AddComponent(new ContactProbe());
        host.Frame();
        // One metre a frame from -90 to 90. Each small volume is in touch over about 2.6 m, so no
        // step jumps across it, and both ends lie clear of the row, which spans -80 to 80.
        for (int s = 0; s <= 180; s++)
        {
            mover.GetComponent<RigidBody>()!.MovePosition(new Vector3(-90 + s, 1, 0));
            host.Frame();
        }
        var entered = probe.Of("enter").Select(e => e.Other).ToHashSet();
        var expected = Enumerable.Range(-20, 41).Select(i => $"T{i},0").Append("Wide").ToHashSet();
        Assert.Equal(expected, entered);
        // The wide box reaches 150 m each way and is never left, so exits are counted for the
        // small volumes alone.
        Assert.Equal(41, probe.Of("exit").Count(e => e.Other.StartsWith('T')));
    }

    [Fact]
    public void Switching_pooled_objects_on_and_off_allocates_nothing()
    {
        using var host = PhysicsKit.Host();
        var pool = new List<SceneObject>();
        for (int i = 0; i < 8; i++)
        {
            var o = new SceneObject("Walker " + i);
            o.Transform.Position = new Vector3(i * 3, 1, 0);
            o.AddComponent(new CapsuleCollider { Radius = 0.3f, Height = 1.7f, IsTrigger = true });
            o.AddComponent(new Agent());
            var body = new SceneObject("Body", o.Transform);
            body.AddComponent(new MeshRenderer { Mesh = Primitives.Cube });
            new SceneObject("Head", body.Transform).AddComponent(new MeshRenderer { Mesh = Primitives.Sphere });
            pool.Add(o);
        }
        // A frame follows each switch, so work put off until the frame is measured along with
        // SetActive itself.
        void Cycle()
        {
            for (int i = 0; i < pool.Count; i++) pool[i].SetActive(false);
            host.Frame();
            for (int i = 0; i < pool.Count; i++) pool[i].SetActive(true);
            host.Frame();
        }
        // Warm-up: lists and caches grow to their lasting size here, so the measured cycles show
        // the steady state.
        for (int i = 0; i < 20; i++) Cycle();
        Assert.Equal(0, Kit.SteadyBytes(() => { for (int i = 0; i < 100; i++) Cycle(); }));
        // After all the switching each agent is listed once: no stale or doubled entries.
        Assert.Equal(8, host.Runtime.Index.Of<Agent>().Count);
    }
}
