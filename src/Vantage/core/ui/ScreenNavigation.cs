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
        int n = candidates.Count;
        if (n == 0) return -1;
        var rows = RowsOf(candidates, rowTolerance);
        int best = -1;
        if ((uint)current < (uint)n)
            for (int i = 0; i < n; i++)
                if (i != current && Before(current, i, candidates, rows)
                    && (best < 0 || Before(i, best, candidates, rows)))
                    best = i;
        if (best >= 0) return best;
        best = 0;
        for (int i = 1; i < n; i++)
            if (Before(i, best, candidates, rows)) best = i;
        return best;
    }

    // Rows are laid from the top down, each taking the points within the tolerance below its first one,
    // so that every point has one row and the reading order is a true order (points chained a little
    // apart down the screen would otherwise each share a row with the next, and Tab could skip one).
    private static int[] RowsOf(IReadOnlyList<Vector2> candidates, float tol)
    {
        int n = candidates.Count;
        var byHeight = new int[n];
        for (int i = 0; i < n; i++) byHeight[i] = i;
        Array.Sort(byHeight, (a, b) => candidates[b].Y != candidates[a].Y ? candidates[b].Y.CompareTo(candidates[a].Y) : a.CompareTo(b));
        var rows = new int[n];
        int row = 0;
        float top = candidates[byHeight[0]].Y;
        foreach (int i in byHeight)
        {
            if (top - candidates[i].Y > tol) { row++; top = candidates[i].Y; }
            rows[i] = row;
        }
        return rows;
    }

    // Reading order on a screen whose y grows upward: higher rows first, then left to right (ties by index).
    private static bool Before(int a, int b, IReadOnlyList<Vector2> c, int[] rows)
    {
        if (rows[a] != rows[b]) return rows[a] < rows[b];
        if (c[a].X != c[b].X) return c[a].X < c[b].X;
        return a < b;
    }
}
