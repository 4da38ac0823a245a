using System.Globalization;
using System.Numerics;
using Vantage.Grids;

namespace Vantage.Cat;

/// <summary>
/// A spiral of blocks the cat walks along by index. Its builder winds the blocks round its up axis,
/// climbing evenly from the first block to the last; the blocks between the ends tip up a little.
/// </summary>
public sealed class Spiral : Behaviour
{
    public GameObject? cubePrefab;
    public List<PathNode?> spiralCubeList = new();
    public int circleCubesCount;
    public float circleCount;
    public float circleRadius;
    public float spiralLength;
    public int beginOffsetCount;
    public Vector3 normalDir;

    /// <summary>How far the blocks between the ends tip up their forward end, in radians.</summary>
    internal const float Tip = 0.15f;

    [AuthoringCommand("SpawnSpiral")]
    public void SpawnSpiral()
    {
        int n = circleCubesCount;
        if (n >= 1) TrackBuild.RequireTemplate(cubePrefab, "spiral");
        foreach (var old in spiralCubeList)
            if (old != null) Scene.Remove(old.gameObject);
        spiralCubeList = new List<PathNode?>();
        if (n < 1) return;

        var self = transform;
        var p = self.Position;
        var r = self.Right;
        var u = self.Up;
        var f = self.Forward;
        // One block has no step to divide into: it lies level at the radius, at angle 0.
        float a = n == 1 ? 0f : circleCount * MobiusCircle.TwoPi / (n - 1);
        float h = n == 1 ? 0f : spiralLength / (n - 1);
        int offset = n == 1 ? 0 : beginOffsetCount;
        for (int i = 0; i < n; i++)
        {
            float theta = a * (i + offset);
            var position = p + (r * MathF.Cos(theta) + f * MathF.Sin(theta)) * circleRadius + u * (h * i);
            var copy = Scene.Instantiate(cubePrefab!, position, Quaternion.Identity, self);
            copy.name = i.ToString(CultureInfo.InvariantCulture);
            var node = copy.GetComponent<PathNode>()!;
            node.inGrid = false;
            spiralCubeList.Add(node);
            var d = Mathx.Normalize(position - p);
            var forward = Vector3.Cross(d, u);
            // On the axis itself (no radius) the helix's own direction stands in.
            if (!(forward.Length() > 1e-4f)) forward = f * MathF.Cos(theta) - r * MathF.Sin(theta);
            if (Mathx.TryLookRotation(forward, u, out var look)) copy.transform.Rotation = look;
            if (i != 0 && i != n - 1) copy.transform.RotateLocalAxis(Vector3.UnitX, -Tip * Mathx.Rad2Deg);
        }
    }

    protected internal override void OnDrawGizmos(Gizmos gizmos)
    {
        gizmos.Colour = new Colour(0, 1, 0, 1);
        foreach (var node in spiralCubeList)
            if (node != null) TrackBuild.DrawFace(gizmos, node.transform, 1f);
    }
}
