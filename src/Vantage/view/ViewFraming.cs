using System.Numerics;
using Vantage.Mechanisms;

namespace Vantage.View;

/// <summary>
/// Keeps the whole level in view. From the level's bounds as they will look once a world turn, a tilt
/// or a camera pose change has ended, it works out the orthographic size and the view's centre that
/// fit every block, the character and the goal inside the safe area (clear of the title and the hint),
/// and eases the camera there over the change's own duration. At level start and when the window
/// changes size it frames at once.
/// </summary>
public sealed class ViewFraming : Behaviour
{
    /// <summary>Room kept around the level, as a fraction of the fitted size.</summary>
    public float padding = 0.06f;

    /// <summary>Half the view's height is never less than this, so a small level is not blown up.</summary>
    public float minHalfHeight = 2.5f;

    /// <summary>A view is framed at least this share of the widest of the four sides a world turn shows (0: each side on its own).</summary>
    public float steadiness = 0.8f;

    /// <summary>Screen pixels at the right edge that a panel over the view keeps (0 in play): the level is framed clear of them.</summary>
    public float reserveRight;

    // The flower bobs by 0.2 either way.
    private const float SpinRoom = 0.2f;

    private readonly List<MeshRenderer> renderers = new();
    private readonly List<Vector3> points = new();
    private readonly List<Vector3> turned = new();
    private CamRoot? camRoot;
    private Camera? camera;
    private float fromSize, toSize;
    private Vector2 fromOffset, toOffset;
    private float elapsed, duration;
    private bool easing;
    private int framedWidth, framedHeight;
    private bool stopped;

    /// <summary>A fitted view: half its height in world units and its centre's offset from the camera.</summary>
    public readonly record struct Frame(float HalfHeight, Vector2 Offset);

    public bool Easing => easing;

    public Frame Goal => new(toSize, toOffset);

    protected internal override void OnCreate() => Game.Events.Finished += Finished;

    protected internal override void OnRemoved() => Game.Events.Finished -= Finished;

    // The finish widens the view on its own.
    private void Finished(GameEvents.FinishKind kind)
    {
        if (kind == GameEvents.FinishKind.Finished) Stop();
    }

    protected internal override void OnLevelStart()
    {
        camRoot = GetComponent<CamRoot>() ?? FindFirst<CamRoot>();
        FrameNow();
    }

    /// <summary>Frames the view as it stands, at once.</summary>
    public void FrameNow()
    {
        camera = Game.MainCamera;
        if (camera is null || stopped) return;
        var f = Compute(ViewRotation(), CameraPosition());
        Set(f.HalfHeight, f.Offset);
        fromSize = toSize = f.HalfHeight;
        fromOffset = toOffset = f.Offset;
        easing = false;
        framedWidth = Game.Screen.Width;
        framedHeight = Game.Screen.Height;
    }

    /// <summary>A view change has started and will end after <paramref name="seconds"/>: ease to its framing.</summary>
    public void Reframe(float seconds)
    {
        camera = Game.MainCamera;
        if (camera is null || stopped) return;
        var f = Compute(ViewRotation(), CameraPosition());
        fromSize = camera.orthographicSize;
        fromOffset = camera.viewOffset;
        toSize = f.HalfHeight;
        toOffset = f.Offset;
        elapsed = 0f;
        duration = MathF.Max(seconds, 1e-3f);
        easing = true;
    }

    /// <summary>The finish widens the view on its own; framing lets go from then on.</summary>
    public void Stop()
    {
        stopped = true;
        easing = false;
    }

    protected internal override void OnAfterFrame()
    {
        if (camera is null || stopped) return;
        if (Game.Screen.Width != framedWidth || Game.Screen.Height != framedHeight)
        {
            // A new window shape: the change under way keeps going, to the framing for the new shape.
            if (easing)
            {
                var f = Compute(ViewRotation(), CameraPosition());
                toSize = f.HalfHeight;
                toOffset = f.Offset;
                framedWidth = Game.Screen.Width;
                framedHeight = Game.Screen.Height;
            }
            else FrameNow();
            return;
        }
        if (!easing) return;
        elapsed += DeltaTime;
        float t = Math.Clamp(elapsed / duration, 0f, 1f);
        float k = t * t * (3f - 2f * t);
        Set(fromSize + (toSize - fromSize) * k, Vector2.Lerp(fromOffset, toOffset, k));
        if (t >= 1f) easing = false;
    }

