using System.Numerics;
using Vantage.Cat;
using Vantage.Roads;
using Vantage.View;

namespace Vantage.Generator;

/// <summary>
/// Reads the walk an action made from the game itself: the cat's searched path, the rabbit's cut walk.
/// A step between two blocks that share no face in space, yet lie side by side in the picture, is a
/// join only the picture makes.
/// </summary>
internal static class WalkCheck
{
    private const float Tolerance = 0.02f;

    /// <summary>The walk the character holds now (compared after the action: the same list, no new walk).</summary>
    public static object? Walking(Game game)
    {
        var cat = game.Scene.FindFirst<SuperCat>();
        if (cat is not null) return cat.path;
        return game.Scene.FindFirst<Rabbit>()?.workingRoadList;
    }

    /// <summary>
    /// The picture-only joins of the walk the last action gave the character, as far as it went (a walk
    /// that reaches the flower on the way ends there). 0 when the action gave no new walk: a tap with no
    /// way leaves the walk the character had.
    /// </summary>
    public static int PictureJoins(Game game, object? walkBefore)
    {
        var steps = Walk(game, walkBefore);
        if (steps.Count < 2) return 0;
        var forward = game.MainCamera?.transform.Forward ?? new Vector3(0.5f, -0.7071f, 0.5f);
        bool straight = game.Scene.FindFirst<CamRoot>() is { thisCamState: CamRoot.CamState.Forward };
        int joins = 0;
        for (int i = 1; i < steps.Count; i++)
        {
            var a = steps[i - 1];
            var b = steps[i];
            if (!Touch(a, b) && PictureNeighbours(a, b, forward, straight)) joins++;
        }
        return joins;
    }

    /// <summary>The world positions of the blocks walked so far, in order: those the character has left, and the one it is on or going to.</summary>
    public static List<Vector3> Walk(Game game, object? walkBefore)
    {
        var steps = new List<Vector3>();
        var cat = game.Scene.FindFirst<SuperCat>();
        if (cat is not null)
        {
            if (ReferenceEquals(cat.path, walkBefore)) return steps;
            int reached = Math.Min(cat.path.Count - 1, (int)MathF.Ceiling(cat.gridCurrentPosIndex));
            for (int i = 0; i <= reached; i++)
                if (cat.path[i] != null) steps.Add(cat.path[i].transform.Position);
            return steps;
        }
        var rabbit = game.Scene.FindFirst<Rabbit>();
        if (rabbit is null || ReferenceEquals(rabbit.workingRoadList, walkBefore)) return steps;
        var walk = rabbit.workingRoadList;
        int last = Math.Min(walk.Count - 1, (int)MathF.Ceiling(rabbit.newCurrentIndex));
        for (int i = 0; i <= last; i++)
            if (walk[i] != null) steps.Add(walk[i].transform.Position);
        return steps;
    }

    /// <summary>Two unit blocks share a face: one unit apart along one axis, level on the others.</summary>
    public static bool Touch(Vector3 a, Vector3 b)
    {
        var d = Vector3.Abs(b - a);
        float max = MathF.Max(d.X, MathF.Max(d.Y, d.Z));
        float rest = d.X + d.Y + d.Z - max;
        return MathF.Abs(max - 1f) < Tolerance && rest < Tolerance;
    }

    /// <summary>The cells of the two blocks in the picture are side by side (as the cat's grid files them).</summary>
    public static bool PictureNeighbours(Vector3 a, Vector3 b, Vector3 forward, bool straight)
    {
        var (ax, az) = Cell(a, forward, straight);
        var (bx, bz) = Cell(b, forward, straight);
        return Math.Abs(ax - bx) + Math.Abs(az - bz) == 1;
    }

    private static (int, int) Cell(Vector3 p, Vector3 f, bool straight)
    {
        if (straight)
        {
            // Along the view axis the picture drops that axis.
            if (MathF.Abs(f.Z) > 0.9f) return (Round(p.X), Round(p.Y));
            if (MathF.Abs(f.X) > 0.9f) return (Round(p.Z), Round(p.Y));
            if (MathF.Abs(f.Y) > 0.9f) return (Round(p.X), Round(p.Z));
            return (Round(p.X), Round(p.Y));
        }
        var q = MathF.Abs(f.Y) < 1e-6f ? p : p - f * (p.Y / f.Y);
        return (Round(q.X), Round(q.Z));
    }

    private static int Round(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);
}
