using System.Numerics;

namespace Tarnwick.Engine.Tests.Navigation;

public class CrowdTests
{
    static readonly Vector3 East = Vector3.UnitX;

    /// <summary>Who leans which way: face to face on one line both keep to their own right (opposite ways, so they
    /// pass); someone just to one's right is passed on the left; someone walking on ahead as fast, or behind, is no
    /// one to lean for; someone close alongside is leant away from.</summary>
    [Theory]
    [InlineData(2f, 0f, -1f, 0f, 1f)]        // face to face, straight ahead: to my right
    [InlineData(2f, 0.2f, -1f, 0f, -1f)]     // face to face, a little to my right: pass on their left
    [InlineData(2f, -0.2f, -1f, 0f, 1f)]     // a little to my left: pass on their right
    [InlineData(2f, 0f, 1.5f, 0f, 0f)]       // walking on ahead as fast: nobody to pass
    [InlineData(-1f, 0f, 1.5f, 0f, 0f)]      // behind me
    [InlineData(0f, 0.4f, 1.5f, 0f, -1f)]    // close alongside on my right: away from them
    public void Leans_the_way_that_gets_past(float ax, float az, float vx, float vz, float sign)
    {
        var c = new Crowd();
        int me = c.Join(Vector3.Zero);
        c.Move(me, Vector3.Zero, East * 1.5f);
        int other = c.Join(new Vector3(ax, 0, -az));
        c.Move(other, new Vector3(ax, 0, -az), new Vector3(vx, 0, vz));
        // Right of east (Y x heading) is -Z here, so "to my right" is at negative Z.
        float lean = c.Steer(me, East, 1.5f, out float share);
        if (sign == 0f) Assert.Equal(0f, lean);
        else Assert.True(MathF.Sign(lean) == MathF.Sign(sign), $"leant {lean}");
        Assert.InRange(share, c.SlowestShare, 1f);
    }

    /// <summary>A queue: held only by someone ahead in it (a lower rank) close by and not behind, never by someone later
    /// in it or out of reach; ties go by who joined first. Whoever is first is never held.</summary>
    [Fact]
    public void Only_someone_ahead_in_the_queue_and_in_front_holds_a_member()
    {
        var c = new Crowd();
        int first = c.Join(new Vector3(0.5f, 0, 0)), me = c.Join(Vector3.Zero), later = c.Join(new Vector3(0.4f, 0, 0.1f));
        c.SetRank(first, 1f); c.SetRank(me, 2f); c.SetRank(later, 3f);
        Assert.True(c.HeldBehind(me, East, 0.75f));
        Assert.False(c.HeldBehind(first, -East, 0.75f));
        c.SetRank(first, 5f);
        Assert.True(c.HeldBehind(me, East, 0.75f) == false);
        // Out of reach to the side, or behind: nobody in the way.
        c.SetRank(first, 1f);
        c.Move(first, new Vector3(0.5f, 0, 0.7f), Vector3.Zero);
        Assert.False(c.HeldBehind(me, East, 0.75f));
        c.Move(first, new Vector3(-0.5f, 0, 0), Vector3.Zero);
        Assert.False(c.HeldBehind(me, East, 0.75f));
        // Beside, converging on the same door.
        c.Move(first, new Vector3(0f, 0, 0.6f), Vector3.Zero);
        Assert.True(c.HeldBehind(me, East, 0.75f));
        // A tie: the one who joined first goes first.
        c.Move(first, new Vector3(0.5f, 0, 0), Vector3.Zero);
        c.SetRank(first, 2f);
        Assert.True(c.HeldBehind(me, East, 0.75f));
        c.Leave(first);
        Assert.False(c.HeldBehind(me, East, 0.75f));
    }
}
