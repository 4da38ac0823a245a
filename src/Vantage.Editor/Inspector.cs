/*
 * Turns a selected object, or the level as a whole, into a heading and a list of rows that
 * EditorScreen lays out. For asks which components the object has and adds the rows belonging to
 * each; ForLevel does the same for the title texts and the starting rules. A row's edit is kept as
 * a function that takes a ModelScene and finds its object there again by id, so it holds no
 * reference to the object it was read from. The values shown and the next choices are worked out
 * when the rows are built, so the rows have to be built again after an edit.
 */
using System.Globalization;
using System.Numerics;
using Vantage.Cat;
using Vantage.Grids;
using Vantage.Mechanisms;
using Vantage.Roads;
using Vantage.View;

namespace Vantage.Editor;

/// <summary>
/// The fields of a selected object a designer needs, with their ranges; each change is an edit (and a
/// builder's field change lays its blocks out again), so undo covers it like any other.
/// </summary>
public static class Inspector
{
    /// <summary>
    /// The order is the order in which the Slides row steps through them, and the directions have
    /// length one because they are compared with a normalised vector.
    /// </summary>
    private static readonly (string Name, Vector3 Dir)[] MoverWays =
    {
        ("right (+x)", Vector3.UnitX), ("ahead (+z)", Vector3.UnitZ), ("up", Vector3.UnitY),
        ("left (-x)", -Vector3.UnitX), ("back (-z)", -Vector3.UnitZ), ("down", -Vector3.UnitY),
    };

    /// <summary>
    /// Runs side by side with ColourNames: the same index gives a colour and its name, so an entry
    /// added, moved or removed here needs the same change there.
    /// </summary>
    public static readonly string[] BlockColours = { "#f3d9c8", "#f4c2cc", "#c9d7f2", "#cfe6d6", "#d9d0f3", "#ecc894", "#e3c3ae", "#c9e4de" };
    public static readonly string[] ColourNames = { "cream", "rose", "sky", "mint", "lilac", "sand", "clay", "sea" };

