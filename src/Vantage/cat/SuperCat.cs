using System.Numerics;
using Vantage.Grids;

namespace Vantage.Cat;

/// <summary>The cat: its ground probe, its choice of ground and target, and its walking.</summary>
public sealed class SuperCat : Behaviour, ISolverState
{
    public enum MoveType { Normal = 0, GroundCubeMoving = 1 }

    public enum GroundType { Grid = 0, MobiusCircle = 1, Spiral = 2 }

    public LayerMask groundLayer;
    public MobiusCircle? currentMobiusCircle;
    public float currentMobiusIndex;
    public float targetMobiusIndex;
    private Animator? animator;
    [NotInLevel] public GameObject? groundCube;
    [NotInLevel] public GameObject? targetCube;
    [NotInLevel] public GameObject? lastGroundCube;
    private int mobiusCubeCount;
    [NotInLevel] public Grid? currentGrid;
    [NotInLevel] public List<PathNode> path = new();
    [NotInLevel] public float gridTargetPosIndex;
    [NotInLevel] public float gridCurrentPosIndex;
    public Spiral? currentSpiral;
    public float currentSpiralIndex;
    public float targetSpiralIndex;
    public MoveType currentMoveType;
    public float groundMovingTimer;
    public GroundType currentGroundType;
    public bool walkingOnBothFaces;

    // Where the carried step put the cat this frame, if it did.
    private Vector3? carriedTo;
    // Whether the latest ground probe found a block, and whether the cat is stepping back onto its ground.
    private bool footing;
    private bool settling;

    internal int MobiusCubeCount => mobiusCubeCount;

    /// <summary>How many times the ground probe has cast its ray (a tap should add one).</summary>
    internal int GroundProbes { get; private set; }

    /// <summary>True once the grid walk has run past its last node (or there is none to walk).</summary>
    public bool GridWalkFinished => path.Count == 0 || gridCurrentPosIndex > gridTargetPosIndex + 0.1f;

    protected internal override void OnCreate()
    {
        animator = GetComponent<Animator>();
        CheckGroundPathNode();
        var ground = groundCube;
        if (currentMobiusCircle != null)
        {
            mobiusCubeCount = currentMobiusCircle.cubeList.Count;
            float index = ground != null ? currentMobiusCircle.cubeList.IndexOf(ground) : -1;
            currentMobiusIndex = index;
            targetMobiusIndex = index;
        }
        if (ground == null) return;
        var node = ground.GetComponent<PathNode>();
        if (node != null && node.inGrid) currentGroundType = GroundType.Grid;
        if (ground.GetComponentInParent<MobiusCircle>() != null) currentGroundType = GroundType.MobiusCircle;
        var spiral = ground.GetComponentInParent<Spiral>();
        if (spiral != null)
        {
            currentGroundType = GroundType.Spiral;
            // Start where the cat stands, not at the spiral's first block.
            int at = IndexOnSpiral(spiral, node);
            if (at >= 0)
            {
                currentSpiralIndex = at;
                targetSpiralIndex = at;
            }
        }
    }

    protected internal override void OnFrame()
    {
        carriedTo = null;
        if (currentMoveType == MoveType.GroundCubeMoving) CarriedStep();
        switch (currentGroundType)
        {
            case GroundType.Grid: GridStep(); break;
            case GroundType.MobiusCircle: RingStep(); break;
            case GroundType.Spiral: SpiralStep(); break;
        }
    }

    protected internal override void OnAfterFrame()
    {
        // The carrying block's tween ran after the carried step: put the cat back on the face it
        // has moved to, so the two are drawn together. A walk that placed the cat itself keeps its place.
        if (carriedTo is { } at && transform.Position == at && groundCube != null)
            transform.Position = TopFacePoint(groundCube.transform);
        CheckGroundPathNode();
        bool resting = currentMoveType == MoveType.Normal && Resting;
        if (resting) BoardMovingGround();
        if (resting && currentMoveType == MoveType.Normal && currentGroundType == GroundType.Grid) SettleOnGround();
        else settling = false;
    }

