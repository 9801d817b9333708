/*
 * Checks MathUtil.Slerp and MathUtil.Approximately on fixed vectors: the table feeds one theory
 * with a tolerance of 1e-5, and the case without a unique answer has a test of its own.
 */
using System.Numerics;

namespace Tarnwick.Engine.Tests;

public class MathUtilTests
{
    /// <summary>
    /// Sine and cosine of 45 degrees, about 0.7071; at length 1.5 the first row expects about
    /// (1.06, 1.06, 0).
    /// </summary>
    static readonly float H = MathF.Sqrt(0.5f);

    public static TheoryData<Vector3, Vector3, float, Vector3> SlerpCases => new()
    {
        // from, to, fraction, expected
        { new(1, 0, 0), new(0, 2, 0), 0.5f, new Vector3(H, H, 0) * 1.5f },    // turns half the angle, length halfway
        { new(3, 0, 0), new(0, 0, 3), 1f / 3, new(3 * MathF.Cos(MathF.PI / 6), 0, 3 * MathF.Sin(MathF.PI / 6)) },
        { new(1, 0, 0), new(0, 2, 0), 2f, new(0, 2, 0) },                     // fraction clamped above
        { new(1, 0, 0), new(0, 2, 0), -1f, new(1, 0, 0) },                    // and below
        { Vector3.Zero, new(2, 0, 0), 0.25f, new(0.5f, 0, 0) },               // no direction at the origin: straight
        { new(1, 1, 1), new(2, 2, 2), 0.5f, new(1.5f, 1.5f, 1.5f) },          // same direction: only the length moves
    };

    [Theory]
    [MemberData(nameof(SlerpCases))]
    public void Slerp_turns_the_direction_and_moves_the_length(Vector3 a, Vector3 b, float t, Vector3 want)
    {
        var got = MathUtil.Slerp(a, b, t);
        Assert.True(Vector3.Distance(want, got) < 1e-5f, $"expected {want}, got {got}");
    }

    [Fact]
    public void Slerp_between_opposite_directions_goes_round_not_through_the_origin()
    {
        // A straight blend would give zero here. Any direction at right angles is accepted, so
        // only the length and X are checked.
        var mid = MathUtil.Slerp(new(2, 0, 0), new(-2, 0, 0), 0.5f);
        Assert.Equal(2f, mid.Length(), 4);
        Assert.True(MathF.Abs(mid.X) < 1e-4f, $"{mid} is not at right angles");
    }

    /// <summary>
    /// Squared, 5e-6 is 2.5e-11 and 2e-5 is 4e-10, one on each side of 1e-10.
    /// </summary>
    [Theory]
    [InlineData(5e-6f, true)]
    [InlineData(2e-5f, false)]
    public void Approximately_is_a_squared_distance_below_1e10(float offset, bool equal) =>
        Assert.Equal(equal, MathUtil.Approximately(new(1, 2, 3), new(1 + offset, 2, 3)));
}
