using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vantage.Flow;
using Vantage.Roads;
using Vantage.View;

namespace Vantage.Bench;

/// <summary>
/// One frame of a rabbit level of 320 road cubes: 40 areas of 8 cubes in a snake, each linked to the
/// next both ways (78 links, 39 bridges: a third without conditions, a third watching a direction, a
/// third a position), the colour pass tinting every cube, and the rabbit walking a road of 16 cubes.
/// <see cref="RoadsFrame"/> runs just the roads' per-frame steps (bridges, every area's working-list
/// rebuild, the ground area, the colour pass, the rabbit's step); <see cref="GameFrame"/> the whole frame.
/// </summary>
[MemoryDiagnoser]
public class RoadFrameBench
{
    private const int AreaCount = 40;
    private const int CubesPerArea = 8;

    private Game game = null!;
    private Bridge[] bridges = null!;
    private Area[] areas = null!;
    private RoadManager roads = null!;
    private Rabbit rabbit = null!;

    [GlobalSetup]
    public void Setup()
    {
        game = Build(out bridges, out areas, out roads, out rabbit);
        for (int i = 0; i < 5; i++) game.Step(FixedStepLoop.StepSeconds);
        CheckNoCopies();
        if (!rabbit.Walking) throw new InvalidOperationException("the rabbit should be walking through the measured frames");
    }

    public static Game Build(out Bridge[] bridges, out Area[] areas, out RoadManager roads, out Rabbit rabbit)
    {
        var g = new Game();
        var s = g.Scene;
        s.BeginBatch();
        var rig = s.CreateObject("rig");
        rig.AddComponent<CamRoot>();
        var cam = s.CreateObject("camera", rig.transform);
        cam.tag = "MainCamera";
        cam.transform.LocalPosition = new Vector3(-10f, 14.14f, -10f);
        cam.transform.LocalEulerAngles = new Vector3(45f, 45f, 0f);
        cam.AddComponent<Camera>();
        s.CreateObject("audio").AddComponent<AudioManager>();
        var lever = s.CreateObject("lever");
        var weight = s.CreateObject("weight");
        weight.transform.Position = new Vector3(3, 0, 3);

        areas = new Area[AreaCount];
        for (int a = 0; a < AreaCount; a++)
        {
            var ao = s.CreateObject("area" + a);
            areas[a] = ao.AddComponent<Area>();
            for (int c = 0; c < CubesPerArea; c++)
            {
                // A snake: even areas run along +x, odd ones back along -x, one row further on.
                int x = a % 2 == 0 ? c : CubesPerArea - 1 - c;
                var o = s.CreateObject($"c{a}_{c}", ao.transform);
                o.transform.Position = new Vector3(x, (a % 3) * 1.41421356f, a);
                o.AddComponent<BoxCollider>();
                o.AddComponent<MeshRenderer>();
                o.AddComponent<SingleCube>();
            }
        }
        bridges = new Bridge[AreaCount - 1];
        for (int i = 0; i < bridges.Length; i++)
        {
            var b = s.CreateObject("bridge" + i).AddComponent<Bridge>();
            b.thisBrodgeEnum = Bridge.BridgeEnum.working;
            if (i % 3 == 1) b.conditions = new[] { new Condition { targetGameObject = lever, targetDir = Vector3.UnitZ } };
            if (i % 3 == 2) b.posConditions = new[] { new PosCondition { targetGameObject = weight, targetPos = new Vector3(3, 0, 3.2f) } };
            bridges[i] = b;
        }
        foreach (var a in areas) a.CollectGroundList();
        for (int a = 0; a < AreaCount; a++)
        {
            var links = new List<TargetArea>();
            if (a > 0) links.Add(new TargetArea { bridge = bridges[a - 1], targetArea = areas[a - 1], ReverseSelf = true, HeadToTail = false });
            if (a + 1 < AreaCount) links.Add(new TargetArea { bridge = bridges[a], targetArea = areas[a + 1], HeadToTail = true });
            areas[a].targetAreas = links.ToArray();
            areas[a].CheckGround();
        }

        var start = areas[0].groundList[0].gameObject;
        var rm = s.CreateObject("roads").AddComponent<RoadManager>();
        rm.cubeClicked = start;
        rm.groundArea = areas[0];
        rm.debugColor = true;
        rm.workingCubeColor = new Colour(0.8f, 0.9f, 0.85f);
        rm.notWorkingCubeColor = new Colour(0.7f, 0.68f, 0.77f);
        roads = rm;
        var r = s.CreateObject("rabbit");
        r.transform.Position = start.transform.Position + new Vector3(0, 0.5f, 0);
        r.AddComponent<Animator>().controller = "hopper";
        rabbit = r.AddComponent<Rabbit>();
        // Slow enough that it is still on its way when the benchmark ends.
        rabbit.speed = 0.001f;
        s.EndBatch();
        // The far end of the next area: a walk of 16 cubes through the first link.
        rm.UpdateTargetCube(areas[1].groundList[CubesPerArea - 1].gameObject);
        return g;
    }

    // The rebuild holds the chain and the stored roads themselves: no list in any working list is a copy.
    private void CheckNoCopies()
    {
        foreach (var a in areas)
        {
            foreach (var road in a.workingList)
            {
                bool known = ReferenceEquals(road, a.groundList);
                foreach (var link in a.targetAreas) known |= ReferenceEquals(road, link.road);
                if (!known) throw new InvalidOperationException($"{a.name} holds a road that is a copy");
            }
        }
        int cubes = 0;
        foreach (var a in areas) cubes += a.groundList.Count;
        if (cubes < 300) throw new InvalidOperationException($"only {cubes} road cubes");
    }

    [Benchmark]
    public void RoadsFrame()
    {
        foreach (var b in bridges) b.CheckConditions();
        foreach (var a in areas) a.CheckWorkingRoad();
        roads.CheckRabbitGroundArea();
        roads.CheckCubesColor();
        rabbit.OnFrame();
    }

    [Benchmark]
    public void GameFrame() => game.Step(FixedStepLoop.StepSeconds);
}
