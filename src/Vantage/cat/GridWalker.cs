using Vantage.Grids;

namespace Vantage.Cat;

/// <summary>The cat's walk along the path the grid found, two nodes a second, across the joins the picture makes.</summary>
internal sealed class GridWalker : CatWalker
{
    public GridWalker(SuperCat cat) : base(cat) { }

    private List<PathNode> Path => Cat.path;

    private float Current
    {
        get => Cat.gridCurrentPosIndex;
        set => Cat.gridCurrentPosIndex = value;
    }

    private float Target => Cat.gridTargetPosIndex;

    /// <summary>True once the walk has run past its last node (or there is none to walk).</summary>
    public bool Finished => Path.Count == 0 || Current > Target + 0.1f;

    public override bool Resting => Path.Count == 0 || Current >= Target;

    /// <summary>Takes a found path and walks it from its first node.</summary>
    public void Take(List<PathNode> path)
    {
        Cat.path = path;
        Current = 0f;
        Cat.gridTargetPosIndex = path.Count - 1;
    }

    /// <summary>
    /// Ends the walk where it is: the cat has gone onto a track, and the path belongs to the grid; walked
    /// later from its start it would drag the cat back to where it left the grid.
    /// </summary>
    public void Finish() => Current = Target + 1f;

    public override void Step(float dt)
    {
        var p = Path;
        if (p.Count == 0) return;
        var cat = Cat;
        if (Current > Target + 0.1f)
        {
            cat.SetAnimatorSpeedValue(0f);
            return;
        }
        int i = Mathx.FloorToInt(Current);
        if (i < 0) i = 0;
        if (i > p.Count - 1) i = p.Count - 1;
        var a = p[i];
        var b = i + 1 < p.Count ? p[i + 1] : a;
        if (!ReferenceEquals(a, b) && a != null && b != null)
        {
            var t = cat.transform;
            var catPos = t.Position;
            var ta = cat.FacePoint(a.transform, catPos);
            var tb = cat.FacePoint(b.transform, catPos);
            float f = Current - i;
            var cam = cat.Game.MainCamera;
            if (cam != null)
            {
                // Along the line of sight to the other face's height; a level view has no crossing and the points stay.
                var v = cam.transform.Forward;
                if (ta.Y > tb.Y && f < 0.9f) Mathx.TryIntersectHorizontalPlane(tb, v, ta.Y, out tb);
                else if (f > 0.1f && tb.Y > ta.Y) Mathx.TryIntersectHorizontalPlane(ta, v, tb.Y, out ta);
            }
            t.Position = Mathx.Lerp(ta, tb, f);
            // A vertical step (the straight view's height axis) has no heading of its own: keep the facing.
            cat.TurnTowards(tb - ta, Mathx.Up);
        }
        cat.SetAnimatorSpeedValue(Target - Current > 0.1f ? 1f : 0f);
        Current += 2f * dt;
    }
}
