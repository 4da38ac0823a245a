using System.Globalization;
using System.Numerics;
using Vantage.Cat;
using Vantage.Flow;
using Vantage.Grids;
using Vantage.Mechanisms;
using Vantage.Roads;
using Vantage.View;

namespace Vantage.Editor;

/// <summary>
/// The edits the editor makes, each a change of the level built for authoring: what a palette item
/// places and how, removals, moves and turns, the level's title, hint and chapter name, and the data the
/// roads and builders keep, made by the same authoring commands that <c>vantage author</c> runs.
/// </summary>
public static class EditorActions
{
    /// <summary>A rise that moves a block one cell along the corner view's line of sight.</summary>
    public const float SightStep = 1.4142f;

    public const string YoursRecord = "abilities/yours";
    public const string OpenRecord = "abilities/open";
    public const string CampaignRecord = "abilities/campaign";

    private const string GearGrey = "#c9ccd6";

    /// <summary>Objects every level of its kind holds, which the editor never removes.</summary>
    private static readonly HashSet<string> Kept = new(StringComparer.Ordinal)
    { "loader", "rig", "camera", "stage", "roads", NewLevel.HudId, NewLevel.TitleId, NewLevel.HintId, NewLevel.ChapterNameId };

    /// <summary>Positions as a designer writes them: to four places, never "-0".</summary>
    public static Vector3 Snap(Vector3 v) => new(Round(v.X), Round(v.Y), Round(v.Z));

    private static float Round(float x)
    {
        float r = MathF.Round(x * 10000f) / 10000f;
        return r == 0f ? 0f : r;
    }

    public static LevelKind KindOf(ModelScene m) => m.First<RoadManager>() is not null ? LevelKind.Rabbit : LevelKind.Cat;

