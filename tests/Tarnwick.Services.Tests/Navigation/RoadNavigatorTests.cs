using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Services.Tests.Navigation;

public class RoadNavigatorTests
{
    sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly RoadNavigator Nav;
        public readonly SceneObject Bus;
        public readonly Minimap Map;
        public readonly Texture2D Picture = new(200, 120, "test city");

        public Rig()
        {
            Log.ToConsole = false;
            Bus = new SceneObject("Bus");
            Bus.Transform.SetPositionAndRotation(new Vector3(20, 0, 2.5f), MathUtil.LookRotation(Vector3.UnitX, Vector3.UnitY));
            var canvas = new SceneObject("HUD");
            canvas.AddComponent(new Canvas());
            canvas.AddComponent(new RectTransform().Stretch());
            Picture.Fill(Color.Gray);
            // The picture covers a 200 m by 120 m world starting 50 m west and 30 m north of the block.
            Map = Minimap.Create(canvas.Transform, Picture, new Vector2(-50, -30), new Vector2(200, 120));
            Map.SceneObject.SetActive(false);
            Nav = new SceneObject("Navigator").AddComponent(new RoadNavigator { Graph = RoadGraphTests.Block(), Vehicle = Bus.Transform, Map = Map });
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Follows_the_vehicle_along_the_route()
    {
        using var rig = new Rig();
        rig.Nav.SetTargetPoint(new Vector3(97.5f, 0, 40));
        Assert.NotNull(rig.Nav.Route);
        Assert.Equal(115f, rig.Nav.RemainingDistance, 0.5f);

        rig.Bus.Transform.Position = new Vector3(50, 0, 2.5f);
        rig.Host.Frame();
        Assert.Equal(85f, rig.Nav.RemainingDistance, 0.5f);
        rig.Bus.Transform.Position = new Vector3(97.5f, 0, 20f);
        rig.Host.Frame();
        Assert.Equal(20f, rig.Nav.RemainingDistance, 0.5f);
    }

    [Fact]
    public void Finds_a_new_route_only_after_the_vehicle_has_left_the_old_one()
    {
        using var rig = new Rig();
        rig.Nav.SetTargetPoint(new Vector3(97.5f, 0, 40));
        int v = rig.Nav.RouteVersion;
        // A few metres off the lane is still on the route.
        rig.Bus.Transform.Position = new Vector3(40, 0, 7f);
        rig.Host.RunSeconds(2);
        Assert.Equal(v, rig.Nav.RouteVersion);

        // Onto the far side of the block, heading west: the old route is behind, a new one starts here.
        rig.Bus.Transform.SetPositionAndRotation(new Vector3(50, 0, 57.5f), MathUtil.LookRotation(-Vector3.UnitX, Vector3.UnitY));
        rig.Host.RunSeconds(0.3f);
        Assert.Equal(v, rig.Nav.RouteVersion);
        rig.Host.RunSeconds(1.5f);
        Assert.True(rig.Nav.RouteVersion > v);
        Assert.Equal(50f, rig.Nav.Route!.Points[0].X, 0.5f);
        Assert.Equal(57.5f, rig.Nav.Route.Points[0].Z, 0.5f);
    }

    [Fact]
    public void Minimap_scrolls_under_the_vehicle_and_shows_the_route()
    {
        using var rig = new Rig();
        rig.Nav.SetTargetPoint(new Vector3(97.5f, 0, 40));
        Assert.False(rig.Map.SceneObject.ActiveSelf);
        rig.Nav.ShowAsNavigator(true);
        Assert.True(rig.Map.SceneObject.ActiveSelf);
        rig.Host.Frame();

        var uv = rig.Map.MapImage!.UVRect;
        // UV x from the west edge, UV y from the bottom (south) edge of the picture.
        Assert.Equal((20f + 50f) / 200f, uv.X + uv.W / 2, 3);
        Assert.Equal(1f - (2.5f + 30f) / 120f, uv.Y + uv.H / 2, 3);
        Assert.Equal(uv, rig.Map.RouteImage!.UVRect);

        // The route layer is painted along the lane and clear inside the block.
        var layer = rig.Map.RouteImage.Texture!;
        float k = layer.Width / 200f;
        uint Alpha(float x, float z) => layer.Pixels[(int)((z + 30) * k) * layer.Width + (int)((x + 50) * k)] >> 24;
        Assert.True(Alpha(60, 2.5f) > 200);
        Assert.True(Alpha(97.5f, 30) > 200);
        Assert.Equal(0u, Alpha(50, 30));

        // The pin sits towards the target (east and south of the bus: right and down in the picture).
        var pin = rig.Map.TargetMarker!;
        Assert.True(pin.SceneObject.ActiveSelf);
        Assert.True(pin.AnchoredPosition.X > 0 && pin.AnchoredPosition.Y > 0);
        Assert.Equal("120 m", rig.Map.DistanceText!.Value);
    }

    [Fact]
    public void Clearing_the_target_drops_the_route()
    {
        using var rig = new Rig();
        rig.Nav.ShowAsNavigator(true);
        rig.Nav.SetTargetPoint(new Vector3(97.5f, 0, 40));
        rig.Nav.ClearTarget();
        rig.Host.Frame();
        Assert.Null(rig.Nav.Route);
        Assert.False(rig.Map.TargetMarker!.SceneObject.ActiveSelf);
        Assert.All(rig.Map.RouteImage!.Texture!.Pixels, p => Assert.Equal(0u, p >> 24));
    }
}
