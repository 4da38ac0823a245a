using System.Numerics;
using Vantage.Cat;
using Vantage.Flow;
using Vantage.Grids;
using Vantage.Roads;
using Vantage.View;

namespace Vantage.Tests.TestSupport;

/// <summary>
/// A cat level made in code: unit blocks (collider, renderer, path node, road cube) on the ground layer,
/// the camera rig in its corner pose, a grid, a sound manager, a tap dispatcher with its marker and the cat.
/// </summary>
public sealed class CatLevelBuilder
{
    public const int GroundLayer = 8;

    public sealed record BlockPlan(string Id, Vector3 Position, bool InGrid, bool Fragile, int FCost, bool WithCube, Transform? Parent);

    private readonly List<BlockPlan> blocks = new();
    private readonly List<Action<Scene>> extras = new();
    private string? catOn;
    private Vector3? catAt;
    private bool withCat = true;
    private bool gridFirst = true;
    private bool bothFaces;
    private float orthoSize = 6f;
    private SoundClip?[] steps = { new SoundClip("stepA"), new SoundClip("stepB") };
    private SoundClip?[] fragileClips = { new SoundClip("crumble0"), new SoundClip("crumble1") };
    private Vector3 rootEuler;

    public CatLevelBuilder Block(string id, float x, float y, float z, bool inGrid = true, bool fragile = false, int fCost = 0, bool withCube = true)
    {
        blocks.Add(new BlockPlan(id, new Vector3(x, y, z), inGrid, fragile, fCost, withCube, null));
        return this;
    }

    public CatLevelBuilder Block(string id, Vector3 p, bool inGrid = true, bool fragile = false, int fCost = 0) => Block(id, p.X, p.Y, p.Z, inGrid, fragile, fCost);

    /// <summary>A row of blocks along x at height y and depth z, ids prefix + index.</summary>
    public CatLevelBuilder Row(string prefix, int count, float y = 0f, float z = 0f)
    {
        for (int i = 0; i < count; i++) Block(prefix + i, i, y, z);
        return this;
    }

    private readonly List<(string prefix, int count, Vector3 origin, bool inGrid, bool spiral)> tracks = new();

    /// <summary>A ring of blocks in a row along x from origin, ids prefix + index, under a MobiusCircle.</summary>
    public CatLevelBuilder Ring(string prefix, int count, Vector3 origin, bool inGrid = false)
    {
        tracks.Add((prefix, count, origin, inGrid, false));
        return this;
    }

    /// <summary>A spiral's blocks in a row along x from origin, ids prefix + index, under a Spiral.</summary>
    public CatLevelBuilder SpiralTrack(string prefix, int count, Vector3 origin, bool inGrid = true)
    {
        tracks.Add((prefix, count, origin, inGrid, true));
        return this;
    }

    private readonly List<Action<Scene, CatLevel>> builtTracks = new();

    /// <summary>A ring laid out by its own builder (ids prefix + index, out of the grid), made before the grid and the cat.</summary>
    public CatLevelBuilder BuiltRing(string prefix, int count, float radius, int countOffset, Vector3 position, Vector3 euler = default)
    {
        builtTracks.Add((scene, level) =>
        {
            var ring = TrackHolder(scene, prefix, position, euler, out var template).AddComponent<MobiusCircle>();
            (ring.cubePrefab, ring.cubeCount, ring.circleRadius, ring.countOffset) = (template, count, radius, countOffset);
            ring.SpawnMobiusCircle();
            scene.Remove(template);
            for (int i = 0; i < count; i++) Register(level, prefix + i, ring.cubeList[i]!);
        });
        return this;
    }

    /// <summary>A spiral laid out by its own builder (ids prefix + index, out of the grid).</summary>
    public CatLevelBuilder BuiltSpiral(string prefix, int count, float turns, float radius, float length, Vector3 position, int beginOffset = 0)
    {
        builtTracks.Add((scene, level) =>
        {
            var spiral = TrackHolder(scene, prefix, position, default, out var template).AddComponent<Spiral>();
            (spiral.cubePrefab, spiral.circleCubesCount, spiral.circleCount, spiral.circleRadius, spiral.spiralLength, spiral.beginOffsetCount)
                = (template, count, turns, radius, length, beginOffset);
            spiral.SpawnSpiral();
            scene.Remove(template);
            for (int i = 0; i < count; i++) Register(level, prefix + i, spiral.spiralCubeList[i]!.gameObject);
        });
        return this;
    }

    private static GameObject TrackHolder(Scene scene, string prefix, Vector3 position, Vector3 euler, out GameObject template)
    {
        template = MakeBlock(scene, new BlockPlan(prefix + "-template", Vector3.Zero, true, false, 0, true, null));
        var holder = scene.CreateObject(prefix);
        holder.transform.Position = position;
        holder.transform.Rotation = Mathx.Euler(euler);
        return holder;
    }

    private static void Register(CatLevel level, string id, GameObject block)
    {
        block.id = id;
        level.Blocks[id] = block;
    }

