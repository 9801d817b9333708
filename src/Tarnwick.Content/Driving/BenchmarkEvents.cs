using Tarnwick.Engine;
using Tarnwick.Services;

namespace Tarnwick.Content.Driving;

/// <summary>What may allocate when it happens in a driving frame, for a benchmark to name beside an allocating frame.</summary>
public static class BenchmarkEvents
{
    public static (string, Func<int>)[] Of(Runtime rt)
    {
        var nav = rt.FindFirst<RoadNavigator>();
        var cam = rt.FindFirst<FollowCamera>();
        int pulls = 0;
        bool was = false;
        return
        [
            ("a new route", () => nav?.RouteVersion ?? 0),
            ("camera pulled in", () => { bool now = cam?.Occluded ?? false; if (now && !was) pulls++; was = now; return pulls; }),
            ("camera view changed", () => (int)(cam?.Mode ?? 0)),
            ("scene change", () => rt.Scenes.ActiveScene.BuildIndex),
            ("collection", () => GC.CollectionCount(0)),
            ("a contact began", () => rt.Physics is PhysicsWorld w ? w.ContactsBegun : 0),
        ];
    }
}
