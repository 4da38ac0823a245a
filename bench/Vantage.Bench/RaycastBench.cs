using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Vantage.Bench;

/// <summary>
/// One ray cast (the mean of 64 camera-like and beam-like rays) among 250 to 25,000 block colliders,
/// each at the scene root or three parents deep, against the plain cast that tests every collider and
/// works its world pose out through the parents on every cast. "Turn" adds the frame of a mirror
/// world: the parent of every block turns a little, then 16 rays are cast.
/// </summary>
[MemoryDiagnoser]
public class RaycastBench
{
    private const int Rays = 64;
    private const int TurnRays = 16;

    [Params(250, 2_500, 25_000)]
    public int Colliders;

    [Params(0, 3)]
    public int Depth;

    private Game game = null!;
    private Transform world = null!;
    private readonly Vector3[] origins = new Vector3[Rays];
    private readonly Vector3[] directions = new Vector3[Rays];

    [GlobalSetup]
    public void Setup()
    {
        game = BuildScene(Colliders, Depth, out world);
        MakeRays(Colliders, origins, directions);
        // Both casts must see the same thing before either is timed.
        for (int i = 0; i < Rays; i++)
        {
            bool a = game.Physics.Raycast(origins[i], directions[i], out var h1);
            bool b = PlainCast.Raycast(game, origins[i], directions[i], out var h2);
            if (a != b || !ReferenceEquals(h1.collider, h2.collider) || h1.point != h2.point || h1.normal != h2.normal)
                throw new InvalidOperationException($"the casts disagree on ray {i}");
        }
    }

    /// <summary>Blocks on a quarter-filled lattice, as a level's; in groups of 50 under three parents when deep.</summary>
    public static Game BuildScene(int count, int depth, out Transform world)
    {
        var g = new Game();
        var s = g.Scene;
        var rnd = new Random(7);
        int side = (int)MathF.Ceiling(MathF.Cbrt(count * 4f));
        var top = s.CreateObject("world");
        world = top.transform;
        Transform? group = null;
        for (int i = 0; i < count; i++)
        {
            if (depth > 0 && i % 50 == 0)
            {
                // a turned ring's parent, offset and scaled a little, as a level's parents are
                var p = world;
                for (int d = 0; d < depth; d++)
                {
                    var o = s.CreateObject($"g{i}_{d}", p);
                    o.transform.LocalPosition = new Vector3(d == 0 ? 0.5f : 0f, d == 1 ? -0.25f : 0f, 0f);
                    o.transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, d == 1 ? MathF.PI / 2 : 0f);
                    o.transform.LocalScale = d == 2 ? new Vector3(1f, 1f, 1f) : Vector3.One;
                    p = o.transform;
                }
                group = p;
            }
            var b = s.CreateObject($"b{i}", depth > 0 ? group : world);
            var at = new Vector3(rnd.Next(side), rnd.Next(side), rnd.Next(side));
            b.transform.Position = at;
            b.AddComponent<BoxCollider>();
            b.layer = i % 7 == 0 ? 9 : 8;
        }
        return g;
    }

    /// <summary>Half picking rays along the corner view, half level beams; all start outside the blocks.</summary>
    public static void MakeRays(int count, Vector3[] origins, Vector3[] directions)
    {
        var rnd = new Random(11);
        int side = (int)MathF.Ceiling(MathF.Cbrt(count * 4f));
        var view = Vector3.Normalize(new Vector3(1, -1, 1));
        for (int i = 0; i < origins.Length; i++)
        {
            var target = new Vector3((float)rnd.NextDouble() * side, (float)rnd.NextDouble() * side, (float)rnd.NextDouble() * side);
            if (i % 2 == 0)
            {
                origins[i] = target - view * (side * 2f);
                directions[i] = view;
            }
            else
            {
                float a = (float)(rnd.NextDouble() * Math.PI * 2);
                var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                origins[i] = target - d * (side * 2f) + new Vector3(0.5f, 0.5f, 0.5f);
                directions[i] = d;
            }
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Rays)]
    public int Plain()
    {
        int hits = 0;
        for (int i = 0; i < Rays; i++)
            if (PlainCast.Raycast(game, origins[i], directions[i], out _)) hits++;
        return hits;
    }

    [Benchmark(OperationsPerInvoke = Rays)]
    public int Ours()
    {
        int hits = 0;
        for (int i = 0; i < Rays; i++)
            if (game.Physics.Raycast(origins[i], directions[i], out _)) hits++;
        return hits;
    }

    private float turn;

    [Benchmark]
    public int TurnThenCastPlain() => TurnThenCast(plain: true);

    [Benchmark]
    public int TurnThenCastOurs() => TurnThenCast(plain: false);

    private int TurnThenCast(bool plain)
    {
        turn += 0.01f;
        world.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Sin(turn) * 0.01f);
        int hits = 0;
        for (int i = 0; i < TurnRays; i++)
            if (plain ? PlainCast.Raycast(game, origins[i], directions[i], out _) : game.Physics.Raycast(origins[i], directions[i], out _)) hits++;
        return hits;
    }
}
