using System.Globalization;
using System.Numerics;
using Vantage.Grids;

namespace Vantage.Cat;

/// <summary>
/// A ring of blocks the cat walks round by index. Its builder lays the blocks on a circle in the plane of
/// its right and up axes, each turned a little further about the ring's direction, one whole turn a lap.
/// </summary>
public sealed class MobiusCircle : Behaviour
{
    public GameObject? cubePrefab;
    public List<GameObject?> cubeList = new();
    public float circleRadius = 5.5f;
    public int cubeCount = 30;
    public int countOffset = 10;

    /// <summary>2π as a single-precision value, as the builders use it.</summary>
    internal const float TwoPi = 6.2831855f;

    [AuthoringCommand("spawn mobius circle")]
    public void SpawnMobiusCircle()
    {
        int n = cubeCount;
        // Checked before anything is removed: a failed build leaves the ring as it was.
        if (n > 0) TrackBuild.RequireTemplate(cubePrefab, "ring");
        foreach (var old in cubeList)
            if (old != null) Scene.Remove(old);
        cubeList = new List<GameObject?>();
        if (n <= 0) return;

        var self = transform;
        var p = self.Position;
        var r = self.Right;
        var u = self.Up;
        var f = self.Forward;
        float s = TwoPi / n;
        for (int i = 0; i < n; i++)
        {
            float theta = s * i;
            var radial = r * MathF.Cos(theta) + u * MathF.Sin(theta);
            var position = p + radial * circleRadius;
            var copy = Scene.Instantiate(cubePrefab!, position, Quaternion.Identity, self);
            copy.name = i.ToString(CultureInfo.InvariantCulture);
            copy.GetComponent<PathNode>()!.inGrid = false;
            // Up points away from the centre; with no radius, the way the centre would lie.
            var d = Mathx.Normalize(copy.transform.Position - p);
            if (d == Vector3.Zero) d = Mathx.Normalize(radial);
            if (Mathx.TryLookRotation(Vector3.Cross(d, -f), d, out var look)) copy.transform.Rotation = look;
            cubeList.Add(copy);
            copy.transform.RotateLocalAxis(Vector3.UnitZ, s * (countOffset + i) * Mathx.Rad2Deg);
        }
    }

    // Drawn as one smooth band once the level runs; the blocks in the file stay cubes.
    protected internal override void OnLevelStart() => RingBand.Dress(this);

    protected internal override void OnDrawGizmos(Gizmos gizmos)
    {
        gizmos.Colour = new Colour(0, 1, 0, 1);
        foreach (var cube in cubeList)
        {
            if (cube == null) continue;
            TrackBuild.DrawFace(gizmos, cube.transform, 1f);
            TrackBuild.DrawFace(gizmos, cube.transform, -1f);
        }
    }
}
