using System.Diagnostics;
using System.Numerics;
using Tarnwick.Content.City;
using Tarnwick.Engine;
using Tarnwick.Services;

namespace Tarnwick.Bench;

/// <summary>
/// The city: time to build scene 2 and what it leaves the renderer (static meshes, vertices, the biggest chunk);
/// painting the minimap; a route search across town; and the navigator's per-frame cost with the minimap shown,
/// which should allocate nothing.
/// </summary>
public sealed class CityBench : IBenchmark
{
    public string Name => "city";

    public void Run()
    {
        using var host = new HeadlessHost(rt => CityContent.Register(rt));
        var rt = host.Runtime;

        var sw = Stopwatch.StartNew();
        rt.Scenes.Load(CityContent.SceneIndex);
        host.Frame();
        sw.Stop();
        var layout = rt.FindFirst<CityInfo>()!.Layout!;
        Console.WriteLine($"build scene 2 (parse, generate, colliders, minimap): {sw.Elapsed.TotalMilliseconds:0} ms");

        var statics = rt.FindAll<MeshRenderer>(includeInactive: true).Where(r => r.Static && r.Mesh != null).ToList();
        long verts = statics.Sum(r => (long)r.Mesh!.VertexCount);
        var biggest = statics.MaxBy(r => r.Mesh!.VertexCount)!;
        var day = statics.Where(r => r.SceneObject.ActiveInHierarchy).ToList();
        Console.WriteLine($"static meshes: {statics.Count} ({day.Count} by day), {verts:N0} vertices, biggest {biggest.Mesh!.VertexCount:N0} ({biggest.SceneObject.Name})");
        Console.WriteLine($"colliders: {rt.FindAll<Collider>(includeInactive: true).Count}, road nodes {layout.Roads.Nodes.Count}, lane pieces {layout.Roads.Edges.Count}, walk points {layout.Walks.Nodes.Count}");

        Time("paint minimap", 5, () => CityMinimap.Paint(layout.Map, [], []));
        var from = layout.Spawns[0];
        var far = layout.Stops.MaxBy(s => Vector3.Distance(s.TriggerCenter, from.Position))!;
        var fwd = Vector3.Transform(Vector3.UnitZ, from.Rotation);
        Time($"route spawn 0 to stop {far.Id}", 200, () => layout.Roads.FindRoute(from.Position, fwd, far.TriggerCenter));

        // What the navigator does each frame with the minimap shown: follow the vehicle along the route and move
        // the map, arrow and pin. Timed and counted for allocations on their own, away from the frame loop.
        var nav = layout.Navigator!;
        var bus = new SceneObject("Bench Bus");
        bus.Transform.SetPositionAndRotation(from.Position, from.Rotation);
        layout.PreviewCamera?.SetActive(false);
        nav.Vehicle = bus.Transform;
        nav.ShowAsNavigator(true);
        nav.SetTargetPoint(far.TriggerCenter);
        var route = nav.Route!;
        var map = layout.Minimap!;
        int seg = 0;
        float along = 0;
        void Step()
        {
            along = (along + 0.25f) % route.Length;
            var p = route.PointAt(along);
            seg = route.Nearest(p, seg - 1, 6, out float at, out _);
            map.UpdateView(p, fwd, far.TriggerCenter, route.Length - at);
        }
        for (int i = 0; i < 2000; i++) Step();
        const int frames = 200_000;
        long b0 = GC.GetTotalAllocatedBytes(true);
        var t = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) Step();
        t.Stop();
        Console.WriteLine($"navigator per frame (route tracking + minimap view): {t.Elapsed.TotalMilliseconds * 1000 / frames:0.00} us, {(double)(GC.GetTotalAllocatedBytes(true) - b0) / frames:0.00} bytes allocated");
        Time("route layer repaint", 20, () => map.PaintRoute(route));
    }

    static void Time(string what, int n, Action a)
    {
        a();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < n; i++) a();
        sw.Stop();
        Console.WriteLine($"{what}: {sw.Elapsed.TotalMilliseconds / n:0.000} ms");
    }
}