    private void Set(float size, Vector2 offset)
    {
        if (camera is null) return;
        camera.orthographicSize = size;
        camera.viewOffset = offset;
        // The size fits this window's shape already.
        camera.framedAspect = 0f;
    }

    // ---- the view as it will be ----

    /// <summary>The camera's world rotation once the change under way has ended.</summary>
    public Quaternion ViewRotation()
    {
        var cam = camera ?? Game.MainCamera;
        if (cam is null) return Quaternion.Identity;
        if (camRoot is null || !cam.transform.IsChildOf(camRoot.transform)) return cam.transform.Rotation;
        var local = camRoot.CameraPoseTarget?.Rotation ?? cam.transform.LocalRotation;
        return Quaternion.Normalize(camRoot.RigRotationTarget * local);
    }

    /// <summary>The camera's world position once the change under way has ended.</summary>
    public Vector3 CameraPosition()
    {
        var cam = camera ?? Game.MainCamera;
        if (cam is null) return Vector3.Zero;
        if (camRoot is null || cam.transform.Parent != camRoot.transform) return cam.transform.Position;
        var rig = camRoot.transform;
        var local = camRoot.CameraPoseTarget?.Position ?? cam.transform.LocalPosition;
        return rig.Position + Vector3.Transform(local * rig.LossyScale, camRoot.RigRotationTarget);
    }

    /// <summary>
    /// The framing for a camera at this rotation and position, for the current window. A view is never
    /// framed much closer than the other sides of the level a world turn reaches, so turning does not
    /// jump the zoom.
    /// </summary>
    public Frame Compute(Quaternion viewRotation, Vector3 cameraPosition)
    {
        CollectPoints(points, turned);
        int w = Game.Screen.Width, h = Game.Screen.Height;
        float floor = minHalfHeight;
        if (camRoot is not null && steadiness > 0f)
        {
            var pivot = camRoot.transform.Position;
            float widest = 0f;
            for (int k = 1; k < 4; k++)
            {
                var yaw = Quaternion.CreateFromAxisAngle(Mathx.Up, k * MathF.PI * 0.5f);
                var side = Fit(points, turned, yaw * viewRotation, pivot + Vector3.Transform(cameraPosition - pivot, yaw), w, h, padding, minHalfHeight, reserveRight);
                widest = MathF.Max(widest, side.HalfHeight);
            }
            floor = MathF.Max(floor, widest * steadiness);
        }
        return Fit(points, turned, viewRotation, cameraPosition, w, h, padding, floor, reserveRight);
    }

    /// <summary>The half height and centre offset that fit every point inside the safe area of a window.</summary>
    public static Frame Fit(List<Vector3> points, Quaternion viewRotation, Vector3 cameraPosition, int width, int height, float padding, float minHalfHeight)
        => Fit(points, null, viewRotation, cameraPosition, width, height, padding, minHalfHeight);

    /// <summary>
    /// As <see cref="Fit(List{Vector3}, Quaternion, Vector3, int, int, float, float)"/>, centred on
    /// <paramref name="points"/> and wide enough that <paramref name="room"/> fits round that middle too.
    /// </summary>
    public static Frame Fit(List<Vector3> points, List<Vector3>? room, Quaternion viewRotation, Vector3 cameraPosition, int width, int height, float padding, float minHalfHeight, float reserveRight = 0f)
    {
        if (points.Count == 0 || width <= 0 || height <= 0) return new Frame(MathF.Max(minHalfHeight, 5f), Vector2.Zero);
        var right = Vector3.Transform(Vector3.UnitX, viewRotation);
        var up = Vector3.Transform(Vector3.UnitY, viewRotation);
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var p in points)
        {
            float x = Vector3.Dot(p, right), y = Vector3.Dot(p, up);
            if (x < minX) minX = x;
            if (x > maxX) maxX = x;
            if (y < minY) minY = y;
            if (y > maxY) maxY = y;
        }
        float midX = (minX + maxX) * 0.5f, midY = (minY + maxY) * 0.5f;
        float reachX = (maxX - minX) * 0.5f, reachY = (maxY - minY) * 0.5f;
        if (room is not null)
            foreach (var p in room)
            {
                reachX = MathF.Max(reachX, MathF.Abs(Vector3.Dot(p, right) - midX));
                reachY = MathF.Max(reachY, MathF.Abs(Vector3.Dot(p, up) - midY));
            }
        var (safeMin, safeMax) = InterfaceLayout.SafeArea(width, height);
        // A panel's column comes off the right, never more than leaves the level half the window.
        if (reserveRight > 0f) safeMax.X = MathF.Max(safeMin.X + width * 0.5f, MathF.Min(safeMax.X, width - reserveRight));
        float safeW = MathF.Max(safeMax.X - safeMin.X, 1f), safeH = MathF.Max(safeMax.Y - safeMin.Y, 1f);
        float half = MathF.Max(reachX * height / safeW, reachY * height / safeH);
        half = MathF.Max(half * (1f + padding), minHalfHeight);

