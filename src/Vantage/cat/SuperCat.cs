using System.Numerics;
using Vantage.Grids;

namespace Vantage.Cat;

/// <summary>
/// The cat: its ground probe, its choice of ground and target for a tap, and which of its three
/// walkers (<see cref="GridWalker"/>, <see cref="RingWalker"/>, <see cref="SpiralWalker"/>) walks it.
/// </summary>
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

    // The walkers keep their places in the fields above; each belongs to this cat for its life (a copy
    // of the cat makes its own).
    private readonly GridWalker gridWalk;
    private readonly RingWalker ringWalk;
    private readonly SpiralWalker spiralWalk;

    // Where the carried step put the cat this frame, if it did.
    private Vector3? carriedTo;
    // Whether the latest ground probe found a block, and whether the cat is stepping back onto its ground.
    private bool footing;
    private bool settling;

    public SuperCat()
    {
        gridWalk = new GridWalker(this);
        ringWalk = new RingWalker(this);
        spiralWalk = new SpiralWalker(this);
    }

    internal int MobiusCubeCount
    {
        get => mobiusCubeCount;
        set => mobiusCubeCount = value;
    }

    /// <summary>How many times the ground probe has cast its ray (a tap should add one).</summary>
    internal int GroundProbes { get; private set; }

    /// <summary>True once the grid walk has run past its last node (or there is none to walk).</summary>
    public bool GridWalkFinished => gridWalk.Finished;

    // The walker of the ground the cat is on; none for a ground type a level made up.
    private CatWalker? Walker => currentGroundType switch
    {
        GroundType.Grid => gridWalk,
        GroundType.MobiusCircle => ringWalk,
        GroundType.Spiral => spiralWalk,
        _ => null,
    };

    protected internal override void OnCreate()
    {
        Game.Events.TurnLocked += StopOnGround;
        animator = GetComponent<Animator>();
        CheckGroundPathNode();
        var ground = groundCube;
        if (currentMobiusCircle != null) ringWalk.StandOn(currentMobiusCircle, ground);
        if (ground == null) return;
        var node = ground.GetComponent<PathNode>();
        if (node != null && node.inGrid) currentGroundType = GroundType.Grid;
        if (ground.GetComponentInParent<MobiusCircle>() != null) currentGroundType = GroundType.MobiusCircle;
        var spiral = ground.GetComponentInParent<Spiral>();
        if (spiral != null)
        {
            currentGroundType = GroundType.Spiral;
            spiralWalk.StandOn(spiral, node);
        }
    }

    protected internal override void OnRemoved() => Game.Events.TurnLocked -= StopOnGround;

    // A world turn stops the cat: it is sent to the block it stands on.
    private void StopOnGround() => UpdateTargetCube(groundCube);

    protected internal override void OnFrame()
    {
        carriedTo = null;
        if (currentMoveType == MoveType.GroundCubeMoving) CarriedStep();
        Walker?.Step(DeltaTime);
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

    private bool Resting => Walker?.Resting ?? true;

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
                // A block of this spiral is walked to along it, even where both are in the grid.
                if (spiralWalk.TryAim(targetNode)) return true;
                // A block off this spiral keeps the walk's target rather than aiming outside the list,
                // unless it is a way back: then the same tap walks there on the grid, not only switches.
                if (!bothInGrid) return false;
                currentGroundType = GroundType.Grid;
                return SendOnGrid(targetCube, ground, groundNode, targetNode);
            case GroundType.MobiusCircle:
                if (bothInGrid) return LeaveRing(groundNode!, targetNode!);
                return ringWalk.TryAim(targetCube);
            case GroundType.Grid:
                return SendOnGrid(targetCube, ground, groundNode, targetNode);
        }
        return false;
    }

    // Off a ring onto the grid: the search runs on the grid of either block.
    private bool LeaveRing(PathNode groundNode, PathNode targetNode)
    {
        currentGroundType = GroundType.Grid;
        var g = groundNode.grid != null ? groundNode.grid : targetNode.grid;
        if (g == null) return false;
        currentGrid = g;
        return g.ChangeEndNode(targetNode, groundNode);
    }

    // A tap while on the grid: a block of the ring or spiral the cat stands on takes it onto that
    // track from where it stands; the grid's search runs whatever the ground.
    private bool SendOnGrid(GameObject targetCube, GameObject? ground, PathNode? groundNode, PathNode? targetNode)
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
                ringWalk.Enter(groundRing, ci, ti);
                ontoTrack = true;
            }
        }
        var groundSpiral = ground != null ? ground.GetComponentInParent<Spiral>() : null;
        if (groundSpiral != null && groundSpiral == targetCube.GetComponentInParent<Spiral>())
        {
            int ti = SpiralWalker.IndexOf(groundSpiral, targetNode);
            int ci = SpiralWalker.IndexOf(groundSpiral, groundNode);
            if (ti >= 0 && ci >= 0)
            {
                currentGroundType = GroundType.Spiral;
                spiralWalk.Enter(groundSpiral, ci, ti);
                ontoTrack = true;
            }
        }
        var grid = currentGrid;
        if (grid == null && targetNode != null) grid = targetNode.grid;
        bool found = grid != null && targetNode != null && grid.ChangeEndNode(targetNode, groundNode);
        this.targetCube = targetCube;
        if (ontoTrack) gridWalk.Finish();
        return found || ontoTrack;
    }

    /// <summary>Takes a found grid path and walks it from its first node.</summary>
    public void UpdatePath(List<PathNode> newPathList) => gridWalk.Take(newPathList);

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

    internal static Vector3 TopFacePoint(Transform block) => block.Position + block.Up * 0.5f;

    // A tenth of the way to the look along the direction; with no direction (or one along up) the facing stays.
    internal void TurnTowards(Vector3 direction, Vector3 up)
    {
        if (!Mathx.TryLookRotation(direction, up, out var look)) return;
        var self = transform;
        self.Rotation = Mathx.Nlerp(self.Rotation, look, 0.1f);
    }

    internal static bool OnUpperSide(Transform block, Vector3 catPos)
    {
        var pos = block.Position;
        return Vector3.Dot(block.Up, Mathx.Normalize(catPos - pos)) > 0f;
    }

    // The face of the block the cat stands on: the upper one, or the lower one from below when allowed.
    internal Vector3 FacePoint(Transform block, Vector3 catPos)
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
        if (currentGroundType == GroundType.MobiusCircle) ringWalk.WriteSolverState(state);
        else if (currentGroundType == GroundType.Spiral) spiralWalk.WriteSolverState(state);
    }

    /// <summary>Footfall of one foot (animation event).</summary>
    public void StepA() => Footfall(0);

    /// <summary>Footfall of the other foot (animation event).</summary>
    public void StepB() => Footfall(1);

    private void Footfall(int foot) => WalkCycle.Footfall(animator, foot);
}
