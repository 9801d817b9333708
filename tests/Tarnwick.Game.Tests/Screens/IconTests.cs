/*
 * Checks the icon sprites pixel by pixel and the caching of their sizes. Reflection supplies the
 * icon names, so a new public static Sprite property on Icons is tested without a change here.
 */
using System.Reflection;
using Tarnwick.Content.UI;
using Tarnwick.Engine;

namespace Tarnwick.Game.Tests.Screens;

public class IconTests
{
    public static TheoryData<string> Names
    {
        get
        {
            var d = new TheoryData<string>();
            foreach (var p in typeof(Icons).GetProperties(BindingFlags.Public | BindingFlags.Static))
                if (p.PropertyType == typeof(Sprite)) d.Add(p.Name);
            return d;
        }
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Icon_is_a_shape_with_soft_edges_on_a_clear_ground(string name)
    {
        var sprite = (Sprite)typeof(Icons).GetProperty(name)!.GetValue(null)!;
        var t = sprite.Texture;
        // Pixels are stored row by row with alpha in the top byte, hence the shift by 24. The sum
        // of four alphas is 0 only if all four corners are fully clear.
        byte A(int x, int y) => (byte)(t.Pixels[y * t.Width + x] >> 24);
        Assert.Equal(0, A(0, 0) + A(t.Width - 1, 0) + A(0, t.Height - 1) + A(t.Width - 1, t.Height - 1));
        // Alpha from 0 to 5 counts as clear and from 250 as solid; what lies between is a soft
        // edge. A 64×64 icon has 4096 pixels, so it would need more than 204 solid ones.
        int solid = 0, soft = 0;
        foreach (var px in t.Pixels)
        {
            uint a = px >> 24;
            if (a >= 250) solid++;
            else if (a is > 5 and < 250) soft++;
        }
        // Soft shapes (glow, rays) have no solid core; every other icon has one.
        if (name is not ("Glow" or "Rays")) Assert.True(solid > t.Pixels.Length / 20, $"{name} is almost empty");
        Assert.True(soft > 0, $"{name} has hard, jagged edges");
    }

    [Fact]
    public void Icons_are_drawn_once_and_can_be_asked_for_larger()
    {
        Assert.Same(Icons.Coin, Icons.Coin);
        // Asking twice for the same size must give the same object, so callers may ask repeatedly
        // without a new sprite each time.
        var big = Icons.AtSize(Icons.Coin, 256);
        Assert.Equal((0, 0, 256, 256), big.Rect);
        Assert.Same(big, Icons.AtSize(Icons.Coin, 256));
    }
}
