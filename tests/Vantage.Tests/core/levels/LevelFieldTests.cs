/*
 * Checks that building a level document puts the values of its JSON into live components.
 * BuildTricky loads one dense fixture and builds it either for editing, where the tests see just
 * what the file set, or for play, where LevelProbe's creation steps run and log to a journal.
 * Tests then find objects by id and compare fields, from references and lists to template copies
 * and nested records. The later ones cover a record shared between levels, the order of lifecycle
 * steps, and the lookup of component types and fields.
 */
using System.Numerics;
using Vantage.Cat;
using Vantage.Flow;
using Vantage.Grids;
using Vantage.View;

namespace Vantage.Tests.Core.Levels;

public class LevelFieldTests
{
    internal static string Tricky => Path.Combine(RepoContent.Fixtures, "content", "tricky.json");

    /// <summary>
    /// Each call loads the file afresh into a new Game, so a test may change the result without
    /// disturbing another. LevelProbe is handed to the loader because it is declared in the tests,
    /// not in the game. The document is returned as well, since LevelSaveTests writes the changed
    /// scene back through it.
    /// </summary>
    internal static (Game game, LevelDocument doc) BuildTricky(bool editing = false)
    {
        var game = new Game { RethrowExceptions = true };
        var doc = LevelLibrary.LoadFile(Tricky, typeof(LevelProbe));
        if (editing) doc.BuildForEditing(game.Scene);
        else doc.Build(game.Scene);
        return (game, doc);
    }

    /// <summary>
    /// The ! marks check nothing at run time: an unknown id throws a NullReferenceException here,
    /// while a null component is passed on to the caller.
    /// </summary>
    private static T Comp<T>(Game g, string id) where T : Component => g.Scene.FindById(id)!.GetComponent<T>()!;

    [Fact]
    public void Gameplay_fields_of_every_kind_are_set_by_name()
    {
        var (g, _) = BuildTricky(editing: true); // what the file set, before any play code runs
        var cat = Comp<SuperCat>(g, "cat");
        Assert.Equal(LayerMask.Of(8, 9), cat.groundLayer);
        Assert.Same(Comp<MobiusCircle>(g, "ring"), cat.currentMobiusCircle);
        Assert.Equal(SuperCat.GroundType.MobiusCircle, cat.currentGroundType);
        Assert.Equal(1.5f, cat.currentSpiralIndex);
        Assert.True(cat.walkingOnBothFaces);
        Assert.Equal(3, cat.gameObject.layer);

        var ring = Comp<MobiusCircle>(g, "ring");
        Assert.NotNull(ring.cubePrefab);
        Assert.Equal("cube", ring.cubePrefab!.template);
        // A template reference is not a scene object: lookups never meet it.
        Assert.DoesNotContain(g.Scene.FindAll<PathNode>(), p => p.gameObject == ring.cubePrefab);
        // The empty third slot has to survive as null; dropping it would shorten the list.
        Assert.Equal(new GameObject?[] { g.Scene.FindById("a0"), g.Scene.FindById("a1"), null }, ring.cubeList);
        Assert.Equal(12, ring.cubeCount);
        Assert.Equal(90f, ring.transform.LocalEulerAngles.Y, 3);

        var fragile = g.Scene.FindById("fragile")!;
        var node = fragile.GetComponent<PathNode>()!;
        Assert.True(node.fragile);
        Assert.False(node.inGrid);
        Assert.Equal(8, fragile.layer);
        var mat = fragile.GetComponent<MeshRenderer>()!.material;
        Assert.Equal(new Colour(0.1f, 0.2f, 0.3f, 0.5f), mat.color);
        Assert.Equal("block", mat.shader);
        Assert.Equal(2f, mat.GetFloat("Radius"));
        Assert.Equal(new Vector4(1, 2, 3, 4), mat.GetVector("PosA"));
        Assert.Equal(new Vector3(1, 0.5f, 1), fragile.transform.LocalScale);

        var spiral = Comp<Spiral>(g, "spiral");
        // The file has no entry called "a2": it is the last copy made from "a{i}" with a repeat of
        // 3, so references can name generated ids.
        Assert.Equal(new PathNode?[] { Comp<PathNode>(g, "a2"), node }, spiral.spiralCubeList);
        Assert.Equal(Vector3.UnitY, spiral.normalDir);

        var audio = Comp<AudioManager>(g, "audio");
        Assert.Equal(new SoundClip("click"), audio.clickClip);
        Assert.Equal(new SoundClip?[] { new("step1"), new("step2") }, audio.steps);
        var music = Comp<MusicSource>(g, "music");
        Assert.Equal(new MusicSource?[] { music, music }, audio.bgms);
        Assert.Same(Comp<UIText>(g, "label"), audio.bgmText);
        var label = g.Scene.FindById("label")!;
        Assert.False(label.ActiveSelf);
        Assert.Equal("Hud", label.tag);
        Assert.Equal("Song \"one\"", label.GetComponent<UIText>()!.text);
        Assert.Equal(TextAlign.Left, label.GetComponent<UIText>()!.align);

        Assert.Same(g.Scene.FindById("flower"), Comp<Target>(g, "goal").flower);
    }

