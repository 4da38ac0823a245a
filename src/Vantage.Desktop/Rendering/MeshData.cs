/*
 * Collects coloured triangles in parallel lists that GpuMesh.From copies to the GPU. Box, Prism
 * and Ball break their shapes into Quad, Oriented and Triangle calls, and Triangle does the
 * appending. Since it takes the normal from the winding, Quad and Oriented first turn their
 * corners to face a given outward direction. Shapes accumulate, so one mesh can hold many.
 */
using System.Numerics;

namespace Vantage.Desktop.Rendering;

/// <summary>
/// Flat-shaded triangle soup built on the CPU: every triangle has its own three vertices with the
/// face normal, so faces keep hard edges. Colours are per-part tints multiplied by the main colour.
/// </summary>
public sealed class MeshData
{
    /// <summary>
    /// The three lists run in step, one entry per vertex and three per triangle. Add through
    /// Triangle, because VertexCount looks at Positions alone and readers index all three by it.
    /// </summary>
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<uint> Colors = new(); // RGBA packed, R in the low byte

    public int VertexCount => Positions.Count;

    /// <summary>
    /// Rgba(1, 2, 3, 255) gives 0xFF030201.
    /// </summary>
    public static uint Rgba(byte r, byte g, byte b, byte a = 255) => (uint)(r | (g << 8) | (b << 16) | (a << 24));

    public const uint White = 0xFFFFFFFF;

    public void Triangle(Vector3 a, Vector3 b, Vector3 c, uint color = White)
    {
        // The normal points to the side from which a, b, c run counter-clockwise.
        var n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        n = len > 1e-12f ? n / len : Vector3.UnitY;
        Positions.Add(a); Positions.Add(b); Positions.Add(c);
        Normals.Add(n); Normals.Add(n); Normals.Add(n);
        Colors.Add(color); Colors.Add(color); Colors.Add(color);
    }

    /// <summary>A quad a-b-c-d (in order round its edge) facing <paramref name="outward"/>.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, uint color = White)
    {
        // Swapping b and d reverses the winding but keeps the same outline. Only the sign of the
        // dot product counts, so outward need not have unit length.
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) < 0) (b, d) = (d, b);
        Triangle(a, b, c, color);
        Triangle(a, c, d, color);
    }

    /// <summary>An axis-aligned box, optionally turned and placed by <paramref name="pose"/>.</summary>
    public void Box(Vector3 centre, Vector3 size, uint color = White, Matrix4x4? pose = null)
    {
        var h = size * 0.5f;
        var m = pose ?? Matrix4x4.Identity;
        // The pose acts after the centre is added, so a rotation without its own centre point also
        // swings the box round the origin.
        Vector3 P(float x, float y, float z) => Vector3.Transform(centre + new Vector3(x * h.X, y * h.Y, z * h.Z), m);
        Vector3 N(Vector3 n) => Vector3.TransformNormal(n, m);
        Quad(P(-1, 1, -1), P(1, 1, -1), P(1, 1, 1), P(-1, 1, 1), N(Vector3.UnitY), color);
        Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), N(-Vector3.UnitY), color);
        Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), N(Vector3.UnitX), color);
        Quad(P(-1, -1, -1), P(-1, 1, -1), P(-1, 1, 1), P(-1, -1, 1), N(-Vector3.UnitX), color);
        Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), N(Vector3.UnitZ), color);
        Quad(P(-1, -1, -1), P(1, -1, -1), P(1, 1, -1), P(-1, 1, -1), N(-Vector3.UnitZ), color);
    }

    /// <summary>A prism round the y axis from <paramref name="y0"/> to <paramref name="y1"/> (radii may differ: a cone or frustum).</summary>
    public void Prism(Vector3 centre, float r0, float r1, float y0, float y1, int sides, uint color = White, float phase = 0f, bool caps = true)
    {
        for (int i = 0; i < sides; i++)
        {
            // Angles start at +z and turn towards +x; with four sides and phase 0 the corners lie
            // on the axes.
            float a0 = phase + MathF.Tau * i / sides, a1 = phase + MathF.Tau * (i + 1) / sides;
            var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            var b0 = centre + d0 * r0 + Vector3.UnitY * y0;
            var b1 = centre + d1 * r0 + Vector3.UnitY * y0;
            var t0 = centre + d0 * r1 + Vector3.UnitY * y1;
            var t1 = centre + d1 * r1 + Vector3.UnitY * y1;
            var mid = Vector3.Normalize(d0 + d1);
            // A top radius of about zero makes t0 and t1 meet, so the side is one triangle and the
            // top cap is skipped. That triangle's winding is not checked: it faces out when y1 is
            // above y0.
            if (r1 > 1e-5f) Quad(b0, b1, t1, t0, mid, color);
            else Triangle(b0, b1, t0, color);
            if (!caps) continue;
            var cb = centre + Vector3.UnitY * y0;
            var ct = centre + Vector3.UnitY * y1;
            Oriented(cb, b0, b1, -Vector3.UnitY, color);
            if (r1 > 1e-5f) Oriented(ct, t0, t1, Vector3.UnitY, color);
        }
    }

    /// <summary>A triangle wound to face <paramref name="outward"/>.</summary>
    public void Oriented(Vector3 a, Vector3 b, Vector3 c, Vector3 outward, uint color = White)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) < 0) Triangle(a, c, b, color);
        else Triangle(a, b, c, color);
    }

    /// <summary>A low-poly ball.</summary>
    public void Ball(Vector3 centre, Vector3 radii, int bands, int segments, uint color = White)
    {
        for (int b = 0; b < bands; b++)
        {
            // Bands run from the bottom pole to the top: four bands have edges at -90, -45, 0, 45
            // and 90 degrees.
            float p0 = MathF.PI * b / bands - MathF.PI / 2, p1 = MathF.PI * (b + 1) / bands - MathF.PI / 2;
            for (int s = 0; s < segments; s++)
            {
                float a0 = MathF.Tau * s / segments, a1 = MathF.Tau * (s + 1) / segments;
                Vector3 P(float p, float a) => centre + new Vector3(MathF.Cos(p) * MathF.Sin(a) * radii.X, MathF.Sin(p) * radii.Y, MathF.Cos(p) * MathF.Cos(a) * radii.Z);
                var q0 = P(p0, a0); var q1 = P(p0, a1); var q2 = P(p1, a1); var q3 = P(p1, a0);
                var outward = Vector3.Normalize((q0 + q1 + q2 + q3) * 0.25f - centre);
                // At the poles two corners coincide, so the patch shrinks to a triangle: q0 equals
                // q1 in the first band and q2 equals q3 in the last. Use at least two bands, since
                // a single one would touch both poles and have no area.
                if (b == 0) Oriented(q0, q2, q3, outward, color);
                else if (b == bands - 1) Oriented(q0, q1, q2, outward, color);
                else Quad(q0, q1, q2, q3, outward, color);
            }
        }
    }
}