    /// <summary>Places what the item makes at a click; returns the id of what it placed (to select it).</summary>
    public static string Place(ModelScene m, PaletteItem item, Placement at)
    {
        var kind = KindOf(m);
        if (!item.Fits(kind)) throw new InvalidOperationException($"{item.Label} belongs in {(kind == LevelKind.Cat ? "rabbit" : "cat")} levels");
        switch (item.Kind)
        {
            case PaletteKind.Block:
            {
                string id = m.NewId("b");
                var o = m.AddCopy(kind == LevelKind.Cat ? "tile" : "block", id, Snap(at.NewBlock), Quaternion.Identity);
                Paint(o, item.BlockColour);
                Recentre(m);
                return id;
            }
            case PaletteKind.Sand:
            {
                string id = m.NewId("s");
                m.AddCopy("fragile", id, Snap(at.NewBlock), Quaternion.Identity);
                Recentre(m);
                return id;
            }
            case PaletteKind.Mover:
            {
                string id = m.NewId("m");
                var o = m.AddCopy("slider", id, Snap(at.NewBlock), Quaternion.Identity);
                var mover = o.GetComponent<PathNodeMover>()!;
                mover.inRightPos = true;
                mover.offSetDir = Vector3.UnitX;
                if (m.First<PathNodeMoveManager>() is null) m.AddEmpty(m.Find("clock") is null ? "clock" : m.NewId("clock"), Vector3.Zero).AddComponent<PathNodeMoveManager>();
                Recentre(m);
                return id;
            }
            case PaletteKind.Flower:
            {
                var stand = Standing(at, "The flower");
                var goal = m.First<Target>()?.gameObject;
                if (goal is null) goal = m.AddCopy("goal", m.Find("goal") is null ? "goal" : m.NewId("goal"), Snap(stand + Vector3.UnitY * 0.5f), Quaternion.Identity);
                else goal.transform.Position = Snap(stand + Vector3.UnitY * 0.5f);
                return goal.id!;
            }
            case PaletteKind.CatStart:
            {
                var stand = Standing(at, "The cat");
                var cat = m.First<SuperCat>()?.gameObject;
                if (cat is null) cat = m.AddCopy("cat", m.Find("cat") is null ? "cat" : m.NewId("cat"), Snap(stand), Mathx.Euler(new Vector3(0, 90, 0)));
                else cat.transform.Position = Snap(stand);
                return cat.id!;
            }
            case PaletteKind.RabbitStart:
            {
                var cube = RoadCube(m, at) ?? throw new InvalidOperationException("The rabbit starts on a road cube: click one");
                var rabbit = m.First<Rabbit>()?.gameObject;
                var stand = Snap(cube.transform.Position + new Vector3(0, 0.5f, 0));
                if (rabbit is null) rabbit = m.AddCopy("rabbit", m.Find("rabbit") is null ? "rabbit" : m.NewId("rabbit"), stand, Mathx.Euler(new Vector3(0, 90, 0)));
                else rabbit.transform.Position = stand;
                var roads = m.First<RoadManager>()!;
                roads.cubeClicked = cube.gameObject;
                roads.groundArea = cube.GetComponentInParent<Area>();
                RefreshRoads(m);
                return rabbit.id!;
            }
            case PaletteKind.Gear:
            case PaletteKind.GoldenGear:
            {
                var stand = Standing(at, "A gear");
                var record = PrivateRecord(m);
                string id = m.NewId("gear");
                var o = m.AddCopy("gear", id, Snap(stand + Vector3.UnitY * 0.6f), Quaternion.Identity);
                var gear = o.GetComponent<Gear>()!;
                gear.gearIndex = item.Kind == PaletteKind.GoldenGear ? 1 : 0;
                gear.currentCharacterAbility = record;
                if (item.Kind == PaletteKind.Gear && o.transform.ChildCount > 0) Paint(o.transform.GetChild(0).gameObject, GearGrey);
                return id;
            }
            case PaletteKind.Ring:
                return PlaceRing(m, at);
            case PaletteKind.Spiral:
                return PlaceSpiral(m, at);
            case PaletteKind.RoadCube:
                return PlaceRoad(m, at);
            case PaletteKind.Dial:
            {
                string id = m.NewId("dial");
                var o = m.AddCopy("dial", id, Snap(at.NewBlock), Quaternion.Identity);
                m.AddCopy("plank", id + "-board", new Vector3(0, 0.36f, 1), Quaternion.Identity, o.transform);
                Recentre(m);
                return id;
            }
            case PaletteKind.Mirror:
            {
                var stand = Standing(at, "A mirror");
                string id = m.NewId("mirror");
                m.AddCopy("mirror", id, Snap(stand + Vector3.UnitY * 4.8f), Quaternion.Identity);
                return id;
            }
            case PaletteKind.Lantern:
            {
                var stand = Standing(at, "A lantern");
                string id = m.NewId("lamp");
                m.AddCopy("lamp", id, Snap(stand), Quaternion.Identity);
                return id;
            }
            case PaletteKind.Torch:
            {
                var stand = Standing(at, "A torch");
                string id = m.NewId("torch");
                m.AddCopy("flashlight", id, Snap(stand + Vector3.UnitY * 0.3f), Quaternion.Identity);
                return id;
            }
            case PaletteKind.Water:
                return PlaceWater(m, at);
            default:
                throw new InvalidOperationException($"{item.Label} places nothing by a click");
        }
    }

    private static Vector3 Standing(Placement at, string what)
    {
        if (at.OnFloor) throw new InvalidOperationException($"{what} stands on a block: click one");
        return at.Stand;
    }

    private static void Paint(GameObject o, string? colour)
    {
        if (colour is null || !Colour.TryParseHex(colour, out var c)) return;
        var r = o.GetComponent<MeshRenderer>();
        if (r is not null) r.material.color = c;
    }

    /// <summary>Gears unlock what the rig's record allows: a level of the player's own gets a record no campaign level shares.</summary>
    private static CharacterAbility PrivateRecord(ModelScene m)
    {
        var rig = m.First<CamRoot>() ?? throw new InvalidOperationException("the level has no camera rig");
        var now = rig.thisCharacterAblity;
        string? name = now is null ? null : m.RecordName(now);
        if (now is not null && name is not (CampaignRecord or OpenRecord)) return now;
        var yours = m.Record<CharacterAbility>(YoursRecord);
        rig.thisCharacterAblity = yours;
        foreach (var g in m.FindAll<Gear>())
            if (ReferenceEquals(g.currentCharacterAbility, now) || g.currentCharacterAbility is null) g.currentCharacterAbility = yours;
        return yours;
    }

