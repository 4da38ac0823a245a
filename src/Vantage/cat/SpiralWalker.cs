using System.Numerics;
using Vantage.Grids;

namespace Vantage.Cat;

/// <summary>The cat's walk along a spiral by index, up or down it, on the blocks' upper faces; it never leaves the list.</summary>
internal sealed class SpiralWalker : CatWalker
{
    /// <summary>A walk this close to its target has arrived.</summary>
    public const float Arrival = 0.1f;

    public SpiralWalker(SuperCat cat) : base(cat) { }

    private float Current
    {
        get => Cat.currentSpiralIndex;
        set => Cat.currentSpiralIndex = value;
    }

    private float Target
    {
        get => Cat.targetSpiralIndex;
        set => Cat.targetSpiralIndex = value;
    }

    public override bool Resting => MathF.Abs(Target - Current) <= Arrival;

    /// <summary>The index of a node on a spiral, or −1.</summary>
    public static int IndexOf(Spiral? spiral, PathNode? node)
    {
        if (spiral == null || node == null) return -1;
        var list = spiral.spiralCubeList;
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], node)) return i;
        return -1;
    }

    /// <summary>The level starts with the cat where it stands on the spiral, not at its first block.</summary>
    public void StandOn(Spiral spiral, PathNode? node)
    {
        int at = IndexOf(spiral, node);
        if (at < 0) return;
        Current = at;
        Target = at;
    }

    /// <summary>Steps onto a spiral from the grid at block <paramref name="from"/>, bound for block <paramref name="to"/>.</summary>
    public void Enter(Spiral spiral, int from, int to)
    {
        Cat.currentSpiral = spiral;
        Target = to;
        Current = from;
    }

    /// <summary>Aims at a node of the spiral walked; false for one off it (the walk keeps its target).</summary>
    public bool TryAim(PathNode? node)
    {
        int t = IndexOf(Cat.currentSpiral, node);
        if (t < 0) return false;
        Target = t;
        return true;
    }

    public override void Step(float dt)
    {
        var cat = Cat;
        var spiral = cat.currentSpiral;
        if (spiral == null) return;
        var list = spiral.spiralCubeList;
        int n = list.Count;
        if (n == 0) return;
        // Indices from the level data may lie outside the list; the walk never leaves it.
        float c = Math.Clamp(Current, 0f, n - 1);
        float t = Math.Clamp(Target, 0f, n - 1);
        if (float.IsNaN(c) || float.IsNaN(t)) return;
        Current = c;
        Target = t;
        PathNode? a, b;
        float f;
        bool up = t - c > Arrival;
        if (up)
        {
            a = list[Mathx.FloorToInt(c)];
            b = list[Mathx.CeilToInt(c)];
            f = c - MathF.Floor(c);
        }
        else if (c - t > Arrival)
        {
            a = list[Mathx.CeilToInt(c)];
            b = list[Mathx.FloorToInt(c)];
            f = MathF.Ceiling(c) - c;
        }
        else
        {
            cat.SetAnimatorSpeedValue(0f);
            return;
        }
        if (a == null || b == null)
        {
            cat.SetAnimatorSpeedValue(0f);
            return;
        }
        var pa = SuperCat.TopFacePoint(a.transform);
        var pb = SuperCat.TopFacePoint(b.transform);
        cat.transform.Position = Mathx.Lerp(pa, pb, f);
        Current = up ? c + MathF.Min(2f * dt, t - c) : c - MathF.Min(2f * dt, c - t);
        cat.SetAnimatorSpeedValue(1f);
        cat.TurnTowards(new Vector3(pb.X - pa.X, 0f, pb.Z - pa.Z), Mathx.Up);
    }

    /// <summary>Which block of the spiral the cat stands on, for the solver.</summary>
    public void WriteSolverState(SolverStateWriter state) => state.Write(Mathx.RoundToInt(Current));
}
