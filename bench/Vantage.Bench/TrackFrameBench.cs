using BenchmarkDotNet.Attributes;
using Vantage.Cat;
using Vantage.Grids;

namespace Vantage.Bench;

/// <summary>
/// One whole frame of the track levels while something moves: the cat walking round the ring, the cat
/// walking the spiral, and the lift and the bridge sliding (with the cat riding the lift).
/// </summary>
[MemoryDiagnoser]
public class TrackFrameBench
{
    private Game game = null!;
    private SuperCat cat = null!;

    [Params("rings-1", "rings-2", "rings-3")]
    public string Level { get; set; } = "rings-1";

    [GlobalSetup]
    public void Setup()
    {
        game = new Game();
        game.Log.Sink = null;
        var lib = LevelLibrary.Open(LevelLibrary.FindContentDirectory() ?? throw new InvalidOperationException("content folder not found"));
        game.Scenes.Source = lib;
        int index = -1;
        for (int i = 0; i < lib.Count; i++)
            if (lib.NameOf(i) == Level) index = i;
        game.Scenes.LoadNow(index);
        for (int i = 0; i < 30; i++) game.Step(1f / 60f);
        cat = game.Scene.FindFirst<SuperCat>()!;
        if (Level == "rings-1")
        {
            cat.currentGroundType = SuperCat.GroundType.MobiusCircle;
            cat.currentMobiusCircle = game.Scene.FindFirst<MobiusCircle>();
        }
        else if (Level == "rings-2")
        {
            cat.currentGroundType = SuperCat.GroundType.Spiral;
            cat.currentSpiral = game.Scene.FindFirst<Spiral>();
        }
        else
        {
            var lift = game.Scene.FindById("lift")!.transform;
            cat.transform.Position = lift.Position + lift.Up * 0.5f;
        }
        for (int i = 0; i < 60; i++) Frame();
    }

    [Benchmark]
    public void Frame()
    {
        // Keep the walk going: back and forth along the track, the same path every run.
        if (Level == "rings-1" && MathF.Abs(cat.targetMobiusIndex - cat.currentMobiusIndex) <= 0.2f)
            cat.targetMobiusIndex = cat.currentMobiusIndex < 8f ? 14f : 2f;
        else if (Level == "rings-2" && MathF.Abs(cat.targetSpiralIndex - cat.currentSpiralIndex) <= 0.1f)
            cat.targetSpiralIndex = cat.currentSpiralIndex < 6f ? 12f : 0f;
        game.Step(1f / 60f);
        game.Input.EndFrame();
    }
}