    // ---- builders ----

    public const int RingCount = 16;
    public const float RingRadius = 3f;

    private static string PlaceRing(ModelScene m, Placement at)
    {
        string id = m.NewId("ring");
        // The ring stands in the plane of its right and up axes; a click on a side face across z turns it to face that way.
        var rotation = MathF.Abs(at.Normal.Z) > 0.5f ? Mathx.Euler(new Vector3(0, 90, 0)) : Quaternion.Identity;
        var centre = Snap(at.NewBlock + at.Normal * RingRadius);
        var o = m.AddEmpty(id, centre);
        o.transform.LocalRotation = rotation;
        var ring = o.AddComponent<MobiusCircle>();
        ring.cubePrefab = Prototype(m, "ringtile");
        ring.cubeCount = RingCount;
        ring.circleRadius = RingRadius;
        ring.countOffset = 0;
        m.Run(id, "spawn mobius circle");
        // The block that touches the clicked one is where the cat gets on: it joins the grid.
        JoinNearest(ring.cubeList, at.NewBlock);
        return id;
    }

    private static string PlaceSpiral(ModelScene m, Placement at)
    {
        string id = m.NewId("spiral");
        const float radius = 2f;
        var o = m.AddEmpty(id, Snap(at.NewBlock - Vector3.UnitX * radius));
        var spiral = o.AddComponent<Spiral>();
        spiral.cubePrefab = Prototype(m, "spiraltile");
        spiral.circleCubesCount = 9;
        spiral.circleCount = 1f;
        spiral.circleRadius = radius;
        spiral.spiralLength = 3 * SightStep;
        spiral.beginOffsetCount = 0;
        m.Run(id, "SpawnSpiral");
        SetEndsInGrid(spiral);
        return id;
    }

    private static GameObject Prototype(ModelScene m, string template) => m.Prototype(template);

    private static void JoinNearest(List<GameObject?> blocks, Vector3 near)
    {
        GameObject? best = null;
        float bestD = float.MaxValue;
        foreach (var b in blocks)
        {
            if (b is null) continue;
            float d = Vector3.DistanceSquared(b.transform.Position, near);
            if (d < bestD) { bestD = d; best = b; }
        }
        if (best?.GetComponent<PathNode>() is { } n) n.inGrid = true;
    }

    private static void SetEndsInGrid(Spiral s)
    {
        var list = s.spiralCubeList;
        if (list.Count == 0) return;
        if (list[0] is { } first) first.inGrid = true;
        if (list[^1] is { } last) last.inGrid = true;
    }

    /// <summary>
    /// Lays a builder's blocks out again after its fields changed, as "spawn mobius circle" and
    /// "SpawnSpiral" do; blocks that had joined the grid keep doing so, by their place in the list.
    /// </summary>
    public static void Respawn(ModelScene m, GameObject builder)
    {
        var joined = new HashSet<int>();
        if (builder.GetComponent<MobiusCircle>() is { } ring)
        {
            for (int i = 0; i < ring.cubeList.Count; i++)
                if (ring.cubeList[i]?.GetComponent<PathNode>() is { inGrid: true }) joined.Add(i);
            m.Run(builder.id!, "spawn mobius circle");
            for (int i = 0; i < ring.cubeList.Count; i++)
                if (joined.Contains(i) && ring.cubeList[i]?.GetComponent<PathNode>() is { } n) n.inGrid = true;
            return;
        }
        if (builder.GetComponent<Spiral>() is { } spiral)
        {
            m.Run(builder.id!, "SpawnSpiral");
            SetEndsInGrid(spiral);
        }
    }

    // ---- roads ----

