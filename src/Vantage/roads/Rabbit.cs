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
    /// Cuts the walk from the current cube to the target cube out of the road list and carries over the
    /// distance already covered from the current cube. A cube that is not on the road leaves the walk as it was.
    /// </summary>
    public void CheckRoadLine()
    {
        var road = currentRoadList;
        if (road is null) return;
        int i = IndexOn(road, currentCube);
        int t = IndexOn(road, targetCube);
        if (i < 0 || t < 0) return;

        // A new list: the walk must not change when the road it came from is rebuilt.
        var walk = new List<SingleCube>(Math.Abs(t - i) + 1);
        if (i > t) for (int k = i; k >= t; k--) walk.Add(road[k]);
        else for (int k = i; k <= t; k++) walk.Add(road[k]);
        workingRoadList = walk;

        newTargetIndex = walk.Count - 1;
        newCurrentIndex = 0f;
        if (walk.Count >= 2 && walk[0] != null && walk[1] != null)
        {
            var t0 = TopOf(walk[0]);
            float step = Vector3.Distance(t0, TopOf(walk[1]));
            // Coincident cubes (nested areas, a cube twice in a row) have no step to measure a share of.
            float f = step > Mathx.Epsilon ? Vector3.Distance(transform.Position, t0) / step : 0f;
            // Never past the second cube: the fraction is a share of the first step.
            newCurrentIndex = float.IsFinite(f) ? Math.Clamp(f, 0f, MathF.Min(1f, newTargetIndex)) : 0f;
        }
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
            if (k >= 0 && k < count && walk[k] != null)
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
        int a = Math.Min(Mathx.FloorToInt(newCurrentIndex), count - 1);
        int b = Math.Min(Mathx.CeilToInt(newCurrentIndex), count - 1);
        var ca = walk[a];
        var cb = walk[b];
        if (ca != null && cb != null)
        {
            var p = TopOf(ca);
            var q = TopOf(cb);
            float f = newCurrentIndex - a;
            AdjustForHeight(ref p, ref q, f, ViewDirection());
            var t = transform;
            t.Position = p + (q - p) * Mathx.Clamp01(f);
            var d = new Vector3(q.X - p.X, 0f, q.Z - p.Z);
            if (!(d.Length() >= Mathx.Epsilon)) d = t.Forward;
            if (Mathx.TryLookRotation(d, Mathx.Up, out var look))
                t.Rotation = Mathx.Nlerp(t.Rotation, look, TurnSmoothing);
        }
        float advance = speed * dt;
        if (!(advance > 0f) || !float.IsFinite(advance)) advance = 0f;
        newCurrentIndex += advance;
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
