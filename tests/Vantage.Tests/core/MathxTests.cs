/*
 * Fixes the conventions of the Mathx helpers that rotation and movement code depends on: turn
 * directions and order, the range of angles read back, rounding, clamping and small-value
 * thresholds. Most tests are tables of inputs with worked results, and a seeded sweep covers
 * rotations that the tables do not. Degenerate input such as zero vectors, NaN or parallel
 * directions must give a defined answer. The last test checks that a transform applies the same
 * care to its stored rotation.
 */
using System.Numerics;

namespace Vantage.Tests.Core;

public class MathxTests
{
    /// <summary>
    /// Compares by distance. A NaN in either vector makes the comparison false, so it fails and
    /// cannot slip through.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f)
        => Assert.True((expected - actual).Length() < tol, $"expected {expected}, got {actual}");

    // The turn directions the game is built on: +y carries z to x, +x carries z to -y, +z carries y to -x.
    [Theory]
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]
    [InlineData(0, 0, 90, 0, 1, 0, -1, 0, 0)]
    // Order z, then x, then y about world axes: z is applied first.
    [InlineData(90, 90, 0, 0, 1, 0, 1, 0, 0)]
    [InlineData(0, 90, 90, 0, 1, 0, 0, 0, 1)]
    [InlineData(90, 0, 90, 1, 0, 0, 0, 0, 1)]
    public void Euler_turns_about_world_axes_in_order_z_x_y(float ex, float ey, float ez, float vx, float vy, float vz, float wx, float wy, float wz)
    {
        // The row (90, 90, 0) shows the order: x first carries (0, 1, 0) to (0, 0, 1), then y
        // carries that to (1, 0, 0). With y first the result would be (0, 0, 1).
        var q = Mathx.Euler(ex, ey, ez);
        Near(new Vector3(wx, wy, wz), Vector3.Transform(new Vector3(vx, vy, vz), q));
    }

    [Theory]
    [InlineData(0, 0, 0, 0, 0, 0)]
    [InlineData(30, 40, 50, 30, 40, 50)]
    [InlineData(-30, -40, -50, 330, 320, 310)]
    [InlineData(120, 0, 0, 60, 180, 180)]
    [InlineData(180, 0, 0, 0, 180, 180)]
    [InlineData(0, 450, 0, 0, 90, 0)]
    [InlineData(0, -0.00001, 0, 0, 0, 0)]
    [InlineData(270, 0, 0, 270, 0, 0)]
    // At the poles y and z turn about one axis; the read-back puts it all in y and z = 0.
    [InlineData(90, 0, 30, 90, 330, 0)]
    [InlineData(90, 40, 0, 90, 40, 0)]
    [InlineData(-90, 10, 20, 270, 30, 0)]
    public void Euler_reads_back_in_range_with_x_within_90(float ex, float ey, float ez, float rx, float ry, float rz)
    {
        // Many angle triples name one rotation, so the triple read back may differ from the one
        // put in: (120, 0, 0) returns as (60, 180, 180), which keeps x within 90 degrees of level.
        var back = Mathx.ToEuler(Mathx.Euler(ex, ey, ez));
        Assert.InRange(back.X, 0f, 360f); Assert.True(back.X <= 90.001f || back.X >= 269.999f, $"x {back.X}");
        // InRange lets 360 itself through, so it is ruled out separately. The row with -0.00001
        // needs this: adding 360 to it rounds to exactly 360 in a float.
        Assert.InRange(back.Y, 0f, 360f); Assert.True(back.Y < 360f);
        Assert.InRange(back.Z, 0f, 360f); Assert.True(back.Z < 360f);
        Assert.True(AngleNear(rx, back.X) && AngleNear(ry, back.Y) && AngleNear(rz, back.Z), $"expected ({rx}, {ry}, {rz}), got {back}");
        // The read-back angles make the same rotation.
        Assert.True(Mathx.Angle(Mathx.Euler(ex, ey, ez), Mathx.Euler(back)) < 0.05f);
    }

    /// <summary>
    /// Measures the gap the short way round the circle: 359.99 and 0 differ by 359.99, but 360 -
    /// 359.99 = 0.01 counts as near.
    /// </summary>
    private static bool AngleNear(float a, float b)
    {
        float d = MathF.Abs(a - b) % 360f;
        return MathF.Min(d, 360f - d) < 0.02f;
    }

    [Fact]
    public void Euler_read_back_is_the_same_rotation_over_a_sweep()
    {
        // A fixed seed makes a failing case come back on the next run.
        var rnd = new RandomSource(7);
        for (int i = 0; i < 500; i++)
        {
            // Scales a draw to degrees: 0.5 gives 0 and 0.75 gives 180.
            var e = new Vector3(rnd.Value() * 720 - 360, rnd.Value() * 720 - 360, rnd.Value() * 720 - 360);
            var q = Mathx.Euler(e);
            var back = Mathx.ToEuler(q);
            // Compares rotations and not angles, since the angles need not match the ones put in.
            Assert.True(Mathx.Angle(q, Mathx.Euler(back)) < 0.05f, $"{e} read back as {back}");
            Assert.True(back.X <= 90.001f || back.X >= 269.999f);
        }
    }

    [Theory]
    [InlineData(0, 0, 1, 0, 1, 0)]
    [InlineData(1, 0, 0, 0, 1, 0)]
    [InlineData(0, -1, 1, 0, 1, 0)]
    [InlineData(3, 4, -5, 0, 2, 0.5)]
    [InlineData(0, 0, 2, 1, 1, 0)]
    public void Look_rotation_carries_forward_onto_F_and_up_onto_the_perpendicular_part_of_U(float fx, float fy, float fz, float ux, float uy, float uz)
    {
        var f = new Vector3(fx, fy, fz);
        var u = new Vector3(ux, uy, uz);
        Assert.True(Mathx.TryLookRotation(f, u, out var q));
        var nf = Vector3.Normalize(f);
        Near(nf, Vector3.Transform(Vector3.UnitZ, q));
        // Takes away the part of U that lies along F and normalises the rest. For F (0, -1, 1) and
        // U (0, 1, 0) that leaves (0, 0.5, 0.5), so up becomes about (0, 0.707, 0.707).
        var perp = Vector3.Normalize(u - Vector3.Dot(u, nf) * nf);
        Near(perp, Vector3.Transform(Vector3.UnitY, q));
        Assert.Equal(1f, q.Length(), 4);
    }

    [Theory]
    [InlineData(0, 0, 0, 0, 1, 0)]
    [InlineData(0.000001, 0, 0, 0, 1, 0)]
    [InlineData(0, 3, 0, 0, 1, 0)]
    [InlineData(0, -2, 0, 0, 1, 0)]
    [InlineData(1, 0, 0, 0, 0, 0)]
    [InlineData(float.NaN, 0, 1, 0, 1, 0)]
    [InlineData(0, 0, 1, float.NaN, 1, 0)]
    public void Look_rotation_of_zero_or_parallel_direction_says_no_and_gives_no_NaN(float fx, float fy, float fz, float ux, float uy, float uz)
    {
        // No rotation is defined if F or U is zero, or if they lie on one line, in the same or
        // opposite directions. The out value is then the identity, so a caller that ignores the
        // result still holds a valid rotation.
        Assert.False(Mathx.TryLookRotation(new Vector3(fx, fy, fz), new Vector3(ux, uy, uz), out var q));
        Assert.Equal(Quaternion.Identity, q);
    }

    [Theory]
    [InlineData(0.5, 0)]
    [InlineData(1.5, 2)]
    [InlineData(2.5, 2)]
    [InlineData(-0.5, 0)]
    [InlineData(-1.5, -2)]
    [InlineData(-2.5, -2)]
    [InlineData(2.4999, 2)]
    [InlineData(2.5001, 3)]
    [InlineData(7, 7)]
    public void Rounding_sends_halves_to_even(float value, int expected)
    {
        // An exact half goes to the even neighbour, so 1.5 and 2.5 both give 2. The plain and the
        // Try form must agree.
        Assert.Equal(expected, Mathx.RoundToInt(value));
        Assert.True(Mathx.TryRoundToInt(value, out int r));
        Assert.Equal(expected, r);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(3e9f)]
    [InlineData(-3e9f)]
    public void Float_to_int_refuses_non_finite_and_out_of_range(float value)
    {
        // 3e9 is finite but beyond the int limit of 2147483647. The Try forms report failure,
        // while the plain forms fall back to 0.
        Assert.False(Mathx.TryRoundToInt(value, out _));
        Assert.False(Mathx.TryToInt(value, out _));
        Assert.Equal(0, Mathx.RoundToInt(value));
        Assert.Equal(0, Mathx.FloorToInt(value));
        Assert.Equal(0, Mathx.CeilToInt(value));
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0.25, 2.5)]
    [InlineData(2, 10)]
    [InlineData(float.NaN, 0)]
    public void Lerp_clamps_its_factor(float t, float expected)
    {
        // The expected value also gives the colour: t = 0.25 yields 2.5 of 10, so red drops to
        // 0.75 and green rises to 0.25. A NaN factor counts as 0.
        Assert.Equal(expected, Mathx.Lerp(0f, 10f, t), 5);
        var c = Mathx.Lerp(Colour.Red, Colour.Green, t);
        Assert.Equal(1f - expected / 10f, c.r, 5);
        Assert.Equal(expected / 10f, c.g, 5);
        Assert.Equal(1f, c.a, 5);
    }

    [Fact]
    public void Nlerp_takes_the_shorter_way_and_clamps()
    {
        var a = Mathx.Euler(0, 350, 0);
        var b = Quaternion.Negate(Mathx.Euler(0, 10, 0)); // same rotation, far hemisphere
        // 350 and 10 degrees are 20 apart through 0, so halfway is no rotation; the long way round
        // would put it at 180. Negating a quaternion changes its sign but not its rotation, and
        // must not change the path.
        var mid = Mathx.Nlerp(a, b, 0.5f);
        Assert.True(Mathx.Angle(mid, Quaternion.Identity) < 0.01f, $"mid {Mathx.ToEuler(mid)}");
        Assert.Equal(1f, mid.Length(), 5);
        // Factors of 2 and -1 stop at the ends and do not run past them.
        Assert.True(Mathx.Angle(Mathx.Nlerp(a, b, 2f), b) < 0.01f);
        Assert.True(Mathx.Angle(Mathx.Nlerp(a, b, -1f), a) < 0.01f);
    }

    [Theory]
    [InlineData(0.00001, 0, 0, true)]
    [InlineData(0, 0.000009, 0, true)]
    [InlineData(0.000011, 0, 0, false)]
    public void Normalising_tiny_vectors_gives_zero(float x, float y, float z, bool zero)
    {
        // A vector 0.00001 long still counts as zero, while one of 0.000011 is scaled up to length
        // 1.
        var n = Mathx.Normalize(new Vector3(x, y, z));
        if (zero) Assert.Equal(Vector3.Zero, n);
        else Assert.Equal(1f, n.Length(), 5);
    }

    /// <summary>
    /// The two vectors differ by d in y alone. Floats near 2 are about 0.00000024 apart, fine
    /// enough to keep the two cases on either side of the threshold.
    /// </summary>
    [Theory]
    [InlineData(0.000009, true)]
    [InlineData(0.000011, false)]
    public void Vectors_are_equal_within_the_threshold(float d, bool equal)
        => Assert.Equal(equal, Mathx.Approximately(new Vector3(1, 2, 3), new Vector3(1, 2 + d, 3)));

    [Theory]
    [InlineData(0, 5, 0, 0, -1, 0, 0, 0, 0, true)]
    [InlineData(1, 4, 2, 1, -2, 1, 3, 0, 4, true)]
    [InlineData(0, 5, 0, 0, 1, 0, 0, 0, 0, true)]
    [InlineData(0, 5, 0, 1, 0, 0, 0, 0, 0, false)]
    [InlineData(0, 5, 0, 0, 0, 0, 0, 0, 0, false)]
    public void Line_meets_horizontal_plane(float px, float py, float pz, float dx, float dy, float dz, float hx, float hy, float hz, bool meets)
    {
        // The plane is y = 0. From (1, 4, 2) along (1, -2, 1), two steps reach (3, 0, 4). A whole
        // line is meant, not a ray: from y = 5 an upward direction still meets the plane, behind
        // the start. A level or zero direction never does.
        Assert.Equal(meets, Mathx.TryIntersectHorizontalPlane(new Vector3(px, py, pz), new Vector3(dx, dy, dz), 0f, out var hit));
        if (meets) Near(new Vector3(hx, hy, hz), hit);
    }

    [Fact]
    public void Transform_treats_a_zero_quaternion_as_no_rotation()
    {
        var game = new Game();
        var o = game.Scene.CreateObject("o");
        // The default quaternion is all zeros, which is no rotation at all, so it must read back
        // as the identity.
        o.transform.Rotation = default;
        Assert.Equal(Quaternion.Identity, o.transform.Rotation);
        // A zero axis gives no direction to turn about, so the 30 degrees must have no effect.
        o.transform.RotateWorldAxis(Vector3.Zero, 30f);
        Assert.Equal(Quaternion.Identity, o.transform.Rotation);
    }
}
