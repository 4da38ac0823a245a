using System.Globalization;

namespace Vantage.Generator;

/// <summary>
/// How interesting a generated level is, part by part, all read from its state graph (and its framing):
/// the length of its shortest solution, its states, dead states and traps, how many distinct shortest
/// solutions it has (fewer is sharper), the share of its states a random player passes through before
/// the flower (more is better hidden), and how much of the screen its blocks fill.
/// </summary>
public sealed record LevelScore(int Par, int States, int Dead, int Traps, long ShortestSolutions, float RandomShare, float Compactness)
{
    /// <summary>The parts weighed into one number: what the generator keeps the best of.</summary>
    public float Total
    {
        get
        {
            float t = 3f * Math.Min(Par, 14);
            t += 2.5f * Math.Min(Traps, 6);
            t += 6f * Math.Min(1f, States == 0 ? 0f : Dead / (float)States * 3f);
            t -= 2.5f * MathF.Log2(Math.Max(1, ShortestSolutions));
            t += 18f * RandomShare;
            // A spread-out level draws its blocks small: up to a sixth of the screen filled is worth having.
            t += 60f * MathF.Min(Compactness, 0.15f);
            return t;
        }
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"par {Par}, {States} states, {Dead} dead, {Traps} traps, {ShortestSolutions} shortest solution{(ShortestSolutions == 1 ? "" : "s")}, random player sees {RandomShare:0.00} of the states, compactness {Compactness:0.000}, score {Total:0.0}");
}
