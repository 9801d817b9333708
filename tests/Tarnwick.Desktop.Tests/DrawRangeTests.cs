using Tarnwick.Engine;

namespace Tarnwick.Desktop.Tests;

public class DrawRangeTests
{
    public static TheoryData<string, int, int, float, bool, float> Pictures => new()
    {
        // The screen's own views keep the ranges they were set for, whatever their field of view.
        { "the screen", 0, 0, 60f, false, 1f },
        { "the screen, wide", 0, 0, 75f, false, 1f },
        // A mirror 250 px high at 60° shows things 720/250 as small: forms switch that much nearer.
        { "a mirror", 150, 250, 60f, false, 720f / 250f },
        // The rear view's narrow field makes up for some of its 128 px.
        { "the rear view", 384, 128, 38f, false, 720f / (2f * 0.57735027f) / (128f / (2f * 0.34432761f)) },
        // A big picture gets no more detail than the screen; a map from above is drawn as set.
        { "a large texture", 2048, 1024, 60f, false, 1f },
        { "a map from above", 240, 240, 60f, true, 1f },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Pictures_drawn_into_textures_switch_forms_as_much_nearer_as_things_come_out_smaller(string name, int w, int h, float fov, bool ortho, float expected)
    {
        var c = new Camera { FieldOfView = fov, Orthographic = ortho, TargetTexture = w > 0 ? new RenderTexture(w, h, name) : null };
        Assert.Equal(expected, WorldRenderer.RangeScale(c, h > 0 ? h : 720), 3);
    }
}