    public CatLevelBuilder CatOn(string blockId) { catOn = blockId; return this; }
    public CatLevelBuilder CatAt(Vector3 p) { catAt = p; return this; }
    public CatLevelBuilder NoCat() { withCat = false; return this; }
    public CatLevelBuilder CatBeforeGrid() { gridFirst = false; return this; }
    public CatLevelBuilder WalkingOnBothFaces() { bothFaces = true; return this; }
    public CatLevelBuilder OrthographicSize(float s) { orthoSize = s; return this; }
    public CatLevelBuilder Steps(params SoundClip?[] clips) { steps = clips; return this; }
    public CatLevelBuilder FragileClips(params SoundClip?[] clips) { fragileClips = clips; return this; }
    public CatLevelBuilder RootEuler(Vector3 e) { rootEuler = e; return this; }

    /// <summary>Anything else the test needs in the same batch (rings, spirals), made before the grid and the cat.</summary>
    public CatLevelBuilder With(Action<Scene> make) { extras.Add(make); return this; }

    public CatLevel Build()
    {
        var sound = new RecordingSound();
        var game = new Game(sound) { RethrowExceptions = true };
        var scene = game.Scene;
        var level = new CatLevel(game, sound);
        scene.BeginBatch();

        (level.CamRoot, level.Camera) = TestRig.CornerRig(scene, rootEuler, orthoSize);

        foreach (var b in blocks) level.Blocks[b.Id] = MakeBlock(scene, b);
        foreach (var (prefix, count, origin, inGrid, isSpiral) in tracks)
        {
            var holder = scene.CreateObject(prefix);
            var ring = isSpiral ? null : holder.AddComponent<MobiusCircle>();
            var spiral = isSpiral ? holder.AddComponent<Spiral>() : null;
            for (int i = 0; i < count; i++)
            {
                var o = MakeBlock(scene, new BlockPlan(prefix + i, origin + new Vector3(i, 0, 0), inGrid, false, 0, true, holder.transform));
                level.Blocks[prefix + i] = o;
                ring?.cubeList.Add(o);
                spiral?.spiralCubeList.Add(o.GetComponent<PathNode>());
            }
        }
        foreach (var t in builtTracks) t(scene, level);
        foreach (var e in extras) e(scene);

        var audioObj = scene.CreateObject("Audio");
        audioObj.transform.Position = new Vector3(0, 3, 0);
        var audio = audioObj.AddComponent<AudioManager>();
        audio.clickClip = new SoundClip("click");
        audio.turnAudioClipLeft = new SoundClip("turnLeft");
        audio.turnAudioClipRight = new SoundClip("turnRight");
        audio.gearAudioClip = new SoundClip("gear");
        audio.steps = steps;
        audio.fragileClips = fragileClips;
        level.Audio = audio;

        TestRig.TapMarker(scene, level);

        if (gridFirst) level.Grid = scene.CreateObject("Grid").AddComponent<Grid>();
        if (withCat)
        {
            var catObj = scene.CreateObject("Cat");
            var pos = catAt ?? Vector3.Zero;
            if (catAt is null && catOn is not null)
            {
                // On the block's own upper face, turned with it (a ring block may face any way).
                var on = level.Blocks[catOn].transform;
                pos = on.Position + on.Up * 0.5f;
                catObj.transform.Rotation = on.Rotation;
            }
            catObj.transform.Position = pos;
            catObj.AddComponent<Animator>().controller = "walker";
            var cat = catObj.AddComponent<SuperCat>();
            cat.groundLayer = LayerMask.Of(GroundLayer);
            cat.walkingOnBothFaces = bothFaces;
            level.Cat = cat;
        }
        if (!gridFirst) level.Grid = scene.CreateObject("Grid").AddComponent<Grid>();
        scene.EndBatch();
        level.Runner.Frame(); // level-start steps
        return level;
    }

    public static GameObject MakeBlock(Scene scene, BlockPlan b)
    {
        var o = scene.CreateObject(b.Id, b.Parent);
        o.id = b.Id;
        o.layer = GroundLayer;
        o.transform.Position = b.Position;
        o.AddComponent<BoxCollider>();
        o.AddComponent<MeshRenderer>();
        var node = o.AddComponent<PathNode>();
        node.inGrid = b.InGrid;
        node.fragile = b.Fragile;
        node.FCost = b.FCost;
        if (b.WithCube) o.AddComponent<SingleCube>();
        return o;
    }
}

/// <summary>A built cat level and the handles tests poke at.</summary>
public sealed class CatLevel : BuiltLevel
{
    public CatLevel(Game game, RecordingSound sound) : base(game, sound) { }

    public Dictionary<string, GameObject> Blocks { get; } = new();
    public Grid Grid { get; set; } = null!;
    public SuperCat Cat { get; set; } = null!;

    public PathNode Node(string id) => Blocks[id].GetComponent<PathNode>()!;

    /// <summary>Presses the block through the camera as a player would, and runs that frame.</summary>
    public void Tap(string id) => TestRig.Tap(Runner, Blocks[id]);

    /// <summary>A finger drags sideways by 60 pixels and lifts: a world turn to the right.</summary>
    public void SwipeRight()
    {
        Game.Input.SetTouch(TouchPhase.Began, new Vector2(300, 300));
        Runner.Frame();
        Game.Input.SetTouch(TouchPhase.Moved, new Vector2(360, 300));
        Runner.Frame();
        Game.Input.SetTouch(TouchPhase.Ended, new Vector2(360, 300));
    }

    public Vector3 Forward => Camera.transform.Forward;

    /// <summary>Rebuilds the grid at once, as the delayed rebuild would once a change has played.</summary>
    public void Rebuild()
    {
        Grid.CheckBoundary();
        Grid.InitializationGrid();
    }
}
