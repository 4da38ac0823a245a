using System.Diagnostics;
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Vantage.Bench;

/// <summary>
/// How a level's load grows with its blocks: a level file of 1,000 to 50,000 walkable tiles (the
/// campaign's tile, a path node and a road cube each) or plain blocks, with the campaign's rig, stage,
/// cat and goal, read, checked, built and started, up to the end of its first frame.
///   dotnet run -c Release --project bench/Vantage.Bench -- load [--tiles 1000,10000,50000] [--rounds 3]
/// times single loads in one process (for sizes too slow for the harness to repeat).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class LevelLoadBench
{
    [Params(1_000, 10_000, 50_000)]
    public int Tiles { get; set; }

    [Params(true, false)]
    public bool Walkable { get; set; }

    private string content = null!;

    [GlobalSetup]
    public void Setup() => content = WriteContent(Tiles, Walkable);

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(content, true);

    [Benchmark]
    public int Load() => LoadOnce(content);

    /// <summary>Opens the folder afresh (nothing read before), loads its one level and plays its first frame.</summary>
    public static int LoadOnce(string content)
    {
        var game = new Game(SilentSound.Instance);
        game.Log.Sink = null;
        game.Scenes.Source = LevelLibrary.Open(content);
        game.Scenes.LoadNow(0);
        game.Step(FixedStepLoop.StepSeconds);
        return game.Scene.BehaviourCount;
    }

    /// <summary>A content folder of the repository's templates and records and one level of <paramref name="tiles"/> blocks in rows of 100.</summary>
    public static string WriteContent(int tiles, bool walkable)
    {
        string repo = LevelLibrary.FindContentDirectory() ?? throw new InvalidOperationException("content folder not found");
        string dir = Path.Combine(Path.GetTempPath(), "vantage-load-" + Guid.NewGuid().ToString("N"));
        foreach (var folder in new[] { "templates", "abilities" })
        {
            Directory.CreateDirectory(Path.Combine(dir, folder));
            foreach (var f in Directory.GetFiles(Path.Combine(repo, folder), "*.json"))
                File.Copy(f, Path.Combine(dir, folder, Path.GetFileName(f)));
        }
        Directory.CreateDirectory(Path.Combine(dir, "levels"));
        File.WriteAllText(Path.Combine(dir, "order.json"), "{ \"scenes\": [\"levels/big.json\"] }\n");

        const int Row = 100;
        string template = walkable ? "tile" : "block";
        var s = new StringBuilder();
        s.Append("{\n  \"objects\": [\n");
        s.Append("    { \"id\": \"rig\", \"template\": \"rig\", \"children\": [ { \"id\": \"camera\", \"tag\": \"MainCamera\", \"position\": [-10, 14.14, -10], \"rotation\": [45, 45, 0], \"components\": { \"Camera\": { \"orthographicSize\": 5 } } } ] },\n");
        s.Append("    { \"id\": \"stage\", \"template\": \"stage\" },\n");
        for (int row = 0, left = tiles; left > 0; row++, left -= Row)
            s.Append(CultureInfo.InvariantCulture, $"    {{ \"id\": \"t{row}-{{i}}\", \"template\": \"{template}\", \"repeat\": {Math.Min(Row, left)}, \"step\": [1, 0, 0], \"position\": [0, 0, {row}] }},\n");
        s.Append("    { \"id\": \"cat\", \"template\": \"cat\", \"position\": [0, 0.5, 0] },\n");
        s.Append("    { \"id\": \"goal\", \"template\": \"goal\", \"position\": [5, 1, 0] }\n");
        s.Append("  ]\n}\n");
        File.WriteAllText(Path.Combine(dir, "levels", "big.json"), s.ToString());
        return dir;
    }

    public static int Run(string[] args)
    {
        int[] sizes = [1_000, 10_000, 50_000];
        int rounds = 3;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--tiles") sizes = args[i + 1].Split(',').Select(t => int.Parse(t, CultureInfo.InvariantCulture)).ToArray();
            if (args[i] == "--rounds") rounds = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        }
        // One small load first, so the first measured one does not pay for the compiler.
        string warm = WriteContent(100, true);
        LoadOnce(warm);
        Directory.Delete(warm, true);
        Console.WriteLine("tiles     kind        best s   median s");
        foreach (int n in sizes)
            foreach (bool walkable in new[] { false, true })
            {
                string dir = WriteContent(n, walkable);
                var times = new List<double>();
                for (int r = 0; r < rounds; r++)
                {
                    var clock = Stopwatch.StartNew();
                    LoadOnce(dir);
                    times.Add(clock.Elapsed.TotalSeconds);
                }
                Directory.Delete(dir, true);
                times.Sort();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{n,-9} {(walkable ? "walkable" : "plain"),-10} {times[0],7:0.000}   {times[times.Count / 2],7:0.000}"));
            }
        return 0;
    }
}
