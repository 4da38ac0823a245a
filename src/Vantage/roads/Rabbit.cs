using System.Numerics;

namespace Vantage.Roads;

/// <summary>
/// The rabbit: cuts its walk out of the open road the target search gives it, then moves along the walk
/// by a fractional index, keeping to the straight screen line between cube tops where heights differ.
/// </summary>
public sealed class Rabbit : Behaviour, ISolverState
{
    private const float TurnSmoothing = 0.1f;
    // Stepping down, the rabbit keeps to the upper height for this much of the step, then drops.
    private const float DropFraction = 0.9f;
    // Closer than this to the walk's end the walking animation eases out.
    private const float StopDistance = 0.25f;
    // Moved further than this since its last step, the rabbit is found on the screen, not by its step.
    private const float PlacedSlack = 1e-4f;
    // Further than this off the screen line of its last step, it is not on that step at all.
    private const float OffLineSlack = 0.05f;

    private Animator? animator;
    [NotInLevel] public Vector3 targetPos;
    public float speed;
    [NotInLevel] public List<SingleCube>? currentRoadList;
    [NotInLevel] public List<SingleCube> workingRoadList = new();
    [NotInLevel] public GameObject? currentCube;
    [NotInLevel] public GameObject? targetCube;
    [NotInLevel] public float newCurrentIndex;
    [NotInLevel] public float newTargetIndex;
    private RoadManager? roadManager;

    // Where the latest walking step put the rabbit: the next cut starts the walk from there, and cubes
    // moved later in the same frame (the water's rafts) can have it put back where their tops are now.
    private float placedIndex;
    private long placedFrame = -1;
    private List<SingleCube>? placedWalk;
    private Vector3 placedAt;
    // A walk that first comes back along the step the rabbit is drawn on begins at a cube it never
    // reached: the cube under it stays the one it stands on until it is back there.
    private int firstReached;

    /// <summary>True while the walk has a way still to go.</summary>
    public bool Walking => workingRoadList.Count >= 2 && newCurrentIndex <= newTargetIndex;

    protected internal override void OnCreate()
    {
        animator = GetComponent<Animator>();
        targetPos = transform.Position;
        roadManager = FindFirst<RoadManager>();
    }

    /// <summary>The road cube the rabbit stands on, for the solver; where on its top the walk ended does not matter.</summary>
    public void WriteSolverState(SolverStateWriter state) => state.Write(currentCube);

    /// <summary>The top of a road cube: where the rabbit stands on it.</summary>
    public static Vector3 TopOf(SingleCube cube) => cube.transform.Position + new Vector3(0f, 0.5f, 0f);

    /// <summary>
    /// Cuts the walk from the current cube to the target cube out of the road list, to start where the
    /// rabbit is drawn. Between the current cube and another, a walk that heads for that other cube goes
    /// on from the share of the step already covered; one that heads elsewhere first comes back along
    /// that step to the current cube. A cube that is not on the road leaves the walk as it was.
    /// </summary>
    public void CheckRoadLine()
    {
        var road = currentRoadList;
        if (road is null) return;
        int i = IndexOn(road, currentCube);
        int t = IndexOn(road, targetCube);
        if (i < 0 || t < 0) return;

        var here = road[i];
        var other = DrawnStep(here, out float share);
        bool comeBack = other != null && Math.Abs(t - i) >= 1 && !ReferenceEquals(road[i < t ? i + 1 : i - 1], other);

        // A new list: the walk must not change when the road it came from is rebuilt.
        var walk = new List<SingleCube>(Math.Abs(t - i) + 2);
        if (comeBack) walk.Add(other!);
        if (i > t) for (int k = i; k >= t; k--) walk.Add(road[k]);
        else for (int k = i; k <= t; k++) walk.Add(road[k]);
        workingRoadList = walk;
        firstReached = comeBack ? 1 : 0;

        newTargetIndex = walk.Count - 1;
        // A tap on the cube under it (a walk of one cube) stops it where it is drawn.
        newCurrentIndex = walk.Count < 2 || other == null ? 0f : comeBack ? 1f - share : share;
    }

    /// <summary>
    /// The step the rabbit is drawn on, from the cube <paramref name="here"/> it stands on: the cube at
    /// the step's other end and the share of the way from <paramref name="here"/>; null when it stands on
    /// a top. The last walking step says which step; the share is that step's own while the rabbit has
    /// not been moved since, else read off the screen.
    /// </summary>
    private SingleCube? DrawnStep(SingleCube? here, out float share)
    {
        share = 0f;
        var walk = placedWalk;
        if (here == null || walk is null || !float.IsFinite(placedIndex)) return null;
        int a = Math.Clamp(Mathx.FloorToInt(placedIndex), 0, walk.Count - 1);
        int b = Math.Clamp(Mathx.CeilToInt(placedIndex), 0, walk.Count - 1);
        var from = walk[a];
        var to = walk[b];
        if (from == null || to == null || a == b || ReferenceEquals(from, to)) return null;
        float f = Mathx.Clamp01(placedIndex - a);
        SingleCube other;
        if (ReferenceEquals(from, here)) other = to;
        else if (ReferenceEquals(to, here)) { other = from; f = 1f - f; }
        else return null;
        if ((transform.Position - placedAt).Length() > PlacedSlack && !ShareOnScreen(here, other, out f)) return null;
        share = f;
        return share > 0f ? other : null;
    }

