/*
 * Instantiates each registered car model in a headless host and checks how it is drawn: one active
 * renderer, whose mesh has the triangles of Body and Trim together and the body's paint among its
 * vertex colours. A model with a RandomCarColor is then repainted, and that same renderer must
 * show the new paint and lose the old. Both checks follow a host frame.
 */
using Tarnwick.Content.Traffic;
using Tarnwick.Engine;

namespace Tarnwick.Game.Tests.Traffic;

public class CarLookTests
{
    static HeadlessHost Host()
    {
        Log.ToConsole = false;
        var host = new HeadlessHost(rt =>
        {
            CarModels.Register(rt);
            rt.Scenes.Register(0, "empty", static _ => []);
            rt.Scenes.Load(0);
        });
        host.Frame();
        return host;
    }

    /// <summary>
    /// With the top byte forced to 0xff, paints are told apart by their other three bytes alone.
    /// </summary>
    static uint Rgba(Color c) => c.ToRgba32() | 0xff000000u;

    [Fact]
    public void A_car_is_one_draw_in_the_paint_its_body_was_given_and_follows_a_repaint()
    {
        using var host = Host();
        for (int k = 0; k < CarModels.Count; k++)
        {
            var car = Resources.Load<Template>(CarModels.Path + k)!.Instantiate(new System.Numerics.Vector3(k * 6f, 0, 0), System.Numerics.Quaternion.Identity);
            host.Frame();
            var drawn = car.GetComponentsInChildren<MeshRenderer>().Where(r => r.IsActiveAndEnabled).ToList();
            var whole = Assert.Single(drawn);
            var body = car.Transform.Find("Body")!.Owner.GetComponent<MeshRenderer>()!;
            var trim = car.Transform.Find("Trim")!.Owner.GetComponent<MeshRenderer>()!;
            Assert.Equal(body.Mesh!.TriangleCount + trim.Mesh!.TriangleCount, whole.Mesh!.TriangleCount);
            Assert.Contains(Rgba(body.Material.Color), whole.Mesh.Colors!);

            var paint = car.GetComponent<RandomCarColor>();
            if (paint == null) continue;   // the taxi keeps its yellow
            var first = body.Material;
            // A random pick can return the paint already worn, so this draws again; the limit of
            // 50 lets a failure reach the assertion below.
            for (int i = 0; i < 50 && ReferenceEquals(body.Material, first); i++) paint.Apply_RandomMat();
            Assert.NotSame(first, body.Material);
            host.Frame();
            Assert.Contains(Rgba(body.Material.Color), whole.Mesh!.Colors!);
            Assert.DoesNotContain(Rgba(first.Color), whole.Mesh.Colors!);
        }
    }
}