    [Fact]
    public void Template_copies_keep_their_inner_references_and_take_overrides()
    {
        var (g, _) = BuildTricky(editing: true); // what the file set, before any play code runs
        var lm = Comp<LevelManager>(g, "loader");
        // A part inside a template copy is found under the copy's id, a slash and the part's own
        // id.
        var canvas = g.Scene.FindById("loader/canvas")!;
        Assert.Same(canvas, lm.loaderCanvas);
        Assert.Equal(0.25f, lm.progressValue);
        Assert.Equal(new Colour(1, 0.5f, 0.25f, 1), lm.fragileColor);
        Assert.Equal(2, lm.levelButtons.Length);
        Assert.Same(g.Scene.FindById("loader/b0")!.GetComponent<UIButton>(), lm.levelButtons[0]);
        // A part of the copy, changed through "parts".
        var b1 = g.Scene.FindById("loader/b1")!;
        Assert.Equal(2, lm.levelButtons[1]!.argument);
        Assert.Equal(new Vector3(300, 50, 0), b1.transform.LocalPosition);
        Assert.Equal("Two", b1.GetComponent<UIText>()!.text);
        Assert.Equal(new Vector2(80, 30), b1.GetComponent<UIRect>()!.size);
        Assert.Equal(0, g.Scene.FindById("loader/b0")!.GetComponent<UIButton>()!.argument);
        Assert.Same(canvas, Comp<MainCanvas>(g, "menu").levelsPanel);
        // Extra components and children on a copy come after the template's own.
        var loader = g.Scene.FindById("loader")!;
        Assert.Equal(new SoundClip("loading"), loader.GetComponent<MusicSource>()!.clip);
        Assert.Equal(2, loader.transform.ChildCount);
        Assert.Same(canvas.transform, loader.transform.GetChild(0));
        Assert.Equal("spinner", loader.transform.GetChild(1).gameObject.id);
        Assert.Null(Comp<MainCanvas>(g, "menu").buttonsPanel);
    }

    [Fact]
    public void Records_nested_values_and_private_level_fields_are_set()
    {
        var (g, _) = BuildTricky(editing: true); // what the file set, before any play code runs
        var p = Comp<LevelProbe>(g, "probe1");
        Assert.Equal("one", p.label);
        // The dot product of two unit quaternions is the cosine of half the angle between them, so
        // this bound allows about half a degree of error. A quaternion with all signs flipped
        // would fail, though it is the same rotation.
        Assert.True(Quaternion.Dot(Mathx.Euler(30, 45, 0), p.turn) > 0.99999f);
        Assert.Equal(new Vector4(0.5f, 0.25f, 1, 0), p.tint4);
        Assert.Equal(0f, p.span.from);
        Assert.Equal(2f, p.span.to);
        Assert.Equal(Vector3.UnitZ, p.span.axis);
        Assert.Equal(2, p.spans.Length);
        Assert.Equal(1f, p.spans[0].from);
        Assert.Equal(ProbeMood.Busy, p.mood);
        // The first alpha is a byte of 128 scaled to 0..1, about 0.502 and not 0.5.
        Assert.Equal(new[] { new Colour(1, 0, 0, 128 / 255f), new Colour(0, 1, 0, 1) }, p.colours);
        Assert.Equal(new[] { "a", "b" }, p.words);
        Assert.Equal(0.1, p.precise);
        Assert.Equal("first", p.data.title);
        Assert.Equal(1, p.data.weight);
        Assert.Equal(-1f, p.data.span.from);
        // Weight has moved off its initial 1 while title still equals ProbeData's initial
        // "untitled". Single also fails the test unless the list holds exactly one record.
        Assert.Equal(3, p.extras.Single().weight);
        Assert.Equal("untitled", p.extras.Single().title);
        Assert.Equal(42, p.Secret);
        var p2 = Comp<LevelProbe>(g, "probe2");
        // The two probes point at each other, so whichever is made first refers to one that does
        // not exist yet. References can therefore only be filled in once both objects are there.
        Assert.Same(p2, p.partner);
        Assert.Equal(new LevelProbe?[] { p2, p }, p.partners);
        Assert.Same(p, p2.partner);
        Assert.Same(p.transform, p2.transform.Parent);
        Assert.Equal(new Vector3(0, 1, 0), p2.transform.Position);
    }