    private static SingleCube? RoadCube(ModelScene m, Placement at)
    {
        if (at.OnId is null) return null;
        return m.Find(at.OnId)?.GetComponent<SingleCube>();
    }

    private static string PlaceRoad(ModelScene m, Placement at)
    {
        var against = RoadCube(m, at);
        var area = against?.GetComponentInParent<Area>();
        // Against the last cube of a road the new cube carries it on; anywhere else it starts a road of its own.
        if (area is null || LastCube(area) != against) area = NewArea(m);
        string id = m.NewId("r");
        var world = Snap(at.NewBlock);
        var local = Snap(area.transform.InverseTransformPoint(world));
        m.AddCopy("roadcube", id, local, Quaternion.Identity, area.transform);
        RefreshRoads(m);
        Recentre(m);
        return id;
    }

    private static SingleCube? LastCube(Area area)
    {
        var list = new List<SingleCube>();
        area.gameObject.GetComponentsInChildren(list, ObjectFilter.All);
        return list.Count > 0 ? list[^1] : null;
    }

    private static SingleCube? FirstCube(Area area)
    {
        var list = new List<SingleCube>();
        area.gameObject.GetComponentsInChildren(list, ObjectFilter.All);
        return list.Count > 0 ? list[0] : null;
    }

    private static Area NewArea(ModelScene m)
    {
        string? id = null;
        for (char c = 'A'; c <= 'Z' && id is null; c++)
            if (m.Find(c.ToString()) is null) id = c.ToString();
        id ??= m.NewId("area");
        return m.AddEmpty(id, Vector3.Zero).AddComponent<Area>();
    }

    /// <summary>
    /// Joins two roads where their ends meet in the picture: a bridge that opens while the view looks as
    /// it does now (the rig's forward axis), and the links both ways, then the roads' data again.
    /// </summary>
    public static string Link(ModelScene m, string fromCubeId, string toCubeId, Vector3 rigForward)
    {
        var a = m.Find(fromCubeId)?.GetComponent<SingleCube>() ?? throw new InvalidOperationException("A bridge joins road cubes: click the end of a road");
        var b = m.Find(toCubeId)?.GetComponent<SingleCube>() ?? throw new InvalidOperationException("A bridge joins road cubes: click the end of another road");
        var areaA = a.GetComponentInParent<Area>()!;
        var areaB = b.GetComponentInParent<Area>()!;
        if (areaA == areaB) throw new InvalidOperationException("Those cubes are on one road already");
        bool aHead = End(areaA, a, "first"), bHead = End(areaB, b, "second");
        var rig = m.First<CamRoot>()?.gameObject ?? throw new InvalidOperationException("the level has no camera rig");
        string id = m.NewId("bridge");
        var bridge = m.AddEmpty(id, Vector3.Zero).AddComponent<Bridge>();
        bridge.thisBrodgeEnum = Bridge.BridgeEnum.notWorking;
        bridge.conditions = new[] { new Condition { targetGameObject = rig, targetDir = Snap(Axis(rigForward)) } };
        // A's road runs on from the end clicked into B from the end clicked, and back the other way.
        Add(areaA, new TargetArea { bridge = bridge, targetArea = areaB, ReverseSelf = aHead, HeadToTail = bHead, road = new() });
        Add(areaB, new TargetArea { bridge = bridge, targetArea = areaA, ReverseSelf = bHead, HeadToTail = aHead, road = new() });
        RefreshRoads(m);
        return id;
    }

    // Whether the cube is the head of its road (else its tail); neither is refused.
    private static bool End(Area area, SingleCube cube, string which)
    {
        if (FirstCube(area) == cube) return true;
        if (LastCube(area) == cube) return false;
        throw new InvalidOperationException($"The {which} cube is not an end of its road: a bridge starts at an end");
    }

