using System.Globalization;
using System.Numerics;

namespace Vantage.Mechanisms;

/// <summary>
/// A flashlight: a flat band of eleven parallel beams along its forward axis, traced every frame,
/// stopped by the first thing they hit and reflected once by objects tagged "Mirror", with a strip of
/// light drawn between each pair of neighbouring beams.
/// </summary>
public sealed class FlashLightRoot : Behaviour, IClickable
{
    public const int BeamCount = 11;
    public const int StripCount = BeamCount - 1;
    public const float BeamSpacing = 0.1f;
    public const float FarDistance = 30f;
    public const string MirrorTag = "Mirror";
    public const string RayObjectPrefix = "Ray__ ";

    // The reflected ray leaves from just off the mirror, so it cannot find the mirror it left.
    private const float LeaveMirror = 0.001f;

    public Vector3 flashBeginPosA;
    public Vector3 flashBeginPosB;
    public MeshDisplay? meshFilter;
    public float flashLength;
    [NotInLevel] public List<Vector3> lightingRoadPointsList = new();
    public LayerMask mirrorMask;
    [NotInLevel] public List<List<Vector3>> flashRays = new();
    [NotInLevel] public Mesh?[] meshs = new Mesh?[StripCount];
    private GameObject?[] rayShaders = new GameObject?[BeamCount];
    public Material flashMat = new("beam", new Colour(1f, 0.9f, 0.55f, 0.5f));

    // A strip has at most three points a side: six vertices and four triangles.
    private readonly Vector3[] stripVertices = new Vector3[6];
    private readonly int[] stripIndices = new int[12];

    /// <summary>The ray object that draws strip <paramref name="i"/> (null before creation).</summary>

    protected internal override void OnCreate()
    {
        lightingRoadPointsList = new List<Vector3>();
        flashRays = new List<List<Vector3>>(BeamCount);
        meshs = new Mesh?[StripCount];
        rayShaders = new GameObject?[BeamCount];
        for (int i = 0; i < BeamCount; i++)
        {
            var o = Scene.CreateObject(RayObjectPrefix + i.ToString(CultureInfo.InvariantCulture));
            // Light is drawn over blocks the player still taps.
            o.layer = Layers.SeeThrough;
            rayShaders[i] = o;
        }
        foreach (var o in rayShaders)
        {
            o!.AddComponent<MeshDisplay>();
            var r = o.AddComponent<MeshRenderer>();
            r.material = flashMat;
            r.castsOutline = false;
        }
        for (int i = 0; i < BeamCount; i++) flashRays.Add(new List<Vector3>(3));
    }

    protected internal override void OnFrame()
    {
        Trace();
        BuildStrips();
    }

    public void OnClick() => Game.Log.Write("Turn Light");

    // The light goes with its flashlight.
    protected internal override void OnRemoved()
    {
        foreach (var o in rayShaders)
            if (o != null && o.Scene is { } scene) scene.Remove(o);
    }

    /// <summary>Traces every beam from the flashlight's present pose into <see cref="flashRays"/>.</summary>
    public void Trace()
    {
        var t = transform;
        var p = t.Position;
        var right = t.Right;
        var forward = t.Forward;
        var physics = Game.Physics;
        int mask = mirrorMask.value;
        for (int i = 0; i < BeamCount && i < flashRays.Count; i++)
        {
            var beam = flashRays[i];
            beam.Clear();
            var s = p + right * (BeamSpacing * (i - 5));
            beam.Add(s);
            if (!physics.Raycast(s, forward, out var hit, float.PositiveInfinity, mask))
            {
                beam.Add(s + forward * FarDistance);
                continue;
            }
            var h = hit.point;
            beam.Add(h);
            if (hit.gameObject.tag != MirrorTag) continue;
            var n = hit.normal;
            var d = Mathx.Normalize(forward - 2f * Vector3.Dot(forward, n) * n);
            if (d == Vector3.Zero) continue;
            beam.Add(physics.Raycast(h + d * LeaveMirror, d, out var second, float.PositiveInfinity, mask)
                ? second.point
                : h + d * FarDistance);
        }
    }

    /// <summary>Refills each strip between neighbouring beams; where their point counts differ the shorter one sets the length.</summary>
    public void BuildStrips()
    {
        for (int i = 0; i < StripCount && i + 1 < flashRays.Count; i++)
        {
            var o = rayShaders[i];
            if (o == null) continue;
            var display = o.GetComponent<MeshDisplay>();
            if (display == null) continue;
            var a = flashRays[i];
            var b = flashRays[i + 1];
            int n = Math.Min(Math.Min(a.Count, b.Count), 3);
            if (n < 2)
            {
                display.mesh.Clear();
                meshs[i] = display.mesh;
                continue;
            }
            for (int k = 0; k < n; k++)
            {
                stripVertices[k] = a[k];
                stripVertices[n + k] = b[k];
            }
            int q = 0;
            for (int m = 0; m < n - 1; m++)
            {
                stripIndices[q++] = m;
                stripIndices[q++] = m + 1;
                stripIndices[q++] = n + m;
                stripIndices[q++] = m + 1;
                stripIndices[q++] = n + m + 1;
                stripIndices[q++] = n + m;
            }
            display.mesh.Set(stripVertices.AsSpan(0, 2 * n), stripIndices.AsSpan(0, q));
            meshs[i] = display.mesh;
        }
    }
}
