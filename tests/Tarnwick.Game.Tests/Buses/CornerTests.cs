using System.Numerics;
using Tarnwick.Content.Buses;
using Tarnwick.Content.City;
using Tarnwick.Engine;
using Tarnwick.Services;
using Xunit.Abstractions;

namespace Tarnwick.Game.Tests.Buses;

public class CornerTests(CornerTown town, ITestOutputHelper output) : IClassFixture<CornerTown>
{
    public enum Turn { Left, Right, UTurn }

    public static TheoryData<int, Turn, float> Cases()
    {
        var d = new TheoryData<int, Turn, float>();
        for (int bus = 0; bus < BusContent.Count; bus++)
        {
            d.Add(bus, Turn.Right, 15f);
            d.Add(bus, Turn.Left, 20f);
            d.Add(bus, Turn.UTurn, 12f);
        }
        return d;
    }

    /// <summary>The lane's course: the approach, the lane graph's own piece through the junction and the way out
    /// (for the U-turn at the wide junction, a half circle from one lane to the other).</summary>
    List<Vector3> Course(Turn turn, out Quaternion start)
    {
        const float S = CityMap.CellSize;
        var pts = new List<Vector3>();
        if (turn == Turn.UTurn)
        {
            // Down the north arm of the wide junction in column 9, round, and up column 10's northbound lane.
            float down = 9 * S + 8 - Street.Lane, up = 10 * S + 8 + Street.Lane, z0 = 141.5f, r = (up - down) / 2;
            for (float z = 60; z < z0; z += 2) pts.Add(new Vector3(down, 0, z));
            for (int i = 0; i <= 24; i++)
            {
                float a = MathF.PI * i / 24;
                pts.Add(new Vector3(down + r - r * MathF.Cos(a), 0, z0 + r * MathF.Sin(a)));
            }
                        start = Quaternion.Identity;   // heading +Z, south
            return pts;
        }
        // Into the four-way junction (3, 4) from the north, heading south, and out east (left) or west (right).
        var g = town.Layout.Roads;
        var din = Dir.South;
        var dout = turn == Turn.Left ? Dir.East : Dir.West;
        var from = CityGraphs.EntryPoint(3, 4, Dir.North);
        var to = CityGraphs.ExitPoint(3, 4, dout);
        RoadEdge? edge = null;
        foreach (var e in g.Edges)
            if (Vector3.Distance(e.Points[0], from) < 0.01f && Vector3.Distance(e.Points[^1], to) < 0.01f) edge = e;
        Assert.NotNull(edge);
        for (float k = 36; k > 0; k -= 2) pts.Add(from - din.Vector() * k);
        pts.AddRange(edge!.Points);
        for (float k = 2; k <= 30; k += 2) pts.Add(to + dout.Vector() * k);
        start = Quaternion.Identity;
        return pts;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_bus_takes_every_kind_of_turn_in_its_lane_without_touching_anything(int bus, Turn turn, float kmh)
    {
        var course = Course(turn, out var rot);
        var template = town.Host.Runtime.Resources.Load<Template>(BusContent.ObjectPath + bus)!;
        // The rear axle on the course's start.
        var axles = BusContent.Settings(bus).Axles;
        float rearZ = 0;
        for (int i = 1; i < axles.Length; i++) rearZ += axles[i].Z / (axles.Length - 1);
        var at = course[0] - Vector3.Transform(Vector3.UnitZ, rot) * rearZ + new Vector3(0, 0.05f, 0);
        var obj = template.Instantiate(at, rot);
        try
        {
            var vehicle = obj.GetComponent<VehicleController>()!;
            var touches = obj.AddComponent(new Touches());
            var driver = new CourseDriver(vehicle, course, rearOnCourse: turn == Turn.Right) { TargetSpeed = kmh };
            var kerbs = new HashSet<string>();
            var kerbAt = new List<Vector3>();
            float top = 0;
            for (int i = 0; i < 60 * 60 && !driver.Finished; i++)
            {
                driver.Step();
                town.Host.Frame();
                top = MathF.Max(top, vehicle.CurrentSpeed);
                foreach (var w in vehicle.Wheels)
                    if (w.Ground != null && w.Ground.SceneObject.Name != "Ground" && kerbs.Add(w.Ground.SceneObject.Name + w.Axle)) kerbAt.Add(vehicle.Transform.TransformPoint(w.LocalCenter));
            }
            output.WriteLine($"bus {bus} {turn} at {kmh}: worst {driver.WorstError:F2} m off at {driver.WorstAt} ({driver.WorstIndex}/{driver.Count}), top {top:F1} km/h, hits [{string.Join(",", touches.Hits)}] kerbs [{string.Join(",", kerbs)}] at {string.Join(" ", kerbAt)}");
            Assert.True(driver.Finished, $"bus {bus} did not get round (rear axle at {driver.RearAxle})");
            Assert.Empty(touches.Hits);
            Assert.Empty(kerbs);
            // Into a right turn the rear axle keeps to a circle that starts a metre before the junction, so it runs
            // a little wide where it meets the way out; the long coach most, still on its own side of the road.
            float slack = turn == Turn.Right ? 1.75f : 0.5f;
            Assert.True(driver.WorstError < slack, $"the bus strayed {driver.WorstError:F2} m from the lane at {driver.WorstAt}");
            Assert.InRange(top, kmh - 3f, kmh + 3f);
        }
        finally
        {
            town.Host.Runtime.Destroy(obj);
            town.Host.Frame();
        }
    }
}
