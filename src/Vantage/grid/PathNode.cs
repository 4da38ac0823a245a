using System.Globalization;
using System.Numerics;
using Vantage.Cat;
using Vantage.View;

namespace Vantage.Grids;

/// <summary>A walkable block's node: its projected grid cell, its search bookkeeping, its tap and its crumbling.</summary>
public sealed class PathNode : Behaviour, IClickable, ISolverState
{
    [NotInLevel] public int X;
    [NotInLevel] public int Z;
    [NotInLevel] public int GCost;
    public int HCost;
    public int FCost;
    [NotInLevel] public Grid? grid;
    [NotInLevel] public PathNode? cameFromNode;
    [NotInLevel] public Vector3 fakePos;
    private SuperCat? superCat;
    public bool inGrid = true;
    public bool fragile;
    public bool working = true;
#pragma warning disable CS0169, IDE0051 // kept for the data model (the scene loader); nothing sets or reads it, so it names no type
    private Behaviour? levelManager;
#pragma warning restore CS0169, IDE0051

    // Search membership: a node reached by the running search of `markGrid` carries its stamp, so the
    // search never has to walk its open or closed list to ask.
    internal Grid? markGrid;
    internal int mark;

    // The name last given, so an unchanged cell does not build a new string at every rebuild.
    private string? givenName;
    private int namedX, namedZ;

    protected internal override void OnCreate()
    {
        superCat = FindFirst<SuperCat>();
        working = true;
    }

    /// <summary>Projects the block along the main camera's view onto y = 0 and takes the rounded cell.</summary>
    public void CalculateXZ()
    {
        ReadView(this, out var forward, out bool straightView);
        CalculateXZ(forward, straightView, null);
    }

    /// <summary>What the projection reads of the view: the main camera's forward, and whether the rig is in its straight pose.</summary>
    internal static void ReadView(Behaviour from, out Vector3 forward, out bool straightView)
    {
        var cam = from.Game.MainCamera;
        forward = cam != null ? cam.transform.Forward : -Vector3.UnitY;
        var camRoot = from.Scene.FindFirst<CamRoot>();
        straightView = camRoot != null && camRoot.thisCamState == CamRoot.CamState.Forward;
    }

    /// <summary>
    /// The projection with the view read once by the caller (the grid projects thousands of nodes), and
    /// the caller's cell names, so that views seen before name their blocks without new strings.
    /// </summary>
    internal void CalculateXZ(Vector3 forward, bool straightView, Dictionary<long, string>? names)
    {
        var p = transform.Position;
        // A view level with the ground has no crossing to project onto: the block keeps its place.
        Mathx.TryIntersectHorizontalPlane(p, forward, 0f, out var q);
        fakePos = q;
        X = Mathx.RoundToInt(q.X);
        Z = Mathx.RoundToInt(q.Z);
        GCost = 0;

        if (straightView)
        {
            if (MathF.Abs(forward.Z) > 0.9f)
            {
                X = Mathx.RoundToInt(p.X);
                Z = Mathx.RoundToInt(p.Y);
            }
            else if (MathF.Abs(forward.X) > 0.9f)
            {
                X = Mathx.RoundToInt(p.Z);
                Z = Mathx.RoundToInt(p.Y);
            }
            else if (MathF.Abs(forward.Y) > 0.9f)
            {
                X = Mathx.RoundToInt(p.X);
                Z = Mathx.RoundToInt(p.Z);
            }
            else
            {
                X = Mathx.RoundToInt(p.X);
                Z = Mathx.RoundToInt(p.Y);
            }
        }

        if (givenName is null || namedX != X || namedZ != Z || !ReferenceEquals(gameObject.name, givenName))
        {
            long key = Grid.Key(X, Z);
            if (names is null || !names.TryGetValue(key, out givenName))
            {
                givenName = X.ToString(CultureInfo.InvariantCulture) + " , " + Z.ToString(CultureInfo.InvariantCulture);
                names?.Add(key, givenName);
            }
            namedX = X;
            namedZ = Z;
            gameObject.name = givenName;
        }
    }

    /// <summary>Grid steps between this node and another (no step of the search uses it).</summary>
    public int CalculateHCost(PathNode endNode) => Math.Abs(X - endNode.X) + Math.Abs(Z - endNode.Z);

    public void CalculateFCost() => FCost = GCost + HCost;

    /// <summary>A fragile block that the cat has left stops being walkable and shrinks away.</summary>
    public void CheckFragile()
    {
        if (!fragile || !working) return;
        working = false;
        Tweens.Scale(transform, Vector3.Zero, 1f);
        Tweens.ShakePosition(transform, 1f, 0.1f, 10, 90f, false, true);
        Game.Events.RaiseCrumbled();
    }

    // A crumbled block still has its collider; only this tells it is gone.
    public void WriteSolverState(SolverStateWriter state) => state.Write(working);

    public void OnClick()
    {
        var cat = superCat;
        if (!TapFeedback(this, cat) || cat == null) return;
        if (!cat.SendTo(gameObject)) Game.Events.RaiseNoPath();
    }

    /// <summary>
    /// What a tap on a cat's block shows and sounds (<see cref="BlockTap"/>), unless a moving block
    /// carries the cat: then the "no way" cue, and false (the tap is ignored). Without the cue the
    /// marker would show and the cat stay put with nothing to say why.
    /// </summary>
    internal static bool TapFeedback(Behaviour block, SuperCat? cat)
    {
        if (cat != null && cat.currentMoveType == SuperCat.MoveType.GroundCubeMoving)
        {
            block.Game.Events.RaiseNoPath();
            return false;
        }
        BlockTap.Answer(block);
        return true;
    }
}