    /// <summary>Whether the cat stands still of its own accord: not carried, and no walk places it this frame.</summary>
    internal bool IsResting => currentMoveType == MoveType.Normal && Resting;

    // Whether this frame's walking rule leaves the cat where it is: the walk is on its last block (or
    // over), or the track walk has arrived.
    private bool Resting => currentGroundType switch
    {
        GroundType.Grid => path.Count == 0 || gridCurrentPosIndex >= gridTargetPosIndex,
        GroundType.MobiusCircle => MathF.Abs(targetMobiusIndex - currentMobiusIndex) <= RingArrival,
        GroundType.Spiral => MathF.Abs(targetSpiralIndex - currentSpiralIndex) <= SpiralArrival,
        _ => true,
    };

    // A walk stopped between blocks (a world turn stops the cat where it is) can leave the cat over
    // nothing: past the edge at a join that only the picture makes, or beside a block that moved away.
    // It steps back onto the face of the block it last stood on, quickly but not in one jump.
    private void SettleOnGround()
    {
        var ground = groundCube;
        if (ground == null || (!settling && footing)) return;
        var self = transform;
        var pos = self.Position;
        var to = FacePoint(ground.transform, pos);
        settling = Vector3.DistanceSquared(pos, to) > SettledDistance * SettledDistance;
        self.Position = settling ? Vector3.Lerp(pos, to, SettleRate) : to;
    }

    private const float SettleRate = 0.3f;
    private const float SettledDistance = 0.005f;

    // A cat that comes to rest on a block in the middle of its move rides it for the rest of the move,
    // as one standing there when the move began does; left behind, it would sink into the block or hang
    // in the air where the block was.
    private void BoardMovingGround()
    {
        var ground = groundCube;
        if (ground == null) return;
        var mover = ground.GetComponent<PathNodeMover>();
        if (mover == null) return;
        float left = mover.MoveSecondsLeft;
        if (left <= 0f) return;
        currentMoveType = MoveType.GroundCubeMoving;
        groundMovingTimer = left;
        transform.Position = TopFacePoint(ground.transform);
    }

    /// <summary>Finds the block under the cat; a fragile block it has just left crumbles.</summary>
    public void CheckGroundPathNode()
    {
        if (groundCube != null) lastGroundCube = groundCube;
        GroundProbes++;
        var t = transform;
        var up = t.Up;
        footing = Game.Physics.Raycast(t.Position + up * 0.15f, -up, out var hit, 0.5f, groundLayer.value);
        if (!footing) return;
        var ground = hit.collider.gameObject;
        groundCube = ground;
        var node = ground.GetComponent<PathNode>();
        if (node != null && node.inGrid) currentGrid = node.grid;
        var ring = ground.GetComponentInParent<MobiusCircle>();
        if (ring != null)
        {
            currentMobiusCircle = ring;
            mobiusCubeCount = ring.cubeList.Count;
        }
        var spiral = ground.GetComponentInParent<Spiral>();
        if (spiral != null) currentSpiral = spiral;
        if (lastGroundCube != null && lastGroundCube != ground)
        {
            var left = lastGroundCube.GetComponent<PathNode>();
            if (left != null) left.CheckFragile();
        }
    }

    /// <summary>Chooses grid, ring or spiral for a tapped block and where to walk on it.</summary>
    public void UpdateTargetCube(GameObject? targetCube) => SendTo(targetCube);

