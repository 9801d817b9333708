/*
 * Sends one navigation agent over the loaded city, from a waiting point at the first stop to a
 * door point at the second. It shows that the walk graph the city built is the one the runtime
 * navigates by, and that the route works without a warning.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Tests.City;

namespace Tarnwick.Game.Tests.People;

/// <summary>Walkers on the real city's pavements.</summary>
public class CityWalkTests : IClassFixture<CityFixture>
{
    readonly CityFixture city;
    public CityWalkTests(CityFixture city) => this.city = city;

    [Fact]
    public void The_city_hands_its_pavements_to_the_runtime_and_a_walker_goes_from_one_stop_to_the_next_door()
    {
        var rt = city.Host.Runtime;
        rt.MakeCurrent();
        Assert.Same(city.Layout.Walks, rt.Navigation.Graph);
        var stops = city.Layout.Stops;
        Assert.True(stops.Count >= 2);
        var from = stops[0].WaitPoints[0].Position;
        var door = stops[1].DoorPoints[0].Position;
        var o = new SceneObject("Walker");
        o.Transform.Position = from;
        var agent = o.AddComponent(new NavAgent { Speed = 6f, StoppingDistance = 0.2f });
        agent.SetDestination(door);
        var warnings = new List<LogLine>();
        void Grab(LogLine l) { if (l.Level != LogLevel.Info) warnings.Add(l); }
        Log.Written += Grab;
        // A failed path ends the wait early. The extra frame in the clean-up lets the destroyed
        // walker leave the fixture's city.
        try { city.Host.RunUntil(() => agent.HasArrived || agent.PathFailed, 240f); }
        finally { Log.Written -= Grab; Component.Destroy(o); city.Host.Frame(); }
        Assert.True(agent.HasArrived, agent.FailureReason ?? "still walking");
        Assert.Empty(warnings);
    }
}
