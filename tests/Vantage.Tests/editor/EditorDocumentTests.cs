/*
 * Checks the editor's document end to end without a window: levels are opened or created in a
 * temporary directory, changed through Edit, and judged by comparing the text or file bytes before
 * and after. Edit takes a delegate that works on a ModelScene and returns null when the change is
 * accepted or a reason when it is refused, so Assert.Null around an edit means it went through.
 * Results are then parsed again, or loaded into a headless Game, so that what is judged is the
 * written level and not the scene the edit worked on. The palette tests use the same path for
 * placing items.
 */
using System.Numerics;
using System.Text;
using Vantage.Editor;
using Vantage.Tests.Core.Levels;

namespace Vantage.Tests.Editor;

public sealed class EditorDocumentTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each has a directory of its own and equal
    /// file names do not collide.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("vantage-editor-").FullName;

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failed one; only IOException
        // is swallowed.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// One case per level file, so a level added to the content is covered without a change here.
    /// The ordinal sort matters because GetFiles promises no order.
    /// </summary>
    public static TheoryData<string> CampaignLevels()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(Path.Combine(RepoContent.Dir, "levels"), "*.json").OrderBy(f => f, StringComparer.Ordinal))
            data.Add(Path.GetFileName(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(CampaignLevels))]
    public void A_campaign_level_opened_built_for_an_edit_and_saved_unchanged_keeps_its_bytes(string name)
    {
        var source = Path.Combine(RepoContent.Dir, "levels", name);
        var copy = Path.Combine(dir, name);
        File.Copy(source, copy);
        var doc = EditorDocument.Open(copy, RepoContent.Dir);
        // A change that changes nothing goes through the whole authoring round trip.
        Assert.Null(doc.Edit(_ => { }));
        // An edit without effect must leave no undo step behind.
        Assert.False(doc.CanUndo);
        Assert.Equal(File.ReadAllText(source), doc.Text);
        doc.Save();
        // The bytes are compared as well as the text, because ReadAllText drops a byte order mark
        // and would hide its loss.
        Assert.Equal(File.ReadAllBytes(source), File.ReadAllBytes(copy));
    }

    [Fact]
    public void An_edit_undone_saves_the_bytes_the_file_was_read_with()
    {
        // Written in a form of its own (one line, spaces of its own): only an unchanged level keeps it.
        var file = Path.Combine(dir, "odd.json");
        // Lines indented by four or more spaces lose two, so 4 becomes 2 and 8 becomes 6. The JSON
        // keeps its meaning while its layout no longer matches the repository's file.
        var odd = File.ReadAllText(Path.Combine(RepoContent.Dir, "levels", "walk-1.json")).Replace("\n    ", "\n  ");
        File.WriteAllText(file, odd);
        var doc = EditorDocument.Open(file, RepoContent.Dir);
        Assert.Null(doc.Edit(m => EditorActions.Move(m, "a0", Vector3.UnitY)));
        Assert.True(doc.Dirty);
        Assert.True(doc.Undo());
        // Dirty has to fall back after the undo: it tells whether the level differs from what was
        // read, not whether an edit ever happened.
        Assert.False(doc.Dirty);
        doc.Save();
        Assert.Equal(odd, File.ReadAllText(file));
    }

    [Fact]
    public void An_edit_that_would_break_the_level_is_refused_with_its_reason_and_changes_nothing()
    {
        var doc = EditorDocument.New(Path.Combine(dir, "x.json"), RepoContent.Dir, LevelKind.Cat, "X");
        string before = doc.Text;
        var problem = doc.Edit(m => m.AddEmpty("stage", Vector3.Zero));
        Assert.NotNull(problem);
        Assert.Contains("stage", problem);
        Assert.Equal(before, doc.Text);
        Assert.False(doc.CanUndo);
        // The assertion needs a refusal too: had the removal been accepted, Edit would return null
        // and Contains would fail.
        Assert.Contains("stays", doc.Edit(m => EditorActions.Remove(m, "rig")));
    }

    /// <summary>
    /// A click on a block's face. The third value is the neighbouring cell the face looks into: at
    /// (0,0,0) with normal +X it is (1,0,0).
    /// </summary>
    private static Placement On(string id, Vector3 at, Vector3 normal) => new(id, at, at + normal, normal);

    /// <summary>
    /// A click on the ground: no block id, and both positions are the same cell because there is no
    /// block to step away from.
    /// </summary>
    private static Placement Floor(float x, float z) => new(null, new Vector3(x, 0, z), new Vector3(x, 0, z), Vector3.UnitY);

    /// <summary>
    /// Three blocks at x = 0, -1 and -2, which the tests address as b1, b2 and b3. The row runs
    /// toward negative x, so b1's +X face stays free for the rings and spirals placed there.
    /// </summary>
    private EditorDocument CatLevel()
    {
        var doc = EditorDocument.New(Path.Combine(dir, "cat.json"), RepoContent.Dir, LevelKind.Cat, "Kinds");
        var block = Palette.ById("block")!;
        for (int x = 0; x < 3; x++) Assert.Null(doc.Edit(m => EditorActions.Place(m, block, Floor(-x, 0))));
        return doc;
    }

    /// <summary>
    /// Each name needs an arm in the switch of the test below; a name without one throws
    /// ArgumentException.
    /// </summary>
    public static TheoryData<string> EditKinds() => new()
    {
        "place", "remove", "move", "turn", "colour", "ring", "ring-respawn", "spiral-respawn", "mover", "title", "hint", "chapter-name", "par",
        "start-record", "gear-unlocks", "chapter-look",
    };

    private static readonly string[] Chapters = { "chapters/garden", "chapters/night" };

    [Theory]
    [MemberData(nameof(EditKinds))]
    public void Every_kind_of_edit_is_undone_and_redone_exactly(string kind)
    {
        var doc = CatLevel();
        // Kinds that change an existing ring, spiral or gear place it first, before the text is
        // remembered. The single Undo then has to take back only the change under test, not the
        // placing.
        if (kind is "ring-respawn") Assert.Null(doc.Edit(m => EditorActions.Place(m, Palette.ById("ring")!, On("b1", Vector3.Zero, Vector3.UnitX))));
        if (kind is "spiral-respawn") Assert.Null(doc.Edit(m => EditorActions.Place(m, Palette.ById("spiral")!, On("b1", Vector3.Zero, Vector3.UnitX))));
        if (kind is "gear-unlocks") Assert.Null(doc.Edit(m => EditorActions.Place(m, Palette.ById("gear")!, On("b1", Vector3.Zero, Vector3.UnitY))));
        string before = doc.Text;
        // Inspector rows are looked up inside the delegate, on the very scene being edited, and
        // their Next, More or Commit action is run on that same scene.
        Action<ModelScene> edit = kind switch
        {
            "place" => m => EditorActions.Place(m, Palette.ById("sand")!, On("b1", Vector3.Zero, -Vector3.UnitZ)),
            "remove" => m => EditorActions.Remove(m, "b2"),
            "move" => m => EditorActions.Move(m, "b3", new Vector3(0, EditorActions.SightStep, 0)),
            "turn" => m => EditorActions.Turn(m, "b2"),
            "colour" => m => Row(Inspector.For(m, "b1").Rows, "Colour").Next!(m),
            "ring" => m => EditorActions.Place(m, Palette.ById("ring")!, On("b1", Vector3.Zero, Vector3.UnitX)),
            "ring-respawn" => m => Row(Inspector.For(m, "ring1").Rows, "Blocks").More!(m),
            "spiral-respawn" => m => Row(Inspector.For(m, "spiral1").Rows, "Turns").More!(m),
            "mover" => m => EditorActions.Place(m, Palette.ById("mover")!, On("b1", Vector3.Zero, Vector3.UnitY)),
            "title" => m => EditorActions.SetLine(m, NewLevel.TitleId, "Another name"),
            "hint" => m => Row(Inspector.ForLevel(m, "cat.json").Rows, "Hint").Commit!(m, "Turn the world first."),
            "chapter-name" => m => Row(Inspector.ForLevel(m, "cat.json").Rows, "Chapter name").Commit!(m, "The garden"),
            "gear-unlocks" => m => Row(Inspector.For(m, "gear1").Rows, "Unlocks").Next!(m),
            "chapter-look" => m => Row(Inspector.ForLevel(m, "cat.json", Chapters).Rows, "Chapter look").Next!(m),
            "par" => null!,
            "start-record" => m => Row(Inspector.ForLevel(m, "cat.json").Rows, "Starts with").Next!(m),
            _ => throw new ArgumentException(kind),
        };
        // Par is set on the document and not through a scene edit, so its arm is null and never
        // called. It must still be undone and redone in one step like the others.
        if (kind == "par") doc.SetPar(4);
        else Assert.Null(doc.Edit(edit));
        string after = doc.Text;
        Assert.NotEqual(before, after);
        Assert.True(doc.Undo());
        Assert.Equal(before, doc.Text);
        Assert.True(doc.Redo());
        Assert.Equal(after, doc.Text);
        // And the level the edit made is one the game loads.
        doc.Parse();
    }

    /// <summary>
    /// Single throws when the label is missing or occurs twice, so a renamed or doubled row fails
    /// here and not later on a wrong row.
    /// </summary>
    private static InspectorRow Row(List<InspectorRow> rows, string label) => rows.Single(r => r.Label == label);

    [Fact]
    public void A_chapter_chosen_in_the_level_panel_is_named_as_the_campaign_names_it_and_gives_the_level_its_look()
    {
        var doc = CatLevel();
        // Names are built as the level stores them: folder prefix, no extension. The panel gets
        // this same list, so its order is the order the loop expects Next to follow.
        var chapters = Directory.GetFiles(Path.Combine(RepoContent.Dir, "chapters"), "*.json")
            .Select(f => "chapters/" + Path.GetFileNameWithoutExtension(f)).Order(StringComparer.Ordinal).ToList();
        string none = doc.Text;
        // None, then each chapter in turn, then none again.
        foreach (var want in chapters.Append(null))
        {
            Assert.Null(doc.Edit(m => Row(Inspector.ForLevel(m, "cat.json", chapters).Rows, "Chapter look").Next!(m)));
            // The chapter is read from a scene parsed afresh, which proves that the choice reached
            // the document's text.
            Assert.Equal(want, EditorActions.ChapterOf(new ModelScene(doc.Parse())));
        }
        // With n chapters, n + 1 presses of Next come back to none, and the text must then carry
        // no trace of the tour.
        Assert.Equal(none, doc.Text);

        Assert.Null(doc.Edit(m => EditorActions.SetChapter(m, "chapters/night")));
        // The exact spacing is asserted, so a change in how the writer lays out an object shows
        // here.
        Assert.Contains("{ \"id\": \"chapter\", \"components\": { \"Chapter\": { \"style\": \"chapters/night\" } } }", doc.Text);
        doc.Save();
        var bytes = File.ReadAllBytes(doc.SavePath);
        var reopened = EditorDocument.Open(doc.SavePath, RepoContent.Dir);
        reopened.Save();
        Assert.Equal(bytes, File.ReadAllBytes(doc.SavePath));
        // Played, the level wears the chapter's backdrop.
        var game = new Game();
        game.Log.Sink = null;
        // The game reads the saved file, so this relies on the Save above.
        game.Scenes.Source = LevelLibrary.ForLevelIn(doc.SavePath, RepoContent.Dir);
        game.Scenes.LoadNow(0);
        var style = game.Scene.FindFirst<Vantage.Flow.Chapter>()!.style!;
        Assert.Equal(style.backgroundTop, game.MainCamera!.backgroundTop);
        // Without this, a chapter whose colour equals the camera's default would let the previous
        // check pass on a camera nobody touched.
        Assert.NotEqual(Camera.DefaultBackgroundTop, game.MainCamera.backgroundTop);
    }

    [Fact]
    public void A_ring_respawned_from_the_inspector_lays_out_its_new_count_and_keeps_its_way_on()
    {
        var doc = CatLevel();
        Assert.Null(doc.Edit(m => EditorActions.Place(m, Palette.ById("ring")!, On("b1", Vector3.Zero, Vector3.UnitX))));
        var m0 = new ModelScene(doc.Parse());
        var ring = m0.Find("ring1")!.GetComponent<Vantage.Cat.MobiusCircle>()!;
        Assert.Equal(EditorActions.RingCount, ring.cubeList.Count);
        // The block that touches the one clicked joins the grid: the cat gets on there.
        var on = ring.cubeList.Where(b => b!.GetComponent<Vantage.Grids.PathNode>()!.inGrid).ToList();
        Assert.Single(on);
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), on[0]!.transform.Position) < 1e-3f);
        // The joined block is remembered by its place in the list, since the scene parsed after
        // the edit holds other objects.
        int index = ring.cubeList.IndexOf(on[0]);

        Assert.Null(doc.Edit(m => Row(Inspector.For(m, "ring1").Rows, "Blocks").More!(m)));
        var m1 = new ModelScene(doc.Parse());
        var grown = m1.Find("ring1")!.GetComponent<Vantage.Cat.MobiusCircle>()!;
        Assert.Equal(EditorActions.RingCount + 1, grown.cubeList.Count);
        // Children are counted besides the list: old blocks left under the ring would give 2 ×
        // RingCount + 1 instead of RingCount + 1.
        Assert.Equal(EditorActions.RingCount + 1, m1.Find("ring1")!.transform.ChildCount);
        Assert.True(grown.cubeList[index]!.GetComponent<Vantage.Grids.PathNode>()!.inGrid);
    }
}

