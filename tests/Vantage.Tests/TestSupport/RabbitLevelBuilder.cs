using System.Numerics;
using Vantage.Flow;
using Vantage.Roads;
using Vantage.View;

namespace Vantage.Tests.TestSupport;

/// <summary>
/// A rabbit level made in code: areas holding road cubes (collider, renderer, road cube), links with
/// their bridges, the camera rig in its corner pose, a sound manager, a tap dispatcher with its marker,
/// the road manager and the rabbit. Roads are assembled as the authoring tool would, before the level
/// starts, so play reads stored roads.
/// </summary>
public sealed class RabbitLevelBuilder
{
    private sealed record CubePlan(string Id, Vector3 Position, string? Parent);
    private sealed record AreaPlan(string Id, string? Parent, Vector3 Position);
    private sealed record LinkPlan(string From, string To, string? Bridge, bool ReverseSelf, bool HeadToTail);

    private readonly List<AreaPlan> areas = new();
    private readonly List<CubePlan> cubes = new();
    private readonly List<LinkPlan> links = new();
    private readonly Dictionary<string, Bridge.BridgeEnum> bridges = new();
    private readonly List<Action<RabbitLevel>> extras = new();
    private string? start;
    private string? groundArea;
    private bool useStartArea = true;
    private bool withRabbit = true;
    private bool withRoads = true;
    private bool startInData = true;
    private float speed = 2f;
    private bool debugColor;
    private Vector3 rootEuler;

    /// <summary>An area object (under another area or object when <paramref name="parent"/> is given).</summary>
    public RabbitLevelBuilder Area(string id, string? parent = null, Vector3 position = default)
    {
        areas.Add(new AreaPlan(id, parent, position));
        return this;
    }

    /// <summary>A road cube under an area (or any object made before it), or at the root when parent is null.</summary>
    public RabbitLevelBuilder Cube(string id, float x, float y, float z, string? parent)
    {
        cubes.Add(new CubePlan(id, new Vector3(x, y, z), parent));
        return this;
    }

    /// <summary>A row of cubes along x under an area: ids prefix0, prefix1, ...</summary>
    public RabbitLevelBuilder Row(string area, string prefix, int count, float y = 0f, float z = 0f, float x0 = 0f, float step = 1f)
    {
        for (int i = 0; i < count; i++) Cube(prefix + i, x0 + i * step, y, z, area);
        return this;
    }

    public RabbitLevelBuilder Bridge(string id, Bridge.BridgeEnum state = Vantage.Roads.Bridge.BridgeEnum.notWorking)
    {
        bridges[id] = state;
        return this;
    }

    public RabbitLevelBuilder Link(string from, string to, string? bridge, bool reverseSelf = false, bool headToTail = true)
    {
        links.Add(new LinkPlan(from, to, bridge, reverseSelf, headToTail));
        return this;
    }

    public RabbitLevelBuilder RabbitOn(string cubeId) { start = cubeId; return this; }
    public RabbitLevelBuilder Speed(float s) { speed = s; return this; }
    public RabbitLevelBuilder DebugColor() { debugColor = true; return this; }
    public RabbitLevelBuilder NoRabbit() { withRabbit = false; return this; }
    public RabbitLevelBuilder NoRoadManager() { withRoads = false; return this; }

    /// <summary>The rabbit stands on its cube, but the road manager's data names no start cube.</summary>
    public RabbitLevelBuilder NoStartCube() { startInData = false; return this; }
    public RabbitLevelBuilder RootEuler(Vector3 e) { rootEuler = e; return this; }

    /// <summary>The ground area the level data names (null: none), instead of the start cube's own.</summary>
    public RabbitLevelBuilder GroundArea(string? id) { groundArea = id; useStartArea = false; return this; }

    /// <summary>Anything else made in the same batch, after the roads are assembled and before the road manager.</summary>
    public RabbitLevelBuilder With(Action<RabbitLevel> make) { extras.Add(make); return this; }

