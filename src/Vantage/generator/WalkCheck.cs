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

    /// <summary>What the character stands on now (compared after the action: no move, no walk).</summary>
    public static GameObject? Ground(Game game)
    {
        var cat = game.Scene.FindFirst<SuperCat>();
        if (cat is not null) return cat.groundCube;
        return game.Scene.FindFirst<Rabbit>()?.currentCube;
    }

    /// <summary>
    /// The picture-only joins of the walk the last action made: 0 when the character did not move
    /// (a tap with no way keeps the old path, so only a changed ground counts).
    /// </summary>
    public static int PictureJoins(Game game, GameObject? groundBefore)
    {
        var steps = Walk(game, groundBefore);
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

    /// <summary>The world positions of the blocks walked, in order.</summary>
    public static List<Vector3> Walk(Game game, GameObject? groundBefore)
    {
        var steps = new List<Vector3>();
        var cat = game.Scene.FindFirst<SuperCat>();
        if (cat is not null)
        {
            if (cat.groundCube == groundBefore) return steps;
            foreach (var n in cat.path)
                if (n != null) steps.Add(n.transform.Position);
            return steps;
        }
        var rabbit = game.Scene.FindFirst<Rabbit>();
        if (rabbit is null || rabbit.currentCube == groundBefore) return steps;
        foreach (var c in rabbit.workingRoadList)
            if (c != null) steps.Add(c.transform.Position);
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
