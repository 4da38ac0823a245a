using System.Numerics;

namespace Vantage.Cat;

/// <summary>
/// The look of a ring: each block draws its own stretch of one smooth twisted band, half a step either
/// side of its middle, in place of a cube, so the blocks read as one band and not as cubes jutting out
/// where the ring twists. A block keeps its collider and its pose; only what it draws changes.
/// </summary>
internal static class RingBand
{
    // Slices across one block's stretch: a few degrees of the ring each, smooth to the eye.
    private const int Slices = 6;
    private const float Half = 0.5f;

    /// <summary>How far a block may sit from where the builder put it and still be drawn as band.</summary>
    private const float Tolerance = 0.02f;

    /// <summary>Gives every block of the ring that stands where the builder put it its stretch of band.</summary>
    public static void Dress(MobiusCircle ring)
    {
        int n = ring.cubeList.Count;
        if (n < 2 || n != ring.cubeCount) return;
        var placed = new bool[n];
        for (int i = 0; i < n; i++) placed[i] = OnRing(ring, i);
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        var renderers = new List<MeshRenderer>();
        for (int i = 0; i < n; i++)
        {
            if (!placed[i]) continue;
            var block = ring.cubeList[i]!;
            vertices.Clear();
            indices.Clear();
            Stretch(ring, i, block.transform, !placed[(i + n - 1) % n], !placed[(i + 1) % n], vertices, indices);
            var display = block.GetComponent<MeshDisplay>() ?? block.AddComponent<MeshDisplay>();
            display.mesh.Set(vertices.ToArray(), indices.ToArray());
            if (block.GetComponent<MeshRenderer>() is { } r) renderers.Add(r);
        }
        // The shader shades the band from the ring itself, smoothly across the slices.
        var t = ring.transform;
        foreach (var m in OwnMaterials.Give(renderers))
        {
            m.SetVector(CentreProperty, new Vector4(t.Position, 0f));
            m.SetVector(RightProperty, new Vector4(t.Right, 0f));
            m.SetVector(UpProperty, new Vector4(t.Up, 0f));
            m.SetVector(ForwardProperty, new Vector4(t.Forward, 0f));
            m.SetFloat(RadiusProperty, ring.circleRadius);
            m.SetFloat(TwistProperty, MobiusCircle.TwoPi / ring.cubeCount * ring.countOffset);
            m.SetFloat(BlocksProperty, ring.cubeCount);
        }
    }

    public const string CentreProperty = "RingCentre";
    public const string RightProperty = "RingRight";
    public const string UpProperty = "RingUp";
    public const string ForwardProperty = "RingForward";
    public const string RadiusProperty = "RingRadius";
    public const string TwistProperty = "RingTwist";
    public const string BlocksProperty = "RingBlocks";

    /// <summary>The centre of the band's cross-section at ring angle <paramref name="theta"/> and its two axes (width and the walking side).</summary>
    public static (Vector3 Centre, Vector3 Across, Vector3 Up) Section(MobiusCircle ring, float theta)
    {
        var t = ring.transform;
        var radial = t.Right * MathF.Cos(theta) + t.Up * MathF.Sin(theta);
        // Before its twist a block's right is the ring's forward; the twist turns it about the ring's
        // direction by one whole turn a lap, as the builder does block by block.
        float twist = MobiusCircle.TwoPi / ring.cubeCount * ring.countOffset + theta;
        var right = t.Forward;
        var up = radial * MathF.Cos(twist) - right * MathF.Sin(twist);
        var across = right * MathF.Cos(twist) + radial * MathF.Sin(twist);
        return (t.Position + radial * ring.circleRadius, across, up);
    }

    private static bool OnRing(MobiusCircle ring, int i)
    {
        var block = ring.cubeList[i];
        if (block == null) return false;
        var (centre, _, up) = Section(ring, MobiusCircle.TwoPi / ring.cubeCount * i);
        var bt = block.transform;
        return Vector3.Distance(bt.Position, centre) < Tolerance && Vector3.Dot(bt.Up, up) > 0.999f
            && MathF.Abs(bt.LossyScale.X - 1f) < Tolerance && MathF.Abs(bt.LossyScale.Y - 1f) < Tolerance;
    }

    private static void Stretch(MobiusCircle ring, int i, Transform block, bool capStart, bool capEnd, List<Vector3> vertices, List<int> indices)
    {
        float step = MobiusCircle.TwoPi / ring.cubeCount;
        for (int k = 0; k <= Slices; k++)
        {
            float theta = step * (i - 0.5f + (float)k / Slices);
            var (c, across, up) = Section(ring, theta);
            // The four corners of the cross-section, round in order.
            vertices.Add(block.InverseTransformPoint(c + (-across + up) * Half));
            vertices.Add(block.InverseTransformPoint(c + (across + up) * Half));
            vertices.Add(block.InverseTransformPoint(c + (across - up) * Half));
            vertices.Add(block.InverseTransformPoint(c + (-across - up) * Half));
        }
        for (int k = 0; k < Slices; k++)
        {
            int a = 4 * k, b = 4 * (k + 1);
            for (int side = 0; side < 4; side++)
            {
                int next = (side + 1) % 4;
                Quad(vertices, indices, a + side, a + next, b + next, b + side, outwardFrom: (vertices[a] + vertices[a + 2] + vertices[b] + vertices[b + 2]) * 0.25f);
            }
        }
        if (capStart) Quad(vertices, indices, 0, 1, 2, 3, outwardFrom: (vertices[4] + vertices[6]) * 0.5f);
        int last = 4 * Slices;
        if (capEnd) Quad(vertices, indices, last, last + 1, last + 2, last + 3, outwardFrom: (vertices[last - 4] + vertices[last - 2]) * 0.5f);
    }

    // Two triangles wound so the face looks away from a point inside the band.
    private static void Quad(List<Vector3> v, List<int> indices, int a, int b, int c, int d, Vector3 outwardFrom)
    {
        var n = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
        var mid = (v[a] + v[b] + v[c] + v[d]) * 0.25f;
        if (Vector3.Dot(n, mid - outwardFrom) < 0f) (b, d) = (d, b);
        indices.Add(a); indices.Add(b); indices.Add(c);
        indices.Add(a); indices.Add(c); indices.Add(d);
    }
}
