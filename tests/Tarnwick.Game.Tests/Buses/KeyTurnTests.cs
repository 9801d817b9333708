using System.Numerics;
using Tarnwick.Content.Buses;
using Tarnwick.Content.City;
using Tarnwick.Engine;
using Tarnwick.Services;
using Xunit.Abstractions;

namespace Tarnwick.Game.Tests.Buses;

/// <summary>
/// The right turn, kerb side and the tightest in the city, taken with keys: the steering value only ever moves as a
/// held key moves it (the HUD's key easing), and the driver can only hold left, right or neither.
/// </summary>
public class KeyTurnTests(CornerTown town, ITestOutputHelper output) : IClassFixture<CornerTown>
{
    /// <summary>The analogue course driver says where it wants the wheel; a key is held while the steering value is
    /// short of that, in that direction, and let go once it is close.</summary>
    sealed class KeyedInput(DriveInput wanted, KeySteering keys, VehicleController vehicle) : IDriveInput
    {
        public float Value;
        public int Presses;
        int held;
        public float Accel => wanted.Accel;
        public float Brake => wanted.Brake;
        public float HandBrake => wanted.HandBrake;
        public float Steer => Value;

        // What the driver wanted a reaction time ago: a person sees the bend, then acts.
        readonly float[] seen = new float[Reaction];
        int frame;
        public const int Reaction = 12;   // 0.24 s of 50 Hz steps

        public void Step(float dt)
        {
            int slot = frame++ % Reaction;
            float wish = frame > Reaction ? seen[slot] : 0f;
            seen[slot] = wanted.Steer;
            float d = wish - Value;
            int want = d > 0.08f ? 1 : d < -0.08f ? -1 : held != 0 && MathF.Abs(d) > 0.02f ? held : 0;
            if (want != held && want != 0) Presses++;
            held = want;
            Value = keys.Step(Value, held < 0, held > 0, vehicle.CurrentSpeed, dt);
        }
    }

    public static TheoryData<int> Buses()
    {
        var d = new TheoryData<int>();
        for (int bus = 0; bus < BusContent.Count; bus++) d.Add(bus);
        return d;
    }

    [Theory]
    [MemberData(nameof(Buses))]
    public void Keys_take_every_bus_round_the_right_turn_at_12_kmh(int bus)
    {
        const float kmh = 12f;
        var course = RightTurn();
        var template = town.Host.Runtime.Resources.Load<Template>(BusContent.ObjectPath + bus)!;
        var axles = BusContent.Settings(bus).Axles;
        float rearZ = 0;
        for (int i = 1; i < axles.Length; i++) rearZ += axles[i].Z / (axles.Length - 1);
        var obj = template.Instantiate(course[0] - Vector3.UnitZ * rearZ + new Vector3(0, 0.05f, 0), Quaternion.Identity);
        try
        {
            var vehicle = obj.GetComponent<VehicleController>()!;
            var touches = obj.AddComponent(new Touches());
            var driver = new CourseDriver(vehicle, course, rearOnCourse: true) { TargetSpeed = kmh };
            var keyed = new KeyedInput((DriveInput)vehicle.Input!, new KeySteering(), vehicle);
            vehicle.Input = keyed;
            var kerbs = new HashSet<string>();
            float top = 0;
            for (int i = 0; i < 60 * 60 && !driver.Finished; i++)
            {
                driver.Step();
                keyed.Step(Clock.FixedStep);
                town.Host.Frame();
                top = MathF.Max(top, vehicle.CurrentSpeed);
                foreach (var w in vehicle.Wheels)
                    if (w.Ground != null && w.Ground.SceneObject.Name != "Ground") kerbs.Add(w.Ground.SceneObject.Name + w.Axle);
            }
            output.WriteLine($"bus {bus}: worst {driver.WorstError:F2} m off at {driver.WorstAt}, top {top:F1} km/h, {keyed.Presses} presses, hits [{string.Join(",", touches.Hits)}] kerbs [{string.Join(",", kerbs)}]");
            Assert.True(driver.Finished, $"bus {bus} did not get round (rear axle at {driver.RearAxle})");
            Assert.Empty(touches.Hits);
            Assert.Empty(kerbs);
            Assert.True(driver.WorstError < 1.75f, $"the bus strayed {driver.WorstError:F2} m from the lane at {driver.WorstAt}");
            Assert.InRange(top, kmh - 3f, kmh + 3f);
        }
        finally
        {
            town.Host.Runtime.Destroy(obj);
            town.Host.Frame();
        }
    }

    /// <summary>Into the four-way junction (3, 4) from the north and out west: the lane graph's own piece through it.</summary>
    List<Vector3> RightTurn()
    {
        var from = CityGraphs.EntryPoint(3, 4, Dir.North);
        var to = CityGraphs.ExitPoint(3, 4, Dir.West);
        RoadEdge? edge = null;
        foreach (var e in town.Layout.Roads.Edges)
            if (Vector3.Distance(e.Points[0], from) < 0.01f && Vector3.Distance(e.Points[^1], to) < 0.01f) edge = e;
        Assert.NotNull(edge);
        var pts = new List<Vector3>();
        for (float k = 36; k > 0; k -= 2) pts.Add(from - Dir.South.Vector() * k);
        pts.AddRange(edge!.Points);
        for (float k = 2; k <= 30; k += 2) pts.Add(to + Dir.West.Vector() * k);
        return pts;
    }
}
