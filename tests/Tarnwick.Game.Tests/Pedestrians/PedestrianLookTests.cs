/*
 * Steps each walker template through one frame in a live scene and compares its two visible
 * renderers: the one with bones, drawn near, and the one without, drawn far. They have to meet at
 * one distance and agree in triangles, material and palette places.
 */
using Tarnwick.Content.Traffic;
using Tarnwick.Engine;

namespace Tarnwick.Game.Tests.Pedestrians;

public class PedestrianLookTests
{
    [Fact]
    public void Near_a_walker_is_one_jointed_draw_and_far_one_figure_in_its_own_colours()
    {
        using var w = new PedestrianWorld();
        for (int k = 0; k < PedestrianTemplates.Count; k++)
        {
            var root = Resources.Load<Template>(PedestrianTemplates.Path + k)!.Instantiate(new System.Numerics.Vector3(k * 3f, 0, 40f), System.Numerics.Quaternion.Identity);
            w.Host.Frame();
            // The distance test drops renderers whose range is empty, where MaxDistance equals
            // MinDistance, so just those that can show at some distance remain.
            var drawn = root.GetComponentsInChildren<MeshRenderer>().Where(r => r.IsActiveAndEnabled && r.MaxDistance > r.MinDistance).ToList();
            var near = Assert.Single(drawn, r => r.Bones != null);
            var far = Assert.Single(drawn, r => r.Bones == null);
            Assert.Equal(PedestrianTemplates.NearDistance, far.MinDistance);
            Assert.Equal(PedestrianTemplates.NearDistance, near.MaxDistance);
            // The walker's visibility (which runs its animator) is the near form's.
            Assert.Same(near, root.GetComponent<Pedestrian>()!.meshRend);
            // Far, the same figure in the same palette: the parts' triangles once each, at their palette places.
            var parts = root.GetComponentsInChildren<MeshRenderer>().Where(r => !r.Enabled).ToList();
            Assert.Equal(parts.Sum(r => r.Mesh!.TriangleCount), far.Mesh!.TriangleCount);
            Assert.Same(near.Material, far.Material);
            Assert.NotNull(far.Material.Texture);
            // Compared as sets: the order and repetition of UVs do not count, but one palette
            // place missing or added on either side fails.
            Assert.True(parts.SelectMany(r => r.Mesh!.UVs).ToHashSet().SetEquals(far.Mesh.UVs), $"walker {k}: far form reads other palette places than its parts");
        }
    }
}
