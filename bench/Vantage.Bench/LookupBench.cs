using BenchmarkDotNet.Attributes;

namespace Vantage.Bench;

/// <summary>
/// The lookups behaviours make at the moment of use, on the 1,000-block scene of the step benchmark:
/// by type (found near the end, and not found at all), every component of a type into a kept list,
/// and the main camera (the last root, untagged, so the whole scene is walked). Lookups by type and of
/// the main camera keep their answer until the scene changes, so these measure the kept answer; the
/// list is walked every time.
/// </summary>
[MemoryDiagnoser]
public class LookupBench
{
    private Game game = null!;
    private readonly List<BoxCollider> boxes = new();

    public sealed class Last : Behaviour { }

    public sealed class Absent : Behaviour { }

    [GlobalSetup]
    public void Setup()
    {
        game = CoreStepBench.BuildScene();
        var blocks = game.Scene.FindFirst<BoxCollider>()!.transform.Parent!;
        blocks.GetChild(blocks.ChildCount - 1).gameObject.AddComponent<Last>();
        var cam = game.MainCamera!.gameObject;
        game.Scene.Remove(cam);
        game.Scene.CreateObject("late camera").AddComponent<Camera>();
        game.Step(FixedStepLoop.StepSeconds);
    }

    [Benchmark]
    public Last? FindFirstNearTheEnd() => game.Scene.FindFirst<Last>();

    [Benchmark]
    public Absent? FindFirstAbsent() => game.Scene.FindFirst<Absent>();

    [Benchmark]
    public int FindAllInto()
    {
        boxes.Clear();
        game.Scene.FindAll(boxes);
        return boxes.Count;
    }

    [Benchmark]
    public Camera? MainCamera() => game.MainCamera;
}