    /// <summary>
    /// <see cref="UpdateTargetCube"/>, saying whether the block gives the cat a way: false when the search
    /// finds no path there, or when the block lies off the ring or spiral the cat walks. The ground is
    /// probed once, here; the search starts from the block found.
    /// </summary>
    public bool SendTo(GameObject? targetCube)
    {
        CheckGroundPathNode();
        if (targetCube == null) return false;
        var ground = groundCube;
        var groundNode = ground != null ? ground.GetComponent<PathNode>() : null;
        var targetNode = targetCube.GetComponent<PathNode>();
        bool bothInGrid = groundNode != null && targetNode != null && groundNode.inGrid && targetNode.inGrid;

        switch (currentGroundType)
        {
            case GroundType.Spiral:
            {
                int t = IndexOnSpiral(currentSpiral, targetNode);
                // A block of this spiral is walked to along it, even where both are in the grid.
                if (t >= 0)
                {
                    targetSpiralIndex = t;
                    return true;
                }
                // A block off this spiral keeps the walk's target rather than aiming outside the list,
                // unless it is a way back: then the same tap walks there on the grid, not only switches.
                if (!bothInGrid) return false;
                currentGroundType = GroundType.Grid;
                goto case GroundType.Grid;
            }
            case GroundType.MobiusCircle:
            {
                if (bothInGrid)
                {
                    currentGroundType = GroundType.Grid;
                    var g = groundNode!.grid != null ? groundNode.grid : targetNode!.grid;
                    if (g == null) return false;
                    currentGrid = g;
                    return g.ChangeEndNode(targetNode, groundNode);
                }
                var ring = currentMobiusCircle;
                if (ring == null) return false;
                int ti = ring.cubeList.IndexOf(targetCube);
                if (ti < 0) return false; // off this ring: keep walking to the current target
                AimOnRing(ring, ti);
                return true;
            }
            case GroundType.Grid:
            {
                bool ontoTrack = false;
                var groundRing = ground != null ? ground.GetComponentInParent<MobiusCircle>() : null;
                if (groundRing != null && groundRing == targetCube.GetComponentInParent<MobiusCircle>())
                {
                    int ti = groundRing.cubeList.IndexOf(targetCube);
                    int ci = groundRing.cubeList.IndexOf(ground!);
                    if (ti >= 0 && ci >= 0)
                    {
                        currentGroundType = GroundType.MobiusCircle;
                        currentMobiusCircle = groundRing;
                        mobiusCubeCount = groundRing.cubeList.Count;
                        currentMobiusIndex = ci;
                        AimOnRing(groundRing, ti);
                        ontoTrack = true;
                    }
                }
                var groundSpiral = ground != null ? ground.GetComponentInParent<Spiral>() : null;
                if (groundSpiral != null && groundSpiral == targetCube.GetComponentInParent<Spiral>())
                {
                    int ti = IndexOnSpiral(groundSpiral, targetNode);
                    int ci = IndexOnSpiral(groundSpiral, groundNode);
                    if (ti >= 0 && ci >= 0)
                    {
                        currentGroundType = GroundType.Spiral;
                        currentSpiral = groundSpiral;
                        targetSpiralIndex = ti;
                        currentSpiralIndex = ci;
                        ontoTrack = true;
                    }
                }
                var grid = currentGrid;
                if (grid == null && targetNode != null) grid = targetNode.grid;
                bool found = grid != null && targetNode != null && grid.ChangeEndNode(targetNode, groundNode);
                this.targetCube = targetCube;
                // The path just stored belongs to the grid; walked later from its start it would
                // drag the cat back to where it left the grid.
                if (ontoTrack) FinishGridWalk();
                return found || ontoTrack;
            }
        }
        return false;
    }

    private void FinishGridWalk() => gridCurrentPosIndex = gridTargetPosIndex + 1f;

    // Sets the ring target for block index t, the shorter way round from the current index.
    private void AimOnRing(MobiusCircle ring, int t)
    {
        int c = ring.cubeList.Count;
        if (c <= 0) return;
        ReduceRingLaps(c);
        float cur = currentMobiusIndex;
        float target = t;
        if (t - cur > c * 0.5f) target = t - c;
        else if (cur - t > c * 0.5f) target = t + c;
        targetMobiusIndex = target;
    }

