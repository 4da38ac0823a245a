using System.Numerics;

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

    // The flower bobs by 0.2 either way.
    private const float SpinRoom = 0.25f;

    private readonly List<MeshRenderer> renderers = new();
    private readonly List<Vector3> points = new();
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

    /// <summary>The framing for a camera at this rotation and position, for the current window.</summary>
    public Frame Compute(Quaternion viewRotation, Vector3 cameraPosition)
    {
        CollectPoints(points);
        return Fit(points, viewRotation, cameraPosition, Game.Screen.Width, Game.Screen.Height, padding, minHalfHeight);
    }

    /// <summary>The half height and centre offset that fit every point inside the safe area of a window.</summary>
    public static Frame Fit(List<Vector3> points, Quaternion viewRotation, Vector3 cameraPosition, int width, int height, float padding, float minHalfHeight)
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
        var (safeMin, safeMax) = InterfaceLayout.SafeArea(width, height);
        float safeW = MathF.Max(safeMax.X - safeMin.X, 1f), safeH = MathF.Max(safeMax.Y - safeMin.Y, 1f);
        float half = MathF.Max((maxX - minX) * height / (2f * safeW), (maxY - minY) * height / (2f * safeH));
        half = MathF.Max(half * (1f + padding), minHalfHeight);

        // Screen x of a world point: width / 2 + (x - originX) * pixelsPerUnit; put the middle of the
        // level on the middle of the safe area.
        float ppu = height / (2f * half);
        float midX = (minX + maxX) * 0.5f, midY = (minY + maxY) * 0.5f;
        float safeMidX = (safeMin.X + safeMax.X) * 0.5f, safeMidY = (safeMin.Y + safeMax.Y) * 0.5f;
        float originX = midX - (safeMidX - width * 0.5f) / ppu;
        float originY = midY - (safeMidY - height * 0.5f) / ppu;
        var offset = new Vector2(originX - Vector3.Dot(cameraPosition, right), originY - Vector3.Dot(cameraPosition, up));
        return new Frame(half, offset);
    }

    /// <summary>
    /// The corners of everything drawn in the world (blocks, the character, the goal), less the camera
    /// rig, the interface, the tap marker, which stands aside until the first tap, and the see-through
    /// effects (light bands and shadows reach far past the level; water and reflections lie under it).
    /// </summary>
    public void CollectPoints(List<Vector3> into)
    {
        into.Clear();
        renderers.Clear();
        Scene.FindAll(renderers);
        var marker = FindFirst<ClickManager>()?.clickPoint;
        Transform? rig = camRoot != null ? camRoot.transform : null;
        foreach (var r in renderers)
        {
            if (!r.visible || r.gameObject.layer == Layers.SeeThrough) continue;
            var t = r.transform;
            if (marker != null && (t == marker.transform || t.IsChildOf(marker.transform))) continue;
            if (rig is not null && t.IsChildOf(rig)) continue;
            if (r.GetComponentInParent<Canvas>() is not null || r.GetComponentInParent<TapCursor>() is not null) continue;
            var m = t.WorldMatrix;
            // The flower and the gears spin and bob: frame the room they sweep, not the pose of the moment.
            if (r.GetComponentInParent<Flow.Target>() is not null || r.GetComponentInParent<Gear>() is not null)
            {
                var sc = t.LossyScale;
                float radius = 0.87f * MathF.Max(MathF.Abs(sc.X), MathF.Max(MathF.Abs(sc.Y), MathF.Abs(sc.Z))) + SpinRoom;
                var c = m.Translation;
                for (int i = 0; i < 8; i++)
                    into.Add(c + new Vector3((i & 1) == 0 ? -radius : radius, (i & 2) == 0 ? -radius : radius, (i & 4) == 0 ? -radius : radius));
                continue;
            }
            var display = r.GetComponent<MeshDisplay>();
            if (display is not null)
            {
                foreach (var v in display.mesh.Vertices) into.Add(Vector3.Transform(v, m));
                continue;
            }
            for (int i = 0; i < 8; i++)
            {
                var c = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f);
                into.Add(Vector3.Transform(c, m));
            }
        }
    }
}