    [Fact]
    public void A_record_file_is_loaded_once_per_game_and_shared_by_its_levels()
    {
        var lib = LevelLibrary.Open(Path.Combine(RepoContent.Fixtures, "content"), typeof(LevelProbe));
        var g1 = new Game { RethrowExceptions = true };
        g1.Scenes.Source = lib;
        g1.Scenes.LoadNow(0);
        var first = Comp<CamRoot>(g1, "view").thisCharacterAblity!;
        Assert.True(first.changeCameraYAngle);
        first.changeWorldAngle = true; // a change one level makes is seen by the next
        g1.Scenes.LoadNow(1);
        Assert.Equal("second", lib.NameOf(1));
        var second = Comp<CamRoot>(g1, "view").thisCharacterAblity!;
        Assert.Same(first, second);
        Assert.True(second.changeWorldAngle);

        // A second Game on the same library must get its own record, without the change made
        // through g1: sharing is per game, not per library.
        var g2 = new Game { RethrowExceptions = true };
        g2.Scenes.Source = lib;
        g2.Scenes.LoadNow(1);
        var other = Comp<CamRoot>(g2, "view").thisCharacterAblity!;
        Assert.NotSame(first, other);
        Assert.False(other.changeWorldAngle);
    }

    [Fact]
    public void Every_object_and_field_exists_before_creation_steps_which_run_in_file_order_then_level_starts()
    {
        var (g, _) = BuildTricky();
        var journal = g.Globals.Get<List<string>>()!;
        int roots = g.Scene.Roots.Count;
        // Each line is logged inside OnCreate, so it shows what existed at that moment. Probe one
        // already sees the label of two, whose creation step comes later, and both count as many
        // roots as the finished scene has. Building objects one by one, with their creation steps
        // in between, would give a smaller count or an unset label.
        Assert.Equal(new[] { $"create one other=Flower partner=two objects={roots}", $"create two other=P1 partner=one objects={roots}" }, journal);
        new GameRunner(g).Frame();
        // The first two entries are the creation lines checked above; the frame has added the
        // start lines in the same order.
        Assert.Equal(new[] { "start one", "start two" }, journal.Skip(2));
    }

    [Fact]
    public void Component_names_in_the_game_are_unambiguous_and_a_clash_is_reported()
    {
        Assert.Empty(ComponentTypes.Game.Duplicates);
        // Clash.Camera has the same short name as the game's own Camera. The lookup must then
        // refuse the name and give the full name of the game's type, not quietly pick one of the
        // two.
        var types = ComponentTypes.With(new[] { typeof(Clash.Camera) });
        Assert.Single(types.Duplicates);
        Assert.False(types.TryGet("Camera", out _, out var problem));
        Assert.Contains("ambiguous", problem);
        Assert.Contains("Vantage.Core.Rendering.Camera", problem);
    }

    [Fact]
    public void Every_field_the_game_lets_levels_set_is_of_a_kind_the_files_hold()
    {
        // Offenders are gathered before the assertion, so one failing run lists them all with
        // their types. A new component field of a kind the level files cannot hold shows up here.
        var unsupported = new List<string>();
        foreach (var t in ComponentTypes.Game.All)
            foreach (var f in LevelFields.InOrder(t))
                if (!LevelFields.Supports(f.FieldType)) unsupported.Add($"{t.Name}.{f.Name} ({f.FieldType.Name})");
        Assert.Empty(unsupported);
    }
}
