using System.Numerics;
using Vantage.Flow;
using Vantage.Grids;

namespace Vantage.Cat;

/// <summary>The cat: its ground probe, its choice of ground and target, and its walking.</summary>
public sealed class SuperCat : Behaviour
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

    private AudioManager? audioManager;

    internal int MobiusCubeCount => mobiusCubeCount;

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
        if (currentMoveType == MoveType.GroundCubeMoving) CarriedStep();
        if (currentGroundType == GroundType.Grid) GridStep();
    }

    protected internal override void OnAfterFrame() => CheckGroundPathNode();

    /// <summary>Finds the block under the cat; a fragile block it has just left crumbles.</summary>
    public void CheckGroundPathNode()
    {
        if (groundCube != null) lastGroundCube = groundCube;
        var t = transform;
        var up = t.Up;
        if (!Game.Physics.Raycast(t.Position + up * 0.15f, -up, out var hit, 0.5f, groundLayer.value)) return;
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
    public void UpdateTargetCube(GameObject? targetCube)
    {
        CheckGroundPathNode();
        if (targetCube == null) return;
        var ground = groundCube;
        var groundNode = ground != null ? ground.GetComponent<PathNode>() : null;
        var targetNode = targetCube.GetComponent<PathNode>();
        bool bothInGrid = groundNode != null && targetNode != null && groundNode.inGrid && targetNode.inGrid;

        switch (currentGroundType)
        {
            case GroundType.Spiral:
            {
                int t = IndexOnSpiral(currentSpiral, targetNode);
                // A block off this spiral keeps the walk's target rather than aiming outside the list.
                if (t >= 0) targetSpiralIndex = t;
                if (bothInGrid) currentGroundType = GroundType.Grid;
                return;
            }
            case GroundType.MobiusCircle:
            {
                if (bothInGrid)
                {
                    currentGroundType = GroundType.Grid;
                    var g = groundNode!.grid != null ? groundNode.grid : targetNode!.grid;
                    if (g != null)
                    {
                        currentGrid = g;
                        g.ChangeEndNode(targetNode);
                    }
                    return;
                }
                var ring = currentMobiusCircle;
                if (ring == null) return;
                int ti = ring.cubeList.IndexOf(targetCube);
                if (ti < 0) return; // off this ring: keep walking to the current target
                AimOnRing(ring, ti);
                return;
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
                if (grid != null && targetNode != null) grid.ChangeEndNode(targetNode);
                this.targetCube = targetCube;
                // The path just stored belongs to the grid; walked later from its start it would
                // drag the cat back to where it left the grid.
                if (ontoTrack) FinishGridWalk();
                return;
            }
        }
    }

    private void FinishGridWalk() => gridCurrentPosIndex = gridTargetPosIndex + 1f;

    // Sets the ring target for block index t, the shorter way round from the current index.
    private void AimOnRing(MobiusCircle ring, int t)
    {
        int c = ring.cubeList.Count;
        if (c <= 0) return;
        // Walks round and round carry the index away from the list. Within half a ring of it the
        // choice below still finds the shorter way; further out, bring it back by whole rings first.
        float cur = currentMobiusIndex;
        if (cur < -0.5f * c || cur > 1.5f * c)
        {
            cur -= MathF.Floor(cur / c) * c;
            if (cur >= c) cur -= c;
            currentMobiusIndex = cur;
        }
        float target = t;
        if (t - cur > c * 0.5f) target = t - c;
        else if (cur - t > c * 0.5f) target = t + c;
        targetMobiusIndex = target;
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
            var gt = ground.transform;
            transform.Position = gt.Position + gt.Up * 0.5f;
        }
        if (groundMovingTimer <= 0f) currentMoveType = MoveType.Normal;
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
            if (Mathx.TryLookRotation(tb - ta, Mathx.Up, out var look))
                t.Rotation = Mathx.Nlerp(t.Rotation, look, 0.1f);
        }
        SetAnimatorSpeedValue(gridTargetPosIndex - gridCurrentPosIndex > 0.1f ? 1f : 0f);
        gridCurrentPosIndex += 2f * DeltaTime;
    }

    // The face of the block the cat stands on: the upper one, or the lower one from below when allowed.
    private Vector3 FacePoint(Transform block, Vector3 catPos)
    {
        var pos = block.Position;
        var up = block.Up;
        float side = 1f;
        if (walkingOnBothFaces && !(Vector3.Dot(up, Mathx.Normalize(catPos - pos)) > 0f)) side = -1f;
        return pos + up * (0.5f * side);
    }

    /// <summary>Eases the walk animation's "speed" a tenth of the way to the value.</summary>
    public void SetAnimatorSpeedValue(float targetValue) => WalkCycle.EaseSpeed(animator, targetValue);

    /// <summary>Footfall of one foot (animation event).</summary>
    public void StepA() => Footfall(0);

    /// <summary>Footfall of the other foot (animation event).</summary>
    public void StepB() => Footfall(1);

    private void Footfall(int foot)
    {
        if (!WalkCycle.Striding(animator)) return;
        if (audioManager == null) audioManager = FindFirst<AudioManager>();
        if (audioManager != null) audioManager.PlayStep(foot);
    }
}
