using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Game.Tests.Driving;

/// <summary>The edge marker of an off-screen target, with a camera at the origin looking down +Z (its right is -X).</summary>
public sealed class TargetIndicatorTests
{
    const float Buffer = 48;

    static (HeadlessHost, TargetIndicator) Scene(Vector3 target)
    {
        Log.ToConsole = false;
        var host = new HeadlessHost(width: 1280, height: 720);
        host.Runtime.MakeCurrent();
        var cam = new SceneObject("Main Camera") { Tag = MainCamera.Tag };
        cam.AddComponent(new Camera { FieldOfView = 60f });
        var canvas = new SceneObject("HUD").AddComponent(new Canvas());
        var t = new SceneObject("Target");
        t.Transform.Position = target;
        var ind = t.AddComponent(new TargetIndicator { m_edgeBuffer = Buffer, canvasOverride = canvas });
        host.RunFrames(2);
        return (host, ind);
    }

    /// <summary>Off to one side the icon sits on that edge, inside its buffer; in view it hides.</summary>
    [Theory]
    [InlineData(-200f, 0f, 20f, "right")]   // the camera's right is -X
    [InlineData(-60f, 30f, 20f, "right")]
    [InlineData(200f, 0f, 20f, "left")]
    [InlineData(2f, 0f, 40f, "none")]
    // Depth is not considered: behind the camera, a projection that falls inside the view counts as in view.
    [InlineData(-10f, 0f, -40f, "none")]
    public void An_off_screen_target_is_marked_at_its_edge_inside_the_buffer(float x, float y, float z, string edge)
    {
        var (host, ind) = Scene(new Vector3(x, y, z));
        using var _ = host;
        var size = host.Runtime.Screen.Size;
        var p = ind.IconScreenPosition;
        Assert.Equal(edge != "none", ind.OutOfScreen);
        Assert.Equal(edge != "none", ind.Icon!.SceneObject.ActiveSelf);
        Assert.InRange(p.Y, Buffer, size.Y - Buffer);
        Assert.InRange(p.X, Buffer, size.X - Buffer);
        if (edge == "right") Assert.Equal(size.X - Buffer, p.X, 2);
        if (edge == "left") Assert.Equal(Buffer, p.X, 2);
        // The icon's own rectangle follows, in the canvas's units.
        if (edge == "right")
        {
            float scale = host.Runtime.UI.Scale;
            Assert.Equal((size.X - Buffer) / scale, ind.Icon.AnchoredPosition.X, 1);
        }
    }

    /// <summary>A HUD panel on the edge where the icon would go (the speedometer, the pedals): the icon goes round it
    /// by the shortest clear way, here to its left, and lands on the edge again once the panel is hidden.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]   // the panel sits inside a group that spans the screen
    public void The_marker_keeps_off_the_HUDs_panels(bool grouped)
    {
        var (host, ind) = Scene(new Vector3(-200, 0, 20));
        using var _ = host;
        var hud = new SceneObject("UI", ind.Icon!.Transform.Parent);
        hud.AddComponent(new RectTransform().Stretch());
        var holder = hud;
        if (grouped)
        {
            holder = new SceneObject("Controls", hud.Transform);
            holder.AddComponent(new RectTransform().Stretch());
        }
        var panel = new SceneObject("Speedometer", holder.Transform);
        var rt = panel.AddComponent(new RectTransform().Place(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(200, 500), new Vector2(1, 0.5f)));
        ind.keepOut = [hud];
        host.Frame();
        var icon = ind.Icon.GetRect();
        var block = rt.GetRect();
        Assert.True(ind.OutOfScreen);
        Assert.True(icon.Right <= block.X, $"icon {icon} over the panel {block}");
        Assert.Equal(360f, icon.Center.Y, 1);

        panel.SetActive(false);
        host.Frame();
        Assert.Equal(1280 - Buffer, ind.IconScreenPosition.X, 2);
    }

    [Fact]
    public void Without_pointing_the_marker_keeps_its_rotation_and_it_goes_with_its_target()
    {
        var (host, ind) = Scene(new Vector3(0, 0, 30));
        using var _ = host;
        ind.PointTarget = false;
        ind.Transform.Position = new Vector3(0, 200, 20);   // off the top edge
        host.Frame();
        Assert.True(ind.Icon!.SceneObject.ActiveSelf);
        Assert.Equal(Quaternion.Identity, ind.Icon.Transform.LocalRotation);
        ind.PointTarget = true;
        host.Frame();
        Assert.NotEqual(Quaternion.Identity, ind.Icon.Transform.LocalRotation);

        var icon = ind.Icon.SceneObject;
        host.Runtime.Destroy(ind.SceneObject);
        host.Frame();
        Assert.True(icon.IsDestroyed);
    }

    [Fact]
    public void The_marker_hides_when_the_target_comes_into_view()
    {
        var (host, ind) = Scene(new Vector3(200, 0, 20));
        using var _ = host;
        Assert.True(ind.Icon!.SceneObject.ActiveSelf);
        ind.Transform.Position = new Vector3(0, 0, 30);
        host.Frame();
        Assert.False(ind.OutOfScreen);
        Assert.False(ind.Icon.SceneObject.ActiveSelf);
        Assert.Equal(Quaternion.Identity, ind.Icon.Transform.LocalRotation);
    }
}