    /// <summary>
    /// At most two decimals and a point in every culture: 3 gives "3", 0.25 gives "0.25".
    /// </summary>
    private static string Num(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>A heading (what is selected) and its rows.</summary>
    public static (string Heading, List<InspectorRow> Rows) For(ModelScene m, string id, Action<string>? select = null)
    {
        var rows = new List<InspectorRow>();
        var o = m.Find(id);
        // An id that is not in the scene, for example of an object just removed, gives a heading
        // and no rows.
        if (o is null) return ("Nothing selected", rows);
        string heading = $"{Kind(o)} \u2022 {id}";
        rows.Add(new InspectorRow("Place", RowKind.Info, EditorActions.Describe(o.transform.Position)));

        // Colour is offered for path blocks, road cubes and objects of the block template, but not
        // for moving blocks.
        if (o.GetComponent<MeshRenderer>() is { } r && (o.GetComponent<PathNode>() is not null || o.GetComponent<SingleCube>() is not null || o.template == "block") && o.GetComponent<PathNodeMover>() is null)
        {
            // Alpha is left out of the comparison, so a see-through block still finds its colour.
            // A colour outside the list gives -1.
            int at = Array.FindIndex(BlockColours, h => Ui.Hex(h) == r.material.color.WithAlpha(1f));
            // Steps to the next colour and wraps: from 7, the last, to 0. A colour of its own, at
            // -1, also goes to 0.
            string next = BlockColours[(at + 1) % BlockColours.Length];
            rows.Add(new InspectorRow("Colour", RowKind.Choice, at < 0 ? "its own" : ColourNames[at])
            {
                Next = mm => { if (mm.Find(id)?.GetComponent<MeshRenderer>() is { } rr) rr.material.color = Ui.Hex(next); },
            });
        }
        if (o.GetComponent<PathNode>() is { } node && o.GetComponent<PathNodeMover>() is null)
        {
            rows.Add(Toggle("Crumbles", node.fragile, mm => Node(mm, id).fragile = !Node(mm, id).fragile));
            // A top-level block that is in the grid gets no such row; one that is off the grid
            // does, so it can be put back.
            if (o.transform.Parent is not null || !node.inGrid)
                rows.Add(Toggle("In the grid", node.inGrid, mm => Node(mm, id).inGrid = !Node(mm, id).inGrid));
        }
        if (o.GetComponent<PathNodeMover>() is { } mover)
        {
            // Normalising first lets an offset of any length match its direction. A slanted or
            // zero offset matches none and gives -1, so its raw value is shown and the next choice
            // is the first way.
            int way = Array.FindIndex(MoverWays, w => Vector3.Distance(w.Dir, Vector3.Normalize(mover.offSetDir)) < 0.01f);
            var nextWay = MoverWays[(way + 1) % MoverWays.Length].Dir;
            rows.Add(new InspectorRow("Slides", RowKind.Choice, way < 0 ? EditorActions.Describe(mover.offSetDir) : MoverWays[way].Name)
            {
                Next = mm => Mover(mm, id).offSetDir = nextWay,
            });
            rows.Add(new InspectorRow("Starts", RowKind.Choice, mover.inRightPos ? "where placed" : "at its other place")
            {
                Next = mm => Mover(mm, id).inRightPos = !Mover(mm, id).inRightPos,
            });
        }
        // Index 1 is the view switch and any other counts as the turn keys, so the choice goes
        // from 1 to 0 and from anything else to 1.
        if (o.GetComponent<Gear>() is { } gear)
            rows.Add(new InspectorRow("Unlocks", RowKind.Choice, gear.gearIndex == 1 ? "the view switch" : "the turn keys")
            {
                Next = mm => { var g = mm.Find(id)!.GetComponent<Gear>()!; g.gearIndex = g.gearIndex == 1 ? 0 : 1; },
            });
        if (o.GetComponent<MobiusCircle>() is { } ring)
        {
            // These three fields shape the blocks the ring lays out, hence builder: true, which
            // lays them out again after the change.
            rows.Add(Number("Blocks", ring.cubeCount, 4, 40, 1, id, mm => mm.Find(id)!.GetComponent<MobiusCircle>()!, (c, v) => c.cubeCount = (int)v, builder: true));
            rows.Add(Number("Radius", ring.circleRadius, 1, 10, 0.5f, id, mm => mm.Find(id)!.GetComponent<MobiusCircle>()!, (c, v) => c.circleRadius = v, builder: true));
            // The upper limit is the present number of blocks, so it moves with the Blocks row
            // once the rows are built again.
            rows.Add(Number("Twist", ring.countOffset, 0, ring.cubeCount, 1, id, mm => mm.Find(id)!.GetComponent<MobiusCircle>()!, (c, v) => c.countOffset = (int)v, builder: true));
            rows.Add(new InspectorRow("Tilt", RowKind.Choice, Num(Mathx.ToEuler(o.transform.LocalRotation).X))
            {
                // Multiplying on the right turns the ring about its own X axis, not its parent's;
                // normalising keeps rounding errors from growing over many presses.
                Next = mm => { var t = mm.Find(id)!.transform; t.LocalRotation = Quaternion.Normalize(t.LocalRotation * Mathx.Euler(new Vector3(15, 0, 0))); },
            });
        }
        if (o.GetComponent<Spiral>() is { } spiral)
        {
            // Finds the spiral in the scene the edit is given; the spiral matched above only
            // supplies the values to show.
            Spiral S(ModelScene mm) => mm.Find(id)!.GetComponent<Spiral>()!;
            rows.Add(Number("Blocks", spiral.circleCubesCount, 2, 40, 1, id, S, (c, v) => c.circleCubesCount = (int)v, builder: true));
            rows.Add(Number("Turns", spiral.circleCount, 0.25f, 4, 0.25f, id, S, (c, v) => c.circleCount = v, builder: true));
            rows.Add(Number("Radius", spiral.circleRadius, 1, 10, 0.5f, id, S, (c, v) => c.circleRadius = v, builder: true));
            // One press raises or lowers the spiral by half of EditorActions.SightStep.
            rows.Add(Number("Rise", spiral.spiralLength, 0, 20, EditorActions.SightStep / 2f, id, S, (c, v) => c.spiralLength = v, builder: true));
            // Start stays below the number of blocks, with 12 blocks at most 11; Max keeps the
            // range from shrinking to nothing when there is a single block.
            rows.Add(Number("Start", spiral.beginOffsetCount, 0, Math.Max(1, spiral.circleCubesCount - 1), 1, id, S, (c, v) => c.beginOffsetCount = (int)v, builder: true));
        }
        // The value is an index into the angles: four angles give 0 to 3, and the row stops at
        // either end without wrapping. With no angles there is no row.
        if (o.GetComponent<MirrorController>() is { } mirror && mirror.Yangles.Length > 0)
            rows.Add(Number("Heading", mirror.YangleIndex, 0, mirror.Yangles.Length - 1, 1, id, mm => mm.Find(id)!.GetComponent<MirrorController>()!, (c, v) => c.YangleIndex = (int)v));
        if (o.GetComponent<LightingRoot>() is { } lamp)
            rows.Add(new InspectorRow("Heading", RowKind.Choice, lamp.thisLightingRootRotationEnum.ToString())
            {
                // While authoring the lamp takes its next heading at once, as a tap would turn it.
                Next = mm => mm.Find(id)!.GetComponent<LightingRoot>()!.ChangeRotation(),
            });
        // The method is named by a string, which the compiler does not check, so a rename has to
        // be made here as well.
        if (o.GetComponent<ControllerCube>() is { } dial)
            rows.Add(new InspectorRow("Heading", RowKind.Choice, dial.thisControllerCubeEnum.ToString()) { Next = mm => mm.Run(id, "ChangeRotation") });
        if (o.GetComponent<WaterLevelController>() is { } lever && lever.Xangles.Length > 0)
            rows.Add(Number("Starts at step", lever.angleIndex, 0, lever.Xangles.Length - 1, 1, id, mm => mm.Find(id)!.GetComponent<WaterLevelController>()!, (c, v) => c.angleIndex = (int)v));
        // Only road cubes without a path node of their own, lying under an Area, show that area's
        // links.
        if (o.GetComponent<SingleCube>() is { } && o.GetComponent<PathNode>() is null && o.GetComponentInParent<Area>() is { } area)
        {
            rows.Add(new InspectorRow("Road", RowKind.Info, area.gameObject.id ?? area.name));
            var links = area.targetAreas ?? Array.Empty<TargetArea>();
            for (int i = 0; i < links.Length; i++)
            {
                int k = i;
                // Both ids are read now as plain strings, so the edit below does not hold on to
                // objects of this scene.
                string to = links[i].targetArea?.gameObject.id ?? "?";
                string bridge = links[i].bridge?.gameObject.id ?? "?";
                rows.Add(new InspectorRow($"Joins {to}", RowKind.Button, "Undo the bridge")
                {
                    Next = mm => EditorActions.Remove(mm, bridge),
                });
            }
        }
        // Lets the designer go from one block to the ring or spiral that holds it. Selecting
        // changes nothing in the level, so it is an Act and not an edit; without a select callback
        // the row is left out.
        if (o.transform.Parent is { } parent && parent.gameObject.id is { } pid && (parent.gameObject.GetComponent<MobiusCircle>() is not null || parent.gameObject.GetComponent<Spiral>() is not null) && select is not null)
            rows.Add(new InspectorRow("Part of", RowKind.Button, pid) { Act = () => select(pid) });
        // Turn and Remove come last and only for objects that EditorActions lets go.
        if (EditorActions.Removable(o))
        {
            rows.Add(new InspectorRow("Turn", RowKind.Button, "A quarter turn (T)") { Next = mm => EditorActions.Turn(mm, id) });
            rows.Add(new InspectorRow("Remove", RowKind.Button, "Take it out (Delete)") { Next = mm => EditorActions.Remove(mm, id) });
        }
        return (heading, rows);
    }

    /// <summary>The level's own rows: its title band and what its view allows from the start.</summary>
    public static (string Heading, List<InspectorRow> Rows) ForLevel(ModelScene m, string fileName, IReadOnlyList<string>? chapters = null)
    {
        var rows = new List<InspectorRow>
        {
            Line("Title", m, NewLevel.TitleId),
            Line("Chapter name", m, NewLevel.ChapterNameId),
            Line("Hint", m, NewLevel.HintId),
        };
        // With no list of chapters there is nothing to step through, so the row is left out.
        if (chapters is { Count: > 0 })
        {
            // None, then each chapter's look in turn.
            string? now = EditorActions.ChapterOf(m);
            // None and a chapter missing from the list both give -1, so the next choice is the
            // first chapter.
            int at = now is null ? -1 : IndexOf(chapters, now);
            // Past the last chapter comes null, which is none: with three chapters the round is
            // none, 0, 1, 2, none.
            string? next = at + 1 < chapters.Count ? chapters[at + 1] : null;
            // Shows what follows the first slash; without a slash IndexOf gives -1, and the whole
            // name is shown.
            string shown = now is null ? "the game's own" : now[(now.IndexOf('/') + 1)..];
            rows.Add(new InspectorRow("Chapter look", RowKind.Choice, shown) { Next = mm => EditorActions.SetChapter(mm, next) });
        }
        var rig = m.First<CamRoot>();
        // A level without a camera rig or without a record gives null, which counts below as not
        // open.
        string? record = rig?.thisCharacterAblity is { } a ? m.RecordName(a) : null;
        bool open = record == EditorActions.OpenRecord;
        rows.Add(new InspectorRow("Starts with", RowKind.Choice, open ? "turn keys and switch" : "what gears give")
        {
            Next = mm => EditorActions.SetStartRecord(mm, open ? EditorActions.YoursRecord : EditorActions.OpenRecord),
        });
        rows.Add(new InspectorRow("Walker", RowKind.Info, EditorActions.KindOf(m) == LevelKind.Cat ? "the cat" : "the rabbit"));
        rows.Add(new InspectorRow("File", RowKind.Info, fileName));
        return ("Level", rows);
    }

    /// <summary>
    /// Uses Commit in place of Next, because the edit needs the text the designer typed.
    /// </summary>
    private static InspectorRow Line(string label, ModelScene m, string id) =>
        new(label, RowKind.Text, EditorActions.LineOf(m.Scene, id)) { Commit = (mm, text) => EditorActions.SetLine(mm, id, text) };

    /// <summary>
    /// The match is exact, case included; -1 means not found.
    /// </summary>
    private static int IndexOf(IReadOnlyList<string> list, string item)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i] == item) return i;
        return -1;
    }

    /// <summary>
    /// The flip has to read the present state from the scene it is given; the on value passed here
    /// only sets the word shown.
    /// </summary>
    private static InspectorRow Toggle(string label, bool on, Action<ModelScene> flip) =>
        new(label, RowKind.Choice, on ? "yes" : "no") { Next = flip };

    /// <summary>
    /// Throws if the object or its component is gone, so an edit must be applied to a scene that
    /// still has the id.
    /// </summary>
    private static PathNode Node(ModelScene m, string id) => m.Find(id)!.GetComponent<PathNode>()!;

    private static PathNodeMover Mover(ModelScene m, string id) => m.Find(id)!.GetComponent<PathNodeMover>()!;

    /// <summary>
    /// Makes a row with a step down and a step up. At 4 with a minimum of 4 and a step of 1, Less
    /// is null and More sets 5.
    /// </summary>
    private static InspectorRow Number<T>(string label, float value, float min, float max, float step, string id, Func<ModelScene, T> of, Action<T, float> set, bool builder = false)
    {
        Action<ModelScene>? Change(float to)
        {
            // Null tells the screen to disable that button. The small margin keeps a limit
            // reachable when float steps land a hair beyond it.
            if (to < min - 1e-4f || to > max + 1e-4f) return null;
            // Clamping takes that hair off again, and rounding to four decimals keeps repeated
            // steps from drifting.
            float v = MathF.Round(Math.Clamp(to, min, max) * 10000f) / 10000f;
            return mm =>
            {
                set(of(mm), v);
                // Must come after the field is set, since the blocks are laid out from the new
                // value.
                if (builder) EditorActions.Respawn(mm, mm.Find(id)!);
            };
        }
        return new InspectorRow(label, RowKind.Number, Num(value)) { Less = Change(value - step), More = Change(value + step) };
    }

    /// <summary>What a designer calls an object, from what it is made of.</summary>
    public static string Kind(GameObject o)
    {
        // The first match wins, so the order matters: a moving block or crumbling sand also has a
        // PathNode and would be called just "Block" if that test came earlier.
        if (o.GetComponent<SuperCat>() is not null) return "Cat";
        if (o.GetComponent<Rabbit>() is not null) return "Rabbit";
        if (o.GetComponent<Flow.Target>() is not null) return "Flower";
        if (o.GetComponent<Gear>() is { } g) return g.gearIndex == 1 ? "Golden gear" : "Gear";
        if (o.GetComponent<MobiusCircle>() is not null) return "Ring";
        if (o.GetComponent<Spiral>() is not null) return "Spiral";
        if (o.GetComponent<PathNodeMover>() is not null) return "Moving block";
        if (o.GetComponent<PathNode>() is { fragile: true }) return "Sand";
        if (o.GetComponent<MirrorController>() is not null) return "Mirror";
        if (o.GetComponent<LightingRoot>() is not null) return "Lantern";
        if (o.GetComponent<FlashLightRoot>() is not null) return "Torch";
        if (o.GetComponent<WaterLevelController>() is not null) return "Lever";
        if (o.GetComponent<ControllerCube>() is not null) return "Dial";
        if (o.GetComponent<PathNode>() is not null) return "Block";
        if (o.GetComponent<SingleCube>() is not null) return "Road cube";
        if (o.GetComponent<Bridge>() is not null) return "Bridge";
        return "Object";
    }
}