    // The share of the screen line from one cube's top to the other's where the rabbit is drawn; false
    // when it is not on that line (or the line has no length on the screen).
    private bool ShareOnScreen(SingleCube here, SingleCube other, out float share)
    {
        share = 0f;
        var view = Mathx.Normalize(ViewDirection());
        var p = TopOf(here);
        var e = TopOf(other) - p;
        var v = transform.Position - p;
        e -= view * Vector3.Dot(e, view);
        v -= view * Vector3.Dot(v, view);
        float len2 = e.LengthSquared();
        if (!(len2 > Mathx.Epsilon)) return false;
        float g = Vector3.Dot(v, e) / len2;
        if (!float.IsFinite(g) || g < -0.01f || g > 1.01f || (v - e * g).Length() > OffLineSlack) return false;
        share = Mathx.Clamp01(g);
        return true;
    }

    private static int IndexOn(List<SingleCube> road, GameObject? cube)
    {
        if (cube == null) return -1;
        for (int k = 0; k < road.Count; k++)
        {
            var c = road[k];
            if (c != null && ReferenceEquals(c.gameObject, cube)) return k;
        }
        return -1;
    }

    protected internal override void OnFrame() => WalkStep(DeltaTime);

    private void WalkStep(float dt)
    {
        var walk = workingRoadList;
        int count = walk.Count;
        if (count >= 2)
        {
            if (newCurrentIndex <= newTargetIndex) Move(walk, count, dt);
            int k = Mathx.FloorToInt(newCurrentIndex);
            if (k >= firstReached && k < count && walk[k] != null)
            {
                var rm = roadManager;
                if (rm != null) rm.cubeGrounded = walk[k].gameObject;
                currentCube = walk[k].gameObject;
            }
        }
        SetAnimatorSpeed(MathF.Abs(newTargetIndex - newCurrentIndex) > StopDistance ? 1f : 0f);
    }

    private void Move(List<SingleCube> walk, int count, float dt)
    {
        if (!float.IsFinite(newCurrentIndex) || newCurrentIndex < 0f) newCurrentIndex = 0f;
        if (PlaceAt(walk, count, newCurrentIndex, out var p, out var q))
        {
            var t = transform;
            var d = new Vector3(q.X - p.X, 0f, q.Z - p.Z);
            if (!(d.Length() >= Mathx.Epsilon)) d = t.Forward;
            if (Mathx.TryLookRotation(d, Mathx.Up, out var look))
                t.Rotation = Mathx.Nlerp(t.Rotation, look, TurnSmoothing);
            placedIndex = newCurrentIndex;
            placedFrame = Game.Time.FrameCount;
            placedWalk = walk;
            placedAt = t.Position;
        }
        float advance = speed * dt;
        if (!(advance > 0f) || !float.IsFinite(advance)) advance = 0f;
        newCurrentIndex += advance;
    }

    // Puts the rabbit at a place on the walk, from the cubes' tops as they are now; false (and no move)
    // where a cube of the step is gone. P and Q are the step's ends as adjusted for its height.
    private bool PlaceAt(List<SingleCube> walk, int count, float index, out Vector3 p, out Vector3 q)
    {
        int a = Math.Min(Mathx.FloorToInt(index), count - 1);
        int b = Math.Min(Mathx.CeilToInt(index), count - 1);
        var ca = walk[a];
        var cb = walk[b];
        p = q = default;
        if (ca == null || cb == null) return false;
        p = TopOf(ca);
        q = TopOf(cb);
        float f = index - a;
        AdjustForHeight(ref p, ref q, f, ViewDirection());
        transform.Position = p + (q - p) * Mathx.Clamp01(f);
        return true;
    }

    /// <summary>
    /// When this frame's walking step moved the rabbit, puts it back on its walk where the cubes' tops
    /// are now (they may have moved since, as rafts on moving water do) and says so; otherwise does nothing.
    /// </summary>
    public bool FollowWalk()
    {
        // A walk cut since (a tap later in the frame) starts from where the rabbit is: leave it there.
        var walk = workingRoadList;
        if (placedFrame != Game.Time.FrameCount || !ReferenceEquals(walk, placedWalk) || walk.Count < 2) return false;
        if (!PlaceAt(walk, walk.Count, placedIndex, out _, out _)) return false;
        placedAt = transform.Position;
        return true;
    }

    /// <summary>
    /// Between tops at different heights, moves one end along the line of sight so the step looks flat
    /// on the screen: stepping up the whole step runs at the upper height; stepping down it runs there
    /// until the drop fraction, then at the true place. A level view has no crossing: the points stay.
    /// </summary>
    public static void AdjustForHeight(ref Vector3 p, ref Vector3 q, float fraction, Vector3 view)
    {
        if (p.Y < q.Y) Mathx.TryIntersectHorizontalPlane(p, view, q.Y, out p);
        else if (p.Y > q.Y && fraction < DropFraction) Mathx.TryIntersectHorizontalPlane(q, view, p.Y, out q);
    }

    private Vector3 ViewDirection()
    {
        var cam = Game.MainCamera;
        return cam != null ? cam.transform.Forward : -Mathx.Up;
    }

    /// <summary>Eases the walk animation's "speed" a tenth of the way to the value.</summary>
    public void SetAnimatorSpeed(float targetSpeed) => WalkCycle.EaseSpeed(animator, targetSpeed);

    /// <summary>Footfall of the front paws (animation event).</summary>
    public void StepA() => Footfall(0);

    /// <summary>Footfall of the hind feet (animation event).</summary>
    public void StepB() => Footfall(1);

    private void Footfall(int foot) => WalkCycle.Footfall(animator, foot);
}