    public RabbitLevel Build()
    {
        var sound = new RecordingSound();
        var game = new Game(sound) { RethrowExceptions = true };
        var scene = game.Scene;
        var level = new RabbitLevel(game, sound);
        scene.BeginBatch();

        (level.CamRoot, level.Camera) = TestRig.CornerRig(scene, rootEuler, 6f);

        var audioObj = scene.CreateObject("Audio");
        audioObj.transform.Position = new Vector3(0, 3, 0);
        var audio = audioObj.AddComponent<AudioManager>();
        audio.clickClip = new SoundClip("click");
        audio.steps = new SoundClip?[] { new SoundClip("stepA"), new SoundClip("stepB") };
        level.Audio = audio;

        TestRig.TapMarker(scene, level);

        foreach (var b in bridges)
        {
            var o = scene.CreateObject(b.Key);
            o.id = b.Key;
            var bridge = o.AddComponent<Bridge>();
            bridge.thisBrodgeEnum = b.Value;
            level.Bridges[b.Key] = bridge;
        }
        foreach (var a in areas)
        {
            var parent = a.Parent is null ? null : level.Object(a.Parent).transform;
            var o = scene.CreateObject(a.Id, parent);
            o.id = a.Id;
            o.transform.LocalPosition = a.Position;
            level.Areas[a.Id] = o.AddComponent<Area>();
        }
        foreach (var c in cubes) level.Cubes[c.Id] = MakeCube(scene, c.Id, c.Position, c.Parent is null ? null : level.Object(c.Parent).transform);

        // What the designer's commands store: the chains, then the roads through each link.
        foreach (var a in level.Areas.Values) a.CollectGroundList();
        foreach (var group in links.GroupBy(l => l.From))
        {
            var from = level.Areas[group.Key];
            from.targetAreas = group.Select(l => new TargetArea
            {
                bridge = l.Bridge is null ? null : level.Bridges[l.Bridge],
                targetArea = level.Areas[l.To],
                ReverseSelf = l.ReverseSelf,
                HeadToTail = l.HeadToTail,
            }).ToArray();
            from.CheckGround();
        }
        foreach (var e in extras) e(level);

        if (withRoads)
        {
            var rmObj = scene.CreateObject("RoadManager");
            rmObj.id = "roads";
            var rm = rmObj.AddComponent<RoadManager>();
            rm.debugColor = debugColor;
            rm.workingCubeColor = Colour.Green;
            rm.notWorkingCubeColor = Colour.Red;
            if (start is not null && startInData)
            {
                rm.cubeClicked = level.Cubes[start];
                rm.groundArea = useStartArea ? level.Cubes[start].GetComponentInParent<Area>() : groundArea is null ? null : level.Areas[groundArea];
            }
            level.Roads = rm;
        }
        if (withRabbit)
        {
            var r = scene.CreateObject("Rabbit");
            r.id = "rabbit";
            if (start is not null) r.transform.Position = level.Cubes[start].transform.Position + new Vector3(0, 0.5f, 0);
            r.AddComponent<Animator>().controller = "hopper";
            level.Rabbit = r.AddComponent<Rabbit>();
            level.Rabbit.speed = speed;
        }
        scene.EndBatch();
        level.Runner.Frame(); // level-start steps, and a first colour pass
        return level;
    }

    public static GameObject MakeCube(Scene scene, string id, Vector3 position, Transform? parent)
    {
        var o = scene.CreateObject(id, parent);
        o.id = id;
        o.transform.Position = position;
        o.AddComponent<BoxCollider>();
        o.AddComponent<MeshRenderer>();
        o.AddComponent<SingleCube>();
        return o;
    }
}

/// <summary>A built rabbit level and the handles tests poke at.</summary>
public sealed class RabbitLevel : BuiltLevel
{
    public RabbitLevel(Game game, RecordingSound sound) : base(game, sound) { }

    public Dictionary<string, GameObject> Cubes { get; } = new();
    public Dictionary<string, Area> Areas { get; } = new();
    public Dictionary<string, Bridge> Bridges { get; } = new();
    public RoadManager Roads { get; set; } = null!;
    public Rabbit Rabbit { get; set; } = null!;

    /// <summary>Whatever a test's extra step wants to hand back.</summary>
    public Dictionary<string, object> Extra { get; } = new();

    public SingleCube Cube(string id) => Object(id).GetComponent<SingleCube>()!;

    public GameObject Object(string id) => Game.Scene.FindById(id) ?? throw new InvalidOperationException($"no object '{id}'");

    /// <summary>The ids of a list of road cubes, in order.</summary>
    public static string[] Ids(IEnumerable<SingleCube> cubes) => cubes.Select(c => c.gameObject.id ?? "?").ToArray();

    /// <summary>Presses the cube through the camera as a player would, and runs that frame and the release.</summary>
    public void Tap(string id) => TestRig.Tap(Runner, Object(id));
}