        // Screen x of a world point: width / 2 + (x - originX) * pixelsPerUnit; put the middle of the
        // level on the middle of the safe area.
        float ppu = height / (2f * half);
        float safeMidX = (safeMin.X + safeMax.X) * 0.5f, safeMidY = (safeMin.Y + safeMax.Y) * 0.5f;
        float originX = midX - (safeMidX - width * 0.5f) / ppu;
        float originY = midY - (safeMidY - height * 0.5f) / ppu;
        var offset = new Vector2(originX - Vector3.Dot(cameraPosition, right), originY - Vector3.Dot(cameraPosition, up));
        return new Frame(half, offset);
    }

    /// <summary>
    /// The corners of everything drawn in the world (blocks, the character, the goal, the scenery), less
    /// the camera rig, the interface, the tap marker, which stands aside until the first tap, the
    /// see-through effects (light bands and shadows reach far past the level; water and reflections lie
    /// under it), what is seen only through a mirror's glass and the backdrop (scenery not framed). Into <paramref name="turned"/>, when given, the same
    /// corners of what the player turns round the vertical (a mirror, a lamp, a dial) at its other headings.
    /// </summary>
    public void CollectPoints(List<Vector3> into, List<Vector3>? turned = null)
    {
        into.Clear();
        turned?.Clear();
        renderers.Clear();
        Scene.FindAll(renderers);
        FindMirrorWorlds();
        var marker = FindFirst<ClickManager>()?.clickPoint;
        Transform? rig = camRoot != null ? camRoot.transform : null;
        foreach (var r in renderers)
        {
            if (!r.visible || r.gameObject.layer == Layers.SeeThrough) continue;
            var t = r.transform;
            if (marker != null && (t == marker.transform || t.IsChildOf(marker.transform))) continue;
            if (rig is not null && t.IsChildOf(rig)) continue;
            if (r.GetComponentInParent<Canvas>() is not null || r.GetComponentInParent<TapCursor>() is not null) continue;
            // What a mirror shows is seen only through its glass, and the glass is framed.
            if (InMirrorWorld(r)) continue;
            // The backdrop's clouds and far islands may run off the screen; scenery of the level is framed with it.
            if (r.GetComponentInParent<Scenery.SceneryPiece>() is { framed: false }) continue;
            shape.Clear();
            var m = t.WorldMatrix;
            var display = r.GetComponent<MeshDisplay>();
            if (display is not null)
            {
                foreach (var v in display.mesh.Vertices) shape.Add(Vector3.Transform(v, m));
            }
            else
            {
                var (min, max) = BuiltinMesh.Bounds(r.mesh);
                // The flower and the gears spin and bob: frame the room they sweep, not the pose of the moment.
                if (r.GetComponentInParent<Flow.Target>() is not null)
                {
                    // Framed from where it bobs about, so the framing does not depend on the moment.
                    m = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * (t.Parent?.WorldMatrix ?? Matrix4x4.Identity);
                    (min, max) = Swept(min, max, 1, SpinRoom / MathF.Max(MathF.Abs(t.LocalScale.Y), 1e-3f));
                }
                else if (r.GetComponentInParent<Gear>() is not null) (min, max) = Swept(min, max, 2, 0f);
                for (int i = 0; i < 8; i++)
                {
                    var c = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
                    shape.Add(Vector3.Transform(c, m));
                }
            }
            into.AddRange(shape);
            if (turned is not null && anyTurner) AddOtherHeadings(t, shape, turned);
        }
    }

    private readonly List<Vector3> shape = new();
    private readonly List<Transform> mirrorWorlds = new();
    private readonly List<MirrorController> mirrorScratch = new();
    private readonly List<MirrorRoot> bandScratch = new();
    private readonly HashSet<GameObject> seenInMirrors = new();
    private bool anyTurner;

    private void FindMirrorWorlds()
    {
        mirrorWorlds.Clear();
        seenInMirrors.Clear();
        mirrorScratch.Clear();
        Scene.FindAll(mirrorScratch);
        foreach (var c in mirrorScratch)
            if (c.objectsInMirrorRoot != null) mirrorWorlds.Add(c.objectsInMirrorRoot.transform);
        // Most levels have nothing the player turns: their shapes need no look up their parents.
        anyTurner = mirrorScratch.Count > 0 || FindFirst<LightingRoot>() is not null || FindFirst<Roads.ControllerCube>() is not null;
        bandScratch.Clear();
        Scene.FindAll(bandScratch);
        foreach (var b in bandScratch)
            foreach (var o in b.objectsInMirror ?? Array.Empty<GameObject?>())
                if (o != null) seenInMirrors.Add(o);
    }

    private bool InMirrorWorld(MeshRenderer r)
    {
        if (seenInMirrors.Contains(r.gameObject)) return true;
        foreach (var w in mirrorWorlds)
            if (r.transform.IsChildOf(w)) return true;
        return false;
    }

    /// <summary>
    /// A shape on something the player turns round the vertical (a mirror, a lamp, a dial) at every
    /// heading it can take, so the framing leaves room for it and a tap does not carry it out of the picture.
    /// </summary>
    private static void AddOtherHeadings(Transform t, List<Vector3> shape, List<Vector3> into)
    {
        for (var p = t; p is not null; p = p.Parent)
        {
            var o = p.gameObject;
            float[]? headings = null;
            if (o.GetComponent<MirrorController>() is { } mirror) headings = mirror.Yangles;
            else if (o.GetComponent<LightingRoot>() is not null) headings = LampHeadings;
            else if (o.GetComponent<Roads.ControllerCube>() is not null) headings = DialHeadings;
            if (headings is null) continue;
            var pivot = p.Position;
            float now = p.EulerAngles.Y;
            foreach (float yaw in headings)
            {
                var turn = Quaternion.CreateFromAxisAngle(Mathx.Up, (yaw - now) * Mathx.Deg2Rad);
                foreach (var v in shape) into.Add(pivot + Vector3.Transform(v - pivot, turn));
            }
            return;
        }
    }

    private static readonly float[] LampHeadings = { 90f, 45f, 0f };
    private static readonly float[] DialHeadings = { 0f, -90f };

    /// <summary>The box a mesh sweeps spinning about its own axis <paramref name="axis"/>, moving <paramref name="bob"/> either way along it.</summary>
    private static (Vector3, Vector3) Swept(Vector3 min, Vector3 max, int axis, float bob)
    {
        var far = Vector3.Max(Vector3.Abs(min), Vector3.Abs(max));
        float r = axis switch
        {
            0 => MathF.Sqrt(far.Y * far.Y + far.Z * far.Z),
            1 => MathF.Sqrt(far.X * far.X + far.Z * far.Z),
            _ => MathF.Sqrt(far.X * far.X + far.Y * far.Y),
        };
        var lo = new Vector3(-r);
        var hi = new Vector3(r);
        lo = WithAxis(lo, axis, Axis(min, axis) - bob);
        hi = WithAxis(hi, axis, Axis(max, axis) + bob);
        return (lo, hi);
    }

    private static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private static Vector3 WithAxis(Vector3 v, int axis, float value) => axis switch
    {
        0 => v with { X = value },
        1 => v with { Y = value },
        _ => v with { Z = value },
    };
}