    // Walks round and round carry the indices away from the list: before a new target, whole laps
    // come off the current index (into 0 .. n) and the same laps off the target.
    private void ReduceRingLaps(int n)
    {
        float laps = MathF.Floor(currentMobiusIndex / n);
        if (!float.IsFinite(laps)) return;
        if (laps != 0f)
        {
            currentMobiusIndex -= laps * n;
            targetMobiusIndex -= laps * n;
        }
        // Float rounding can leave a hair below 0 land on n itself.
        if (currentMobiusIndex >= n)
        {
            currentMobiusIndex -= n;
            targetMobiusIndex -= n;
        }
    }

    /// <summary>The block slot of a ring index: rounded down, then wrapped into 0 .. n − 1 by true modulo.</summary>
    internal static int RingSlot(float index, int n)
    {
        int m = Mathx.FloorToInt(index) % n;
        return m < 0 ? m + n : m;
    }

    private static int IndexOnSpiral(Spiral? spiral, PathNode? node)
    {
        if (spiral == null || node == null) return -1;
        var list = spiral.spiralCubeList;
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], node)) return i;
        return -1;
    }

    /// <summary>Takes a found grid path and walks it from its first node.</summary>
    public void UpdatePath(List<PathNode> newPathList)
    {
        path = newPathList;
        gridCurrentPosIndex = 0f;
        gridTargetPosIndex = newPathList.Count - 1;
    }

    /// <summary>The block under the cat starts to move: ride it for a second.</summary>
    public void GroundMove()
    {
        CheckGroundPathNode();
        currentMoveType = MoveType.GroundCubeMoving;
        groundMovingTimer = 1f;
        Game.Log.Write("ground move");
    }

    private void CarriedStep()
    {
        groundMovingTimer -= DeltaTime;
        var ground = groundCube;
        if (ground != null)
        {
            var at = TopFacePoint(ground.transform);
            transform.Position = at;
            carriedTo = at;
        }
        if (groundMovingTimer <= 0f) currentMoveType = MoveType.Normal;
    }

    private static Vector3 TopFacePoint(Transform block) => block.Position + block.Up * 0.5f;

    private void RingStep()
    {
        var ring = currentMobiusCircle;
        if (ring == null) return;
        var list = ring.cubeList;
        int n = list.Count;
        if (n == 0) return;
        float c = currentMobiusIndex, t = targetMobiusIndex;
        int m = RingSlot(c, n);
        int o = m + 1 == n ? 0 : m + 1;
        var a = list[m];
        var b = list[o];
        var self = transform;
        if (t - c > RingArrival)
        {
            if (a == null || b == null)
            {
                StopAtGap(ring);
                return;
            }
            var catPos = self.Position;
            var at = a.transform;
            var bt = b.transform;
            float sA = !walkingOnBothFaces || OnUpperSide(at, catPos) ? 1f : -1f;
            float sB = !walkingOnBothFaces || OnUpperSide(bt, catPos) ? 1f : -1f;
            var na = at.Position + at.Up * (0.5f * sA);
            var nb = bt.Position + bt.Up * (0.5f * sB);
            float f = c - MathF.Floor(c);
            // Never past the target, however long the frame.
            float next = c + MathF.Min(2f * DeltaTime, t - c);
            var cam = Game.MainCamera;
            // The step that arrives stays on the straight line between the faces: the same point on
            // the screen, but resting on the block rather than in front of it, where the ground
            // probe would miss it and the cat could not step off the ring.
            if (cam != null && t - next > RingArrival)
            {
                var v = cam.transform.Forward;
                if (na.Y > nb.Y && f < 0.9f) Mathx.TryIntersectHorizontalPlane(nb, v, na.Y, out nb);
                else if (nb.Y > na.Y && f > 0.1f) Mathx.TryIntersectHorizontalPlane(na, v, nb.Y, out na);
            }
            self.Position = Mathx.Lerp(na, nb, f);
            TurnTowards(nb - na, at.Up * sA);
            c = next;
            currentMobiusIndex = c;
            SetAnimatorSpeedValue(MathF.Abs(t - c) > 0.25f ? 1f : 0f);
        }
        else if (c - t > RingArrival)
        {
            // Walking backwards into the gap stops as walking forwards does, rather than treading on the spot.
            if (a == null)
            {
                StopAtGap(ring);
                return;
            }
            var catPos = self.Position;
            var at = a.transform;
            float sA = OnUpperSide(at, catPos) ? 1f : -1f;
            var near = at.Position + at.Up * (0.5f * sA);
            Vector3 far;
            if (b != null)
            {
                var bt = b.transform;
                far = bt.Position + bt.Up * (OnUpperSide(bt, catPos) ? 0.5f : -0.5f);
            }
            else far = near - self.Forward;
            float g = MathF.Floor(c) + 1f - c;
            self.Position = Mathx.Lerp(far, near, g);
            TurnTowards(near - far, at.Up * sA);
            c -= MathF.Min(2f * DeltaTime, c - t);
            currentMobiusIndex = c;
            SetAnimatorSpeedValue(MathF.Abs(t - c) > 0.25f ? 1f : 0f);
        }
        else SetAnimatorSpeedValue(0f);
    }

    // A gap in the ring ahead: the cat aims at the block it stands on, which stops it there (or takes
    // it back to the grid), and the walk eases to rest.
    private void StopAtGap(MobiusCircle ring)
    {
        CheckGroundPathNode();
        UpdateTargetCube(groundCube);
        // Ground that is not on this ring gives no index to turn back to: stop here.
        if (currentGroundType == GroundType.MobiusCircle && ReferenceEquals(currentMobiusCircle, ring)
            && (groundCube == null || ring.cubeList.IndexOf(groundCube) < 0))
            targetMobiusIndex = currentMobiusIndex;
    }

    private void SpiralStep()
    {
        var spiral = currentSpiral;
        if (spiral == null) return;
        var list = spiral.spiralCubeList;
        int n = list.Count;
        if (n == 0) return;
        // Indices from the level data may lie outside the list; the walk never leaves it.
        float c = Math.Clamp(currentSpiralIndex, 0f, n - 1);
        float t = Math.Clamp(targetSpiralIndex, 0f, n - 1);
        if (float.IsNaN(c) || float.IsNaN(t)) return;
        currentSpiralIndex = c;
        targetSpiralIndex = t;
        PathNode? a, b;
        float f;
        bool up = t - c > SpiralArrival;
        if (up)
        {
            a = list[Mathx.FloorToInt(c)];
            b = list[Mathx.CeilToInt(c)];
            f = c - MathF.Floor(c);
        }
        else if (c - t > SpiralArrival)
        {
            a = list[Mathx.CeilToInt(c)];
            b = list[Mathx.FloorToInt(c)];
            f = MathF.Ceiling(c) - c;
        }
        else
        {
            SetAnimatorSpeedValue(0f);
            return;
        }
        if (a == null || b == null)
        {
            SetAnimatorSpeedValue(0f);
            return;
        }
        var at = a.transform;
        var bt = b.transform;
        var pa = TopFacePoint(at);
        var pb = TopFacePoint(bt);
        var self = transform;
        self.Position = Mathx.Lerp(pa, pb, f);
        c = up ? c + MathF.Min(2f * DeltaTime, t - c) : c - MathF.Min(2f * DeltaTime, c - t);
        currentSpiralIndex = c;
        SetAnimatorSpeedValue(1f);
        TurnTowards(new Vector3(pb.X - pa.X, 0f, pb.Z - pa.Z), Mathx.Up);
    }

    private const float RingArrival = 0.2f;
    private const float SpiralArrival = 0.1f;

    // A tenth of the way to the look along the direction; with no direction (or one along up) the facing stays.
    private void TurnTowards(Vector3 direction, Vector3 up)
    {
        if (!Mathx.TryLookRotation(direction, up, out var look)) return;
        var self = transform;
        self.Rotation = Mathx.Nlerp(self.Rotation, look, 0.1f);
    }

    private static bool OnUpperSide(Transform block, Vector3 catPos)
    {
        var pos = block.Position;
        return Vector3.Dot(block.Up, Mathx.Normalize(catPos - pos)) > 0f;
    }

    private void GridStep()
    {
        var p = path;
        if (p.Count == 0) return;
        if (gridCurrentPosIndex > gridTargetPosIndex + 0.1f)
        {
            SetAnimatorSpeedValue(0f);
            return;
        }
        int i = Mathx.FloorToInt(gridCurrentPosIndex);
        if (i < 0) i = 0;
        if (i > p.Count - 1) i = p.Count - 1;
        var a = p[i];
        var b = i + 1 < p.Count ? p[i + 1] : a;
        if (!ReferenceEquals(a, b) && a != null && b != null)
        {
            var t = transform;
            var catPos = t.Position;
            var ta = FacePoint(a.transform, catPos);
            var tb = FacePoint(b.transform, catPos);
            float f = gridCurrentPosIndex - i;
            var cam = Game.MainCamera;
            if (cam != null)
            {
                // Along the line of sight to the other face's height; a level view has no crossing and the points stay.
                var v = cam.transform.Forward;
                if (ta.Y > tb.Y && f < 0.9f) Mathx.TryIntersectHorizontalPlane(tb, v, ta.Y, out tb);
                else if (f > 0.1f && tb.Y > ta.Y) Mathx.TryIntersectHorizontalPlane(ta, v, tb.Y, out ta);
            }
            t.Position = Mathx.Lerp(ta, tb, f);
            // A vertical step (the straight view's height axis) has no heading of its own: keep the facing.
            TurnTowards(tb - ta, Mathx.Up);
        }
        SetAnimatorSpeedValue(gridTargetPosIndex - gridCurrentPosIndex > 0.1f ? 1f : 0f);
        gridCurrentPosIndex += 2f * DeltaTime;
    }

    // The face of the block the cat stands on: the upper one, or the lower one from below when allowed.
    private Vector3 FacePoint(Transform block, Vector3 catPos)
    {
        float side = walkingOnBothFaces && !OnUpperSide(block, catPos) ? -1f : 1f;
        return block.Position + block.Up * (0.5f * side);
    }

    /// <summary>Eases the walk animation's "speed" a tenth of the way to the value.</summary>
    public void SetAnimatorSpeedValue(float targetValue) => WalkCycle.EaseSpeed(animator, targetValue);

    /// <summary>
    /// The block the cat stands on, which face of it, and on which track, for the solver. Where on the
    /// face it came to rest (a walk ends a little short of the centre, on the side it came from) and
    /// its facing do not matter.
    /// </summary>
    public void WriteSolverState(SolverStateWriter state)
    {
        state.Write(groundCube);
        var ground = groundCube;
        if (ground != null) state.Write(Vector3.Dot(transform.Position - ground.transform.Position, ground.transform.Up) >= 0f);
        state.Write((long)currentGroundType);
        state.Write((long)currentMoveType);
        if (currentGroundType == GroundType.MobiusCircle && mobiusCubeCount > 0)
        {
            // Round and round the ring is the same place.
            state.Write(RingSlot(Mathx.RoundToInt(currentMobiusIndex), mobiusCubeCount));
        }
        else if (currentGroundType == GroundType.Spiral) state.Write(Mathx.RoundToInt(currentSpiralIndex));
    }

    /// <summary>Footfall of one foot (animation event).</summary>
    public void StepA() => Footfall(0);

    /// <summary>Footfall of the other foot (animation event).</summary>
    public void StepB() => Footfall(1);

    private void Footfall(int foot) => WalkCycle.Footfall(animator, foot);
}