    private static Vector3 Axis(Vector3 v)
    {
        var a = new Vector3(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
        if (a.X >= a.Y && a.X >= a.Z) return new Vector3(MathF.Sign(v.X), 0, 0);
        if (a.Z >= a.Y) return new Vector3(0, 0, MathF.Sign(v.Z));
        return new Vector3(0, MathF.Sign(v.Y), 0);
    }

    private static void Add(Area area, TargetArea link)
    {
        var list = new List<TargetArea>(area.targetAreas ?? Array.Empty<TargetArea>()) { link };
        area.targetAreas = list.ToArray();
    }

    /// <summary>The roads' stored data, made again: "Initilize Data" on the road manager, then "CheckGround" on every area.</summary>
    public static void RefreshRoads(ModelScene m)
    {
        var roads = m.First<RoadManager>();
        if (roads?.gameObject.id is not { } rid) return;
        // The start cube has to be on a road still; else the first road cube stands in.
        if (roads.cubeClicked is null || roads.cubeClicked.IsRemoved || roads.cubeClicked.GetComponent<SingleCube>() is null)
        {
            var first = m.First<SingleCube>();
            roads.cubeClicked = first?.gameObject;
        }
        roads.groundArea = roads.cubeClicked?.GetComponentInParent<Area>();
        m.Run(rid, "Initilize Data");
        foreach (var area in m.FindAll<Area>())
            if (area.gameObject.id is { } aid) m.Run(aid, "CheckGround");
        roads.cubeGrounded = roads.cubeClicked;
    }

    private static string PlaceWater(ModelScene m, Placement at)
    {
        // The raft is a road of its own riding the water; the lever beside it raises the water a step a tap.
        var water = m.AddEmpty(m.Find("water") is null ? "water" : m.NewId("water"), Snap(at.NewBlock - Vector3.UnitY * 0.3f));
        var surface = m.AddEmpty(water.id + "-surface", new Vector3(0, -0.05f, 0), water.transform);
        surface.layer = Layers.SeeThrough;
        surface.transform.LocalScale = new Vector3(3f, 0.1f, 3f);
        var sr = surface.AddComponent<MeshRenderer>();
        sr.mesh = BuiltinMesh.Cube;
        sr.castsOutline = false;
        sr.material = new Material("water", Colour.TryParseHex("#7cc3e680", out var wc) ? wc : Colour.White);
        string raftId = m.NewId("raft");
        var raft = m.AddCopy("roadcube", raftId, new Vector3(0, 0.3f, 0), Quaternion.Identity, water.transform);
        raft.AddComponent<Area>();
        string valveId = m.NewId("lever");
        var valve = m.AddCopy("valve", valveId, Snap(at.NewBlock + new Vector3(0, 0, -1.5f)), Quaternion.Identity);
        var lever = valve.GetComponent<WaterLevelController>()!;
        lever.Xangles = new[] { -40f, 0f, 40f };
        var p = water.transform.Position;
        lever.waterLevelHeights = new[] { p, Snap(p + Vector3.UnitY * SightStep), Snap(p + Vector3.UnitY * 2 * SightStep) };
        lever.waterLevel = water;
        valve.transform.LocalRotation = Mathx.Euler(new Vector3(-40, 0, 0));
        RefreshRoads(m);
        return valveId;
    }

    // ---- removing, moving, turning ----

    /// <summary>Whether the editor lets this object go (the rig, the stage, the menu and the title band stay).</summary>
    public static bool Removable(GameObject o) =>
        o.id is { } id && !Kept.Contains(id) && o.GetComponent<Canvas>() is null && o.GetComponent<CamRoot>() is null
        && o.GetComponent<Grid>() is null && o.GetComponent<RoadManager>() is null && o.GetComponent<ClickManager>() is null
        && o.GetComponent<Camera>() is null && o.GetComponentInParent<Canvas>() is null;

    public static void Remove(ModelScene m, string id)
    {
        var o = m.Find(id) ?? throw new InvalidOperationException($"there is no '{id}' to remove");
        if (!Removable(o)) throw new InvalidOperationException($"'{id}' belongs to every level and stays");
        var area = o.GetComponent<SingleCube>() is not null ? o.GetComponentInParent<Area>() : null;
        bool roads = o.GetComponentInParent<Area>() is not null || o.GetComponent<Area>() is not null || o.GetComponent<Bridge>() is not null
            || o.GetComponent<Rabbit>() is not null || o.GetComponentInChildren<SingleCube>(ObjectFilter.All) is not null;
        m.Remove(o);
        if (area is not null && FirstCube(area) is null && area.gameObject.GetComponent<SingleCube>() is null) DropArea(m, area);
        if (roads) { DropDeadLinks(m); RefreshRoads(m); }
        Recentre(m);
    }

    // An area with no cube left goes, and with it every link into it.
    private static void DropArea(ModelScene m, Area gone)
    {
        m.Remove(gone.gameObject);
    }

    private static void DropDeadLinks(ModelScene m)
    {
        var used = new HashSet<Bridge>();
        foreach (var a in m.FindAll<Area>())
        {
            var keep = new List<TargetArea>();
            foreach (var l in a.targetAreas ?? Array.Empty<TargetArea>())
                if (l.targetArea is { IsRemoved: false } && l.bridge is { IsRemoved: false }) { keep.Add(l); used.Add(l.bridge); }
            a.targetAreas = keep.ToArray();
        }
        // A bridge no link uses any more joins nothing.
        foreach (var b in m.FindAll<Bridge>())
            if (!used.Contains(b) && b.gameObject.id is not null) m.Remove(b.gameObject);
    }

    /// <summary>Moves an object by a step in world units (its parent's turn and scale taken out).</summary>
    public static void Move(ModelScene m, string id, Vector3 worldStep)
    {
        var o = m.Find(id) ?? throw new InvalidOperationException($"there is no '{id}' to move");
        if (!Removable(o)) throw new InvalidOperationException($"'{id}' stays where it is");
        var t = o.transform;
        t.Position = t.Position + worldStep;
        t.LocalPosition = Snap(t.LocalPosition);
        if (o.GetComponentInParent<Area>() is not null || o.GetComponentInChildren<SingleCube>(ObjectFilter.All) is not null) RefreshRoads(m);
        Recentre(m);
    }

    /// <summary>A quarter turn about the upward axis (a dial turns to its other heading, as "ChangeRotation" does).</summary>
    public static void Turn(ModelScene m, string id)
    {
        var o = m.Find(id) ?? throw new InvalidOperationException($"there is no '{id}' to turn");
        if (!Removable(o)) throw new InvalidOperationException($"'{id}' keeps its heading");
        if (o.GetComponent<ControllerCube>() is not null)
        {
            m.Run(id, "ChangeRotation");
            return;
        }
        var t = o.transform;
        t.Rotation = Quaternion.Normalize(Mathx.Euler(new Vector3(0, 90, 0)) * t.Rotation);
    }

    /// <summary>The camera rig sits over the middle of the level, so turns swing the level about itself.</summary>
    public static void Recentre(ModelScene m)
    {
        var rig = m.First<CamRoot>()?.gameObject;
        if (rig is null || rig.transform.Parent is not null) return;
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        bool any = false;
        foreach (var o in m.All())
        {
            if (o.GetComponent<PathNode>() is null && o.GetComponent<SingleCube>() is null) continue;
            var p = o.transform.Position;
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z);
            any = true;
        }
        if (!any) return;
        float Quarter(float v) => MathF.Round(v * 4f) / 4f;
        var old = rig.transform.LocalPosition;
        rig.transform.LocalPosition = Snap(new Vector3(Quarter((minX + maxX) * 0.5f), old.Y, Quarter((minZ + maxZ) * 0.5f)));
    }

