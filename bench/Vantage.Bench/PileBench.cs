using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vantage.Grids;
using Vantage.View;

namespace Vantage.Bench;

/// <summary>
/// The first level with 1,000 or 10,000 copies of one block in one place: what an arrow key costs while
/// it still moves the cursor (the cursor looks at every block through the camera), and one ray through
/// the pile.
/// </summary>
[MemoryDiagnoser]
public class PileBench
{
    [Params(1_000, 10_000)]
    public int Copies;

    private Game game = null!;
    private TapCursor cursor = null!;

    [GlobalSetup]
    public void Setup()
    {
        var repo = LevelLibrary.Open(LevelLibrary.FindContentDirectory() ?? throw new InvalidOperationException("content folder not found"));
        game = new Game();
        game.Log.Sink = null;
        game.Scenes.Source = new Source(repo, Copies);
        game.Scenes.LoadNow(0);
        for (int i = 0; i < 40; i++) game.Step(1f / 60f);
        cursor = game.Scene.FindFirst<TapCursor>() ?? throw new InvalidOperationException("no cursor");
        cursor.Collect();
        if (cursor.Targets.Count < 2) throw new InvalidOperationException("the cursor should see the level's blocks");
    }

    [Benchmark]
    public int CursorLook()
    {
        cursor.Collect();
        return cursor.Targets.Count;
    }

    [Benchmark]
    public bool RayThroughThePile()
    {
        var cam = game.MainCamera!;
        var at = cam.WorldToScreenPoint(new Vector3(6, 0.5f, 6), game.Screen.Width, game.Screen.Height);
        return game.Pointer.Raycast(at, out _);
    }

    private sealed class Source(LevelLibrary repo, int copies) : ILevelSource
    {
        public int Count => 1;

        public string NameOf(int index) => "pile";

        public void Build(int index, Scene scene)
        {
            repo.Build(0, scene);
            for (int i = 0; i < copies; i++)
            {
                var o = scene.CreateObject("copy");
                o.layer = 8;
                o.transform.Position = new Vector3(6, 0, 6);
                o.AddComponent<BoxCollider>();
                o.AddComponent<PathNode>();
            }
        }
    }
}
