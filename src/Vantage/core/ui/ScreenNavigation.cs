using System.Numerics;

namespace Vantage.Core.UI;

/// <summary>Picks where a cursor goes on screen when the player pushes a direction or presses Tab.</summary>
public static class ScreenNavigation
{
    /// <summary>Points closer than this along the push do not count as lying that way.</summary>
    public const float MinStep = 4f;

    /// <summary>
    /// The candidate nearest to <paramref name="from"/> in <paramref name="direction"/>: within about 63
    /// degrees of it, scored by the distance along the push plus twice the distance across, so one
    /// straight ahead beats a nearer one off to the side. -1 when nothing lies that way.
    /// </summary>
    public static int Nearest(Vector2 from, Vector2 direction, IReadOnlyList<Vector2> candidates, int exclude = -1)
    {
        if (direction == Vector2.Zero) return -1;
        var d = Vector2.Normalize(direction);
        int best = -1;
        float bestScore = float.MaxValue;
        for (int i = 0; i < candidates.Count; i++)
        {
            if (i == exclude) continue;
            var v = candidates[i] - from;
            float along = Vector2.Dot(v, d);
            if (along < MinStep) continue;
            float across = MathF.Abs(v.X * d.Y - v.Y * d.X);
            if (across > along * 2f) continue;
            float score = along + 2f * across;
            if (score < bestScore - 1e-3f) { bestScore = score; best = i; }
        }
        return best;
    }

    /// <summary>The next candidate in reading order (top row first, left to right), wrapping round; Tab's choice.</summary>
    public static int Next(int current, IReadOnlyList<Vector2> candidates, float rowTolerance = 8f)
    {
        if (candidates.Count == 0) return -1;
        if ((uint)current >= (uint)candidates.Count) return First(candidates, rowTolerance);
        var c = candidates[current];
        int best = -1;
        for (int i = 0; i < candidates.Count; i++)
        {
            if (i == current || !Before(c, candidates[i], rowTolerance)) continue;
            if (best < 0 || Before(candidates[i], candidates[best], rowTolerance)) best = i;
        }
        return best >= 0 ? best : First(candidates, rowTolerance);
    }

    private static int First(IReadOnlyList<Vector2> candidates, float tol)
    {
        int best = 0;
        for (int i = 1; i < candidates.Count; i++)
            if (Before(candidates[i], candidates[best], tol)) best = i;
        return best;
    }

    // Reading order on a screen whose y grows upward: higher rows first, then left to right.
    private static bool Before(Vector2 a, Vector2 b, float tol)
    {
        if (MathF.Abs(a.Y - b.Y) > tol) return a.Y > b.Y;
        return a.X < b.X;
    }
}