    // ---- the title band ----

    /// <summary>Sets the text of the level's title, hint or chapter-name line, making the line if the level has none.</summary>
    public static void SetLine(ModelScene m, string lineId, string text)
    {
        var o = m.Find(lineId);
        var label = o?.GetComponent<UIText>();
        if (label is null)
        {
            var hud = Hud(m);
            o = m.AddEmpty(lineId, Vector3.Zero, hud.transform);
            var anchor = o.AddComponent<UIAnchor>();
            label = o.AddComponent<UIText>();
            switch (lineId)
            {
                case NewLevel.TitleId:
                    anchor.anchor = new Vector2(0, 1); anchor.offset = new Vector2(40, -46);
                    label.fontSize = 40; label.align = TextAlign.Left; label.color = Hex("#4a3f5c");
                    break;
                case NewLevel.ChapterNameId:
                    anchor.anchor = new Vector2(0, 1); anchor.offset = new Vector2(42, -82);
                    label.fontSize = 20; label.align = TextAlign.Left; label.color = Hex("#7a6f8c");
                    break;
                default:
                    anchor.anchor = new Vector2(0.5f, 0); anchor.offset = new Vector2(0, 54);
                    label.fontSize = 28; label.color = Hex("#5d5270");
                    break;
            }
        }
        label.text = text.Length > 200 ? text[..200] : text;
    }