public sealed class PaletteTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("vantage-palette-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// A case for each palette item except the Select and Bridge kinds, so a newly listed item is
    /// tested at once.
    /// </summary>
    public static TheoryData<string> Items()
    {
        var data = new TheoryData<string>();
        foreach (var i in Palette.Items)
            if (i.Kind is not (PaletteKind.Select or PaletteKind.Bridge)) data.Add(i.Id);
        return data;
    }

    [Theory]
    [MemberData(nameof(Items))]
    public void Every_palette_item_places_what_the_game_then_builds_and_plays(string itemId)
    {
        var item = Palette.ById(itemId)!;
        // Items not bound to one kind of level are tried in a cat level. The kind also decides the
        // ground: a block, found as b1, or a road, found as r1.
        var kind = item.OnlyFor ?? LevelKind.Cat;
        var doc = EditorDocument.New(Path.Combine(dir, itemId + ".json"), RepoContent.Dir, kind, "Palette");
        var ground = kind == LevelKind.Cat ? Palette.ById("block")! : Palette.ById("road")!;
        Assert.Null(doc.Edit(m => EditorActions.Place(m, ground, new Placement(null, Vector3.Zero, Vector3.Zero, Vector3.UnitY))));
        string first = kind == LevelKind.Cat ? "b1" : "r1";
        string? placed = null;
        // The id is carried out of the delegate so that the object can be looked up in the running
        // game.
        Assert.Null(doc.Edit(m => placed = EditorActions.Place(m, item, new Placement(first, Vector3.Zero, Vector3.UnitY, Vector3.UnitY))));
        Assert.NotNull(placed);
        var game = new Game { RethrowExceptions = true };
        game.Log.Sink = null;
        // Loaded from the document's text, as this test never saves.
        game.Scenes.Source = new TextLevelSource(doc.Text, doc.SavePath, RepoContent.Dir, withMenu: true);
        game.Scenes.LoadNow(0);
        Assert.NotNull(game.Scene.FindById(placed!));
        new GameRunner(game).RunSeconds(4);
        // A second of the same kind is refused, moved, or placed beside: never an id twice.
        Assert.Null(doc.Edit(m => EditorActions.Place(m, item, new Placement(first, Vector3.Zero, Vector3.UnitY, Vector3.UnitY))));
        doc.Parse();
    }

    [Fact]
    public void What_stands_on_a_block_is_refused_on_the_floor_and_a_rabbit_only_on_a_road()
    {
        var cat = EditorDocument.New(Path.Combine(dir, "c.json"), RepoContent.Dir, LevelKind.Cat, "C");
        var floor = new Placement(null, Vector3.Zero, Vector3.Zero, Vector3.UnitY);
        Assert.Contains("stands on a block", cat.Edit(m => EditorActions.Place(m, Palette.ById("flower")!, floor)));
        Assert.Contains("rabbit levels", cat.Edit(m => EditorActions.Place(m, Palette.ById("road")!, floor)));
        var rabbit = EditorDocument.New(Path.Combine(dir, "r.json"), RepoContent.Dir, LevelKind.Rabbit, "R");
        // The plain block is accepted in a rabbit level and becomes b1, so the refusal that
        // follows is about what the rabbit would stand on, not about a missing block.
        Assert.Null(rabbit.Edit(m => EditorActions.Place(m, Palette.ById("block")!, floor)));
        Assert.Contains("road cube", rabbit.Edit(m => EditorActions.Place(m, Palette.ById("rabbit")!, new Placement("b1", Vector3.Zero, Vector3.UnitY, Vector3.UnitY))));
    }
}
