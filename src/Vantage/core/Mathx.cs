using System.Numerics;

namespace Vantage.Core;

/// <summary>The game's shared numeric rules: Euler order, look rotation, clamped lerps, rounding.</summary>
public static class Mathx
{
    public const float Epsilon = 0.00001f;
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static readonly Vector3 Up = new(0, 1, 0);
    public static readonly Vector3 Forward = new(0, 0, 1);
    public static readonly Vector3 Right = new(1, 0, 0);

    /// <summary>Rotation that turns by z about world z, then x about world x, then y about world y (degrees).</summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Deg2Rad);
        // System.Numerics applies the right-hand operand first.
        return Quaternion.Normalize(qy * qx * qz);
    }

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>
    /// Euler angles read back from a rotation: each in [0, 360), x within -90..90 (so 0..90 or 270..360).
    /// At the poles z is taken as 0 so the result is deterministic.
    /// </summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        var fwd = Vector3.Transform(Vector3.UnitZ, q);
        var up = Vector3.Transform(Vector3.UnitY, q);
        var right = Vector3.Transform(Vector3.UnitX, q);
        // atan2 rather than asin: asin loses most of its precision next to the poles.
        float horiz = MathF.Sqrt(fwd.X * fwd.X + fwd.Z * fwd.Z);
        float x = MathF.Atan2(-fwd.Y, horiz);
        float y, z;
        if (horiz < 1e-4f)
        {
            // Looking straight up or down: y and z turn about the same axis, so z is taken as 0.
            z = 0f;
            y = MathF.Atan2(-right.Z, right.X);
        }
        else
        {
            y = MathF.Atan2(fwd.X, fwd.Z);
            z = MathF.Atan2(right.Y, up.Y);
        }
        return new Vector3(Wrap360(x * Rad2Deg), Wrap360(y * Rad2Deg), Wrap360(z * Rad2Deg));
    }

    /// <summary>Angle in [0, 360).</summary>
    public static float Wrap360(float degrees)
    {
        float r = degrees % 360f;
        if (r < 0) r += 360f;
        if (r >= 360f) r -= 360f;
        // Float error right below 360 reads as 0, which is the same angle.
        if (360f - r < 1e-4f) r = 0f;
        return r;
    }

    /// <summary>
    /// The rotation whose forward axis is <paramref name="forward"/> and whose up axis is the part of
    /// <paramref name="up"/> perpendicular to it. False (and identity) when forward is zero or parallel to up.
    /// </summary>
    public static bool TryLookRotation(Vector3 forward, Vector3 up, out Quaternion rotation)
    {
        rotation = Quaternion.Identity;
        float len = forward.Length();
        if (!(len > Epsilon) || !float.IsFinite(len)) return false;
        var f = forward / len;
        var r = Vector3.Cross(up, f);
        float rl = r.Length();
        if (!(rl > 1e-6f)) return false;
        r /= rl;
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        rotation = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
        return true;
    }

    public static float Clamp01(float t) => t < 0f ? 0f : (t > 1f ? 1f : (float.IsNaN(t) ? 0f : t));

    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * Clamp01(t);

    public static Colour Lerp(Colour a, Colour b, float t)
    {
        t = Clamp01(t);
        return new Colour(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
    }

    /// <summary>Normalised linear interpolation of unit rotations, the shorter way round, factor clamped.</summary>
    public static Quaternion Nlerp(Quaternion a, Quaternion b, float t)
    {
        t = Clamp01(t);
        if (Quaternion.Dot(a, b) < 0f) b = Quaternion.Negate(b);
        var q = new Quaternion(
            a.X + (b.X - a.X) * t,
            a.Y + (b.Y - a.Y) * t,
            a.Z + (b.Z - a.Z) * t,
            a.W + (b.W - a.W) * t);
        float l = q.Length();
        return l > 0f ? Quaternion.Multiply(q, 1f / l) : a;
    }

    /// <summary>Spherical interpolation the shorter way, for tweens that should turn at an even rate.</summary>
    public static Quaternion SlerpShortest(Quaternion a, Quaternion b, float t)
    {
        if (Quaternion.Dot(a, b) < 0f) b = Quaternion.Negate(b);
        return Quaternion.Normalize(Quaternion.Slerp(a, b, t));
    }

    /// <summary>Normalising a vector of length at most 0.00001 gives zero.</summary>
    public static Vector3 Normalize(Vector3 v)
    {
        float l = v.Length();
        return l > Epsilon ? v / l : Vector3.Zero;
    }

    /// <summary>Vectors count as equal when their difference is shorter than 0.00001.</summary>
    public static bool Approximately(Vector3 a, Vector3 b) => (a - b).Length() < Epsilon;

    /// <summary>Half-to-even rounding of a finite float to an int; false when it is not finite or out of range.</summary>
    public static bool TryRoundToInt(float value, out int result)
    {
        result = 0;
        if (!float.IsFinite(value)) return false;
        double r = Math.Round((double)value, MidpointRounding.ToEven);
        if (r < int.MinValue || r > int.MaxValue) return false;
        result = (int)r;
        return true;
    }

    /// <summary>Half-to-even rounding; non-finite or out-of-range values give 0 rather than garbage.</summary>
    public static int RoundToInt(float value) => TryRoundToInt(value, out int r) ? r : 0;

    /// <summary>Floor to int with the same range check.</summary>
    public static int FloorToInt(float value)
    {
        if (!float.IsFinite(value)) return 0;
        double f = Math.Floor((double)value);
        if (f < int.MinValue || f > int.MaxValue) return 0;
        return (int)f;
    }

    public static int CeilToInt(float value)
    {
        if (!float.IsFinite(value)) return 0;
        double f = Math.Ceiling((double)value);
        if (f < int.MinValue || f > int.MaxValue) return 0;
        return (int)f;
    }

    /// <summary>Where the line through <paramref name="point"/> along <paramref name="direction"/> meets y = height.</summary>
    public static bool TryIntersectHorizontalPlane(Vector3 point, Vector3 direction, float height, out Vector3 hit)
    {
        hit = point;
        // A line (nearly) parallel to the plane has no usable meeting point; compare against its length
        // so the answer does not depend on how long the direction vector happens to be.
        float len = direction.Length();
        if (!float.IsFinite(len) || !(len > Epsilon) || MathF.Abs(direction.Y) < 1e-4f * len) return false;
        hit = point + direction * ((height - point.Y) / direction.Y);
        return true;
    }

    /// <summary>A unit rotation; a zero or broken quaternion (the default value) reads as no rotation.</summary>
    public static Quaternion NormalizeRotation(Quaternion q)
    {
        float l = q.Length();
        if (!float.IsFinite(l) || l < 1e-6f) return Quaternion.Identity;
        return Quaternion.Multiply(q, 1f / l);
    }

    /// <summary>Truncation towards zero with the finite and range checks of <see cref="TryRoundToInt"/>.</summary>
    public static bool TryToInt(float value, out int result)
    {
        result = 0;
        if (!float.IsFinite(value)) return false;
        double r = Math.Truncate((double)value);
        if (r < int.MinValue || r > int.MaxValue) return false;
        result = (int)r;
        return true;
    }

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // atan2 of the difference's parts: acos of a dot product near 1 is off by tenths of a degree.
        var d = Quaternion.Conjugate(NormalizeRotation(a)) * NormalizeRotation(b);
        float s = MathF.Sqrt(d.X * d.X + d.Y * d.Y + d.Z * d.Z);
        return 2f * MathF.Atan2(s, MathF.Abs(d.W)) * Rad2Deg;
    }

    public static float MoveTowards(float current, float target, float maxDelta)
    {
        if (MathF.Abs(target - current) <= maxDelta) return target;
        return current + MathF.Sign(target - current) * maxDelta;
    }
}