    /// <summary>The text of a line of the title band, "" when the level has none.</summary>
    public static string LineOf(Scene scene, string lineId) => scene.FindById(lineId)?.GetComponent<UIText>()?.text ?? "";

    private static Colour Hex(string s) => Colour.TryParseHex(s, out var c) ? c : Colour.White;

    private static GameObject Hud(ModelScene m)
    {
        if (m.Find(NewLevel.HudId) is { } hud && hud.GetComponent<Canvas>() is not null) return hud;
        foreach (var c in m.FindAll<Canvas>())
        {
            var root = c.transform;
            while (root.Parent is not null) root = root.Parent;
            if (root.gameObject.template != TextLevelSource.MenuTemplate) return c.gameObject;
        }
        var made = m.AddEmpty(m.Find(NewLevel.HudId) is null ? NewLevel.HudId : m.NewId("hud"), Vector3.Zero);
        made.AddComponent<Canvas>();
        return made;
    }

    /// <summary>What the level starts with: its gears unlock the turn keys and the switch, or the switch from the start.</summary>
    public static void SetStartRecord(ModelScene m, string record)
    {
        var rig = m.First<CamRoot>() ?? throw new InvalidOperationException("the level has no camera rig");
        var old = rig.thisCharacterAblity;
        var now = m.Record<CharacterAbility>(record);
        rig.thisCharacterAblity = now;
        foreach (var g in m.FindAll<Gear>())
            if (ReferenceEquals(g.currentCharacterAbility, old) || g.currentCharacterAbility is null) g.currentCharacterAbility = now;
    }

    /// <summary>The object that names the level's chapter, in the campaign's own levels.</summary>
    public const string ChapterObjectId = "chapter";

    /// <summary>The record folder of the chapters' looks and music.</summary>
    public const string ChapterFolder = "chapters";

    /// <summary>The chapter record the level names ("chapters/garden"), or null for the game's own look.</summary>
    public static string? ChapterOf(ModelScene m) => m.First<Chapter>()?.style is { } style ? m.RecordName(style) : null;

    /// <summary>
    /// Puts the level in a chapter (its backdrop, light, tones and music), or in none (null): the
    /// object that names it is made or taken out as the campaign's levels hold it.
    /// </summary>
    public static void SetChapter(ModelScene m, string? record)
    {
        var holder = m.First<Chapter>();
        if (record is null)
        {
            if (holder is null) return;
            var o = holder.gameObject;
            var parts = new List<Component>();
            o.GetComponents(parts);
            // Its own object goes; one that holds more keeps the rest.
            if (o.transform.ChildCount == 0 && parts.Count == 1) m.Remove(o);
            else o.RemoveComponent(holder);
            return;
        }
        if (holder is null)
        {
            var o = m.AddEmpty(m.Find(ChapterObjectId) is null ? ChapterObjectId : m.NewId(ChapterObjectId), Vector3.Zero);
            holder = o.AddComponent<Chapter>();
        }
        holder.style = m.Record<ChapterStyle>(record);
    }

    public static string Describe(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.####}, {v.Y:0.####}, {v.Z:0.####})");
}
