using System.Globalization;
using System.Numerics;

namespace Vantage.Mechanisms;

/// <summary>
/// A flashlight: a flat band of eleven parallel beams along its forward axis, traced every frame,
/// stopped by the first thing they hit and reflected once by objects tagged "Mirror", with a strip of
/// light drawn between each pair of neighbouring beams. A strip ends where the nearer of its two beams
/// ends, and the band fades out where it leaves the level (the box of its blocks, "BeamBoxMin" to
/// "BeamBoxMax" on the material), so light that hits nothing does not run on out of the picture.
/// </summary>
public sealed class FlashLightRoot : Behaviour, IControl
{
    public const int BeamCount = 11;
    public const int StripCount = BeamCount - 1;
    public const float BeamSpacing = 0.1f;
    public const float FarDistance = 30f;
    public const string MirrorTag = "Mirror";
    public const string RayObjectPrefix = "Ray__ ";
    public const string BoxMinProperty = "BeamBoxMin";
    public const string BoxMaxProperty = "BeamBoxMax";

    private const float HeadRoom = 1.5f;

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

    protected internal override void OnLevelStart() => MarkLevelBox();

    protected internal override void OnFrame()
    {
        // The beams and their band are only drawn: no rule of play reads them.
        if (Game.Unseen) return;
        Trace();
        BuildStrips();
    }

    /// <summary>Tells the band's material the box the level's blocks fill, where the light fades out.</summary>
    public void MarkLevelBox()
    {
        var renderers = new List<MeshRenderer>();
        Scene.FindAll(renderers);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in renderers)
        {
            if (!r.visible || r.mesh != BuiltinMesh.Cube || r.gameObject.layer == Layers.SeeThrough || r.GetComponent<MeshDisplay>() != null) continue;
            var m = r.transform.WorldMatrix;
            for (int i = 0; i < 8; i++)
            {
                var p = Vector3.Transform(new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f), m);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        if (min.X > max.X) return;
        // The light runs over the blocks it lights, so the box has room above and below them.
        var room = new Vector3(0f, HeadRoom, 0f);
        flashMat.SetVector(BoxMinProperty, new Vector4(min - room, 0f));
        flashMat.SetVector(BoxMaxProperty, new Vector4(max + room, 0f));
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

    // Where a reflected stretch comes back across the torch's face within the band (a little to
    // spare either side), it ends there.
    private static Vector3 BackOnTorch(Vector3 from, Vector3 to, Vector3 face, Vector3 forward, Vector3 right, Vector3 up)
    {
        float ahead = Vector3.Dot(from - face, forward);
        float closing = -Vector3.Dot(to - from, forward);
        if (ahead <= 0f || closing <= ahead) return to;
        var cross = from + (to - from) * (ahead / closing);
        var off = cross - face;
        return MathF.Abs(Vector3.Dot(off, right)) <= 0.55f && MathF.Abs(Vector3.Dot(off, up)) <= 0.3f ? cross : to;
    }

    // The point of the stretch from -> to (length len) level with the other beam's end.
    private static Vector3 Level(Vector3 from, Vector3 to, float len, Vector3 otherEnd)
    {
        var d = (to - from) / len;
        return from + d * Math.Clamp(Vector3.Dot(otherEnd - from, d), 0f, len);
    }

    /// <summary>Refills each strip between neighbouring beams; where their point counts differ the shorter one sets the count, and the nearer end its last stretch's length.</summary>
    public void BuildStrips()
    {
        // Light thrown back onto the torch ends on its face, the part of the band that misses the
        // torch's body included: the band goes back into the lamp it came from.
        var t = transform;
        var origin = t.Position;
        var forward = t.Forward;
        var right = t.Right;
        var up = t.Up;
        float front = 0f;
        if (GetComponent<BoxCollider>() is { } box) front = (box.Center.Z + box.Size.Z * 0.5f) * t.LossyScale.Z;
        var face = origin + forward * front;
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
            if (n == 3)
            {
                stripVertices[2] = BackOnTorch(a[1], a[2], face, forward, right, up);
                stripVertices[5] = BackOnTorch(b[1], b[2], face, forward, right, up);
            }
            // Its last stretch ends level with the nearer beam's end: where one beam meets something
            // and its neighbour runs on, the light between them stops there too instead of thinning
            // out into a sliver towards the far point.
            var a0 = a[n - 2];
            var b0 = b[n - 2];
            var aEnd = stripVertices[n - 1];
            var bEnd = stripVertices[2 * n - 1];
            float la = Vector3.Distance(a0, aEnd), lb = Vector3.Distance(b0, bEnd);
            if (la > lb + 1e-4f) stripVertices[n - 1] = Level(a0, aEnd, la, bEnd);
            else if (lb > la + 1e-4f) stripVertices[2 * n - 1] = Level(b0, bEnd, lb, aEnd);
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
