/*
 * Checks the two track builders, MobiusCircle and Spiral, and the tap of MobiusCube blocks. The
 * first tests make a bare scene with NewScene, fill in a builder's fields with Ring or Spiral, run
 * its spawn method and compare the listed blocks with poses worked out by hand. Later ones take
 * the builders through a level file: Content writes it beside copied templates, Edit builds it, an
 * authoring command spawns the blocks, and UpdateFromScene must run before Save so that the
 * document takes up the scene. The tap tests use CatLevelBuilder levels, because they need a cat,
 * a marker and sound.
 */
using System.Numerics;
using Vantage.Cat;
using Vantage.Desktop;
using Vantage.Grids;
using Vantage.Roads;
using Vantage.Tests.Core.Levels;
using Vantage.Tests.TestSupport;

namespace Vantage.Tests.Cat;

public class TrackBuilderTests
{
    /// <summary>
    /// The template has a PathNode by default because both builders refuse one without it.
    /// </summary>
    private static (Game game, GameObject template) NewScene(bool withNode = true)
    {
        var game = new Game { RethrowExceptions = true };
        var template = game.Scene.CreateObject("block");
        template.AddComponent<BoxCollider>();
        if (withNode) template.AddComponent<PathNode>();
        return (game, template);
    }

    /// <summary>
    /// Sets the fields only; the caller runs the build. The offset shifts the twist and not the
    /// place: block i sits at 360 * i / count degrees round the ring and is twisted by 360 * (i +
    /// offset) / count, so 10 of 30 starts at 120 degrees.
    /// </summary>
    private static MobiusCircle Ring(Game game, GameObject template, int count, float radius, int offset)
    {
        var ring = game.Scene.CreateObject("ring").AddComponent<MobiusCircle>();
        ring.cubePrefab = template;
        ring.cubeCount = count;
        ring.circleRadius = radius;
        ring.countOffset = offset;
        return ring;
    }

    /// <summary>
    /// The count is for the whole spiral, not for one turn, and turns may be a fraction. Unlike the
    /// ring's, this offset moves the blocks: it turns the start by that many steps of 360 * turns /
    /// (count - 1) degrees.
    /// </summary>
    private static Spiral Spiral(Game game, GameObject template, int count, float turns, float radius, float length, int offset)
    {
        var spiral = game.Scene.CreateObject("spiral").AddComponent<Spiral>();
        spiral.cubePrefab = template;
        spiral.circleCubesCount = count;
        spiral.circleCount = turns;
        spiral.circleRadius = radius;
        spiral.spiralLength = length;
        spiral.beginOffsetCount = offset;
        return spiral;
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-5f)
        => Assert.True((expected - actual).Length() < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Before the twist a block's up axis points away from the centre; the twist then turns it
    /// about the block's forward. Block 1 at (0, 2, 0) faces -x with +y outward, and a quarter turn
    /// takes its up to -z.
    /// </summary>
    [Fact]
    public void A_ring_of_four_lies_on_its_circle_facing_along_it_and_twisted_a_quarter_more_each_block()
    {
        var (game, template) = NewScene();
        var ring = Ring(game, template, 4, 2f, 0);
        ring.SpawnMobiusCircle();

        // position, forward (along the ring, towards the next block) and up after the twist of 0, 90, 180, 270 degrees
        var expected = new (Vector3 pos, Vector3 fwd, Vector3 up)[]
        {
            (new(2, 0, 0), new(0, 1, 0), new(1, 0, 0)),
            (new(0, 2, 0), new(-1, 0, 0), new(0, 0, -1)),
            (new(-2, 0, 0), new(0, -1, 0), new(1, 0, 0)),
            (new(0, -2, 0), new(1, 0, 0), new(0, 0, 1)),
        };
        Assert.Equal(4, ring.cubeList.Count);
        for (int i = 0; i < 4; i++)
        {
            var cube = ring.cubeList[i]!;
            Assert.Equal(i.ToString(), cube.name);
            Assert.Same(ring.transform, cube.transform.Parent);
            Assert.False(cube.GetComponent<PathNode>()!.inGrid);
            Near(expected[i].pos, cube.transform.Position);
            Near(expected[i].fwd, cube.transform.Forward);
            Near(expected[i].up, cube.transform.Up);
        }
        Assert.True(template.GetComponent<PathNode>()!.inGrid); // the template itself is left alone
    }

    [Fact]
    public void A_ring_follows_its_builders_pose_and_the_default_twist_starts_at_120_degrees()
    {
        var (game, template) = NewScene();
        var ring = Ring(game, template, 30, 5.5f, 10);
        ring.transform.Position = new Vector3(1, 2, 3);
        ring.transform.Rotation = Mathx.Euler(90, 0, 0); // lying flat: right = x, up = z, forward = down
        ring.SpawnMobiusCircle();

        var first = ring.cubeList[0]!.transform;
        Near(new Vector3(6.5f, 2, 3), first.Position);
        Near(new Vector3(0, 0, 1), first.Forward);
        // untwisted the block's up would point out of the ring (+x); 120 degrees about forward
        float a = 120f * Mathx.Deg2Rad;
        // Up is cos 120 = -0.5 along x, the outward direction, and sin 120 = 0.866 along y, which
        // is forward (z) cross outward (x).
        Near(new Vector3(MathF.Cos(a), MathF.Sin(a), 0), first.Up, 1e-4f);
        for (int i = 0; i < 30; i++)
        {
            var b = ring.cubeList[i]!.transform;
            Assert.Equal(5.5f, (b.Position - ring.transform.Position).Length(), 4);
            Assert.Equal(2f, b.Position.Y, 4); // in the plane of the builder's right and up axes
            // the twist about the ring's direction grows by 12 degrees a block
            var radial = Vector3.Normalize(b.Position - ring.transform.Position);
            // With the ring lying flat, world y is a quarter turn on from the outward direction at
            // every block, so the two dot products are the sine and cosine of the twist.
            float twist = MathF.Atan2(Vector3.Dot(b.Up, Vector3.UnitY), Vector3.Dot(b.Up, radial)) * Mathx.Rad2Deg;
            // Both sides are wrapped because Atan2 gives -180 to 180 while the expected angle runs
            // up to 468: block 10 compares 240 with -120.
            Assert.Equal(Mathx.Wrap360(120f + 12f * i), Mathx.Wrap360(twist), 2);
        }
    }

    [Fact]
    public void A_rebuild_replaces_the_listed_blocks_skips_deleted_ones_and_keeps_those_taken_out_of_the_list()
    {
        var (game, template) = NewScene();
        var ring = Ring(game, template, 4, 2f, 0);
        ring.SpawnMobiusCircle();
        // A copy, because the rebuild changes cubeList and the old blocks are looked at
        // afterwards.
        var first = ring.cubeList.ToList();
        game.Scene.Remove(first[1]);     // deleted by hand
        ring.cubeList.RemoveAt(3);       // taken out of the list by hand
        ring.cubeCount = 3;
        // The rebuild must pass over block 1, which has already left the scene, remove 0 and 2,
        // and leave 3, which is still a child of the ring but no longer listed.
        ring.SpawnMobiusCircle();

        Assert.Equal(3, ring.cubeList.Count);
        Assert.True(first[0]!.IsRemoved);
        Assert.True(first[2]!.IsRemoved);
        Assert.False(first[3]!.IsRemoved);
        // Names restart at 0 with the rebuild, and the kept block comes first as the older child.
        Assert.Equal(new[] { "3", "0", "1", "2" }, ring.transform.Children.Select(c => c.gameObject.name));

        // A count of zero clears the listed track and is not an error.
        ring.cubeCount = 0;
        ring.SpawnMobiusCircle();
        Assert.Empty(ring.cubeList);
        Assert.Single(ring.transform.Children); // only the block the designer kept
    }

    /// <summary>
    /// Five blocks leave four gaps, so one turn gives 90 degrees a gap and a length of 4 gives one
    /// unit of height. The first and last blocks stay level; the three between them are tipped.
    /// </summary>
    [Fact]
    public void A_spiral_of_five_climbs_a_unit_a_block_a_quarter_turn_apart_with_the_middle_blocks_tipped()
    {
        var (game, template) = NewScene();
        var spiral = Spiral(game, template, 5, 1f, 2f, 4f, 0);
        spiral.SpawnSpiral();

        var positions = new Vector3[] { new(2, 0, 0), new(0, 1, 2), new(-2, 2, 0), new(0, 3, -2), new(2, 4, 0) };
        Assert.Equal(5, spiral.spiralCubeList.Count);
        for (int i = 0; i < 5; i++)
        {
            var node = spiral.spiralCubeList[i]!;
            var t = node.transform;
            Assert.Equal(i.ToString(), node.gameObject.name);
            Assert.False(node.inGrid);
            Near(positions[i], t.Position);
            // forward runs along the helix, level before the tip; the middle blocks lift their forward end by 0.15 rad
            float pitch = MathF.Asin(Math.Clamp(t.Forward.Y, -1f, 1f));
            Assert.Equal(i is 0 or 4 ? 0f : 0.15f, pitch, 4);
            // Turning the radius (x, z) into (-z, x) gives the direction of travel seen from
            // above. Height is dropped from forward so that the tip does not count in this check.
            var tangent = Vector3.Normalize(new Vector3(-positions[i].Z, 0, positions[i].X));
            Near(tangent, Vector3.Normalize(t.Forward with { Y = 0 }), 1e-4f);
        }
    }

    /// <summary>
    /// Two steps of 90 degrees turn the start from (2, 0, 0) to (-2, 0, 0). The offset acts on the
    /// angle alone, so the heights still begin at 0.
    /// </summary>
    [Fact]
    public void A_spiral_offset_by_two_steps_starts_half_way_round_at_the_same_heights()
    {
        var (game, template) = NewScene();
        var spiral = Spiral(game, template, 5, 1f, 2f, 4f, 2);
        spiral.SpawnSpiral();
        Near(new Vector3(-2, 0, 0), spiral.spiralCubeList[0]!.transform.Position);
        Near(new Vector3(0, 1, -2), spiral.spiralCubeList[1]!.transform.Position);
        Assert.Equal(new[] { 0f, 1f, 2f, 3f, 4f }, spiral.spiralCubeList.Select(n => MathF.Round(n!.transform.Position.Y, 4)));
    }

    /// <summary>
    /// A row holds kind, count, radius and turns; the ring makes no use of the turns.
    /// </summary>
    public static TheoryData<string, int, float, float> Degenerate() => new()
    {
        { "ring", 6, 0f, 1f },    // no radius: every block on the centre
        { "spiral", 6, 0f, 1f },  // no radius: a column on the axis
        { "spiral", 6, 2f, 0f },  // no turns: a straight climb
        { "spiral", 1, 2f, 1f },  // one block: nothing to divide by
    };

    /// <summary>
    /// With no radius the ring's blocks share one point, so a direction taken from one block to the
    /// next would be zero. The facing has to come from the angle instead, and the spiral must also
    /// get by with no turns or no gaps.
    /// </summary>
    [Theory]
    [MemberData(nameof(Degenerate))]
    public void Degenerate_tracks_give_finite_poses_that_still_face_along_the_track(string kind, int count, float radius, float turns)
    {
        var (game, template) = NewScene();
        IEnumerable<Transform> blocks;
        if (kind == "ring")
        {
            var ring = Ring(game, template, count, radius, 0);
            ring.SpawnMobiusCircle();
            blocks = ring.cubeList.Select(c => c!.transform);
        }
        else
        {
            var spiral = Spiral(game, template, count, turns, radius, 3f, 1);
            spiral.SpawnSpiral();
            blocks = spiral.spiralCubeList.Select(n => n!.transform);
        }
        var list = blocks.ToList();
        Assert.Equal(count, list.Count);
        foreach (var b in list)
        {
            var q = b.Rotation;
            // A NaN or infinity in one component carries into the sum, so one test covers the
            // three.
            Assert.True(float.IsFinite(b.Position.X + b.Position.Y + b.Position.Z), $"{kind} block at {b.Position}");
            Assert.True(float.IsFinite(q.X + q.Y + q.Z + q.W));
            Assert.Equal(1f, q.Length(), 4);
        }
        if (kind == "ring")
        {
            // the forward axes still run round the (vanished) circle: block i faces along the tangent at its angle
            for (int i = 0; i < count; i++)
            {
                // Block 1 of 6 stands at 60 degrees and faces (-0.866, 0.5, 0).
                float th = MathF.Tau * i / count;
                Near(new Vector3(-MathF.Sin(th), MathF.Cos(th), 0), list[i].Forward, 1e-4f);
            }
        }
        // Only a spiral row has a single block. It stands at angle 0 although the offset given
        // above is 1, and it is not tipped.
        if (count == 1)
        {
            Near(new Vector3(radius, 0, 0), list[0].Position);
            Near(Vector3.UnitY, list[0].Up);
        }
    }

    /// <summary>
    /// A good track is built first and the unusable template set afterwards. The builder has to
    /// check the template before it removes anything, or the three old blocks would be gone by the
    /// time it throws.
    /// </summary>
    [Theory]
    [InlineData("ring", false)]
    [InlineData("ring", true)]
    [InlineData("spiral", false)]
    public void A_template_that_cannot_be_walked_stops_the_build_and_keeps_the_old_track(string kind, bool noTemplate)
    {
        var (game, template) = NewScene();
        var bare = game.Scene.CreateObject("plain box");
        bare.AddComponent<BoxCollider>();
        Action build;
        Func<int> count;
        if (kind == "ring")
        {
            var ring = Ring(game, template, 3, 2f, 0);
            ring.SpawnMobiusCircle();
            ring.cubePrefab = noTemplate ? null : bare;
            build = ring.SpawnMobiusCircle;
            // Reads the list when called, so the check at the end sees its state after the failed
            // build.
            count = () => ring.cubeList.Count(c => c != null);
        }
        else
        {
            var spiral = Spiral(game, template, 3, 1f, 2f, 2f, 0);
            spiral.SpawnSpiral();
            spiral.cubePrefab = bare;
            build = spiral.SpawnSpiral;
            count = () => spiral.spiralCubeList.Count(c => c != null);
        }
        var e = Assert.Throws<InvalidOperationException>(build);
        Assert.Contains(noTemplate ? "no template block" : "has no PathNode", e.Message);
        Assert.Equal(3, count());
    }

    [Fact]
    public void The_debug_view_marks_both_faces_of_ring_blocks_and_the_upper_face_of_spiral_blocks()
    {
        var (game, template) = NewScene();
        var ring = Ring(game, template, 4, 2f, 0);
        ring.SpawnMobiusCircle();
        var spiral = Spiral(game, template, 3, 0.5f, 2f, 2f, 0);
        spiral.SpawnSpiral();
        game.Scene.Remove(ring.cubeList[2]);
        game.Gizmos.Collect(game.Scene);
        var g = game.Gizmos;
        // The removed block gets no marks: 3 ring blocks with two faces and 3 spiral blocks with
        // one make 9.
        Assert.Equal(3 * 2 + 3, g.Spheres.Count);
        Assert.Equal(3 * 2 + 3, g.Lines.Count);
        Assert.All(g.Spheres, s => Assert.Equal((0.1f, new Colour(0, 1, 0, 1)), (s.Radius, s.Colour)));
        var b0 = ring.cubeList[0]!.transform;
        // The sphere sits on the face, half a unit from the block's centre, and the line ends a
        // whole unit from it. The lower side is tested because that is where ring and spiral
        // differ.
        Assert.Contains(g.Spheres, s => (s.Centre - (b0.Position - b0.Up * 0.5f)).Length() < 1e-5f);
        Assert.Contains(g.Lines, l => (l.To - (b0.Position - b0.Up)).Length() < 1e-5f);
        var s0 = spiral.spiralCubeList[0]!.transform;
        Assert.DoesNotContain(g.Spheres, s => (s.Centre - (s0.Position - s0.Up * 0.5f)).Length() < 1e-5f);
    }

    // ---- through the level file ----

    private const string TrackLevel =
        "{\n  \"objects\": [\n" +
        "    { \"id\": \"ring\", \"position\": [0, 2, 0], \"components\": { \"MobiusCircle\": { \"cubePrefab\": { \"template\": \"tile\" }, \"cubeCount\": 6, \"circleRadius\": 3, \"countOffset\": 1 } } },\n" +
        "    { \"id\": \"spiral\", \"position\": [8, 0, 0], \"rotation\": [0, 90, 0], \"components\": { \"Spiral\": { \"cubePrefab\": { \"template\": \"tile\" }, \"circleCubesCount\": 5, \"circleCount\": 0.75, \"circleRadius\": 2, \"spiralLength\": 3 } } },\n" +
        "    { \"id\": \"keep\", \"template\": \"tile\", \"position\": [0.5, 0, -3], \"rotation\": [0, 30, 0] }\n" +
        "  ]\n}\n";

    /// <summary>
    /// The level names the "tile" template, so the templates are copied next to it. A temporary
    /// directory lets a test save over the level file; the caller disposes it.
    /// </summary>
    private static TempContent Content()
    {
        var c = new TempContent();
        LevelSaveTests.CopyDir(Path.Combine(RepoContent.Dir, "templates"), Path.Combine(c.Dir, "templates"));
        c.Write("tracks.json", TrackLevel);
        return c;
    }

    /// <summary>
    /// The returned document and scene belong together: UpdateFromScene later takes the changes
    /// made in that scene, so a test has to keep both.
    /// </summary>
    private static (Game, LevelDocument) Edit(string path)
    {
        var game = new Game { RethrowExceptions = true };
        var doc = LevelLibrary.LoadFile(path);
        doc.BuildForEditing(game.Scene);
        return (game, doc);
    }

    [Fact]
    public void Built_tracks_are_saved_into_the_level_and_load_back_as_the_same_blocks()
    {
        using var content = Content();
        var path = content.PathOf("tracks.json");
        var (game, doc) = Edit(path);
        // A command can be given in spaced words or as the method's name; the two calls use one
        // form each.
        Authoring.Run(game, "ring", "spawn mobius circle");
        Authoring.Run(game, "spiral", "SpawnSpiral");
        doc.UpdateFromScene();
        doc.Save();
        string saved = File.ReadAllText(path);
        // the rest of the file keeps its written form
        Assert.Contains("    { \"id\": \"keep\", \"template\": \"tile\", \"position\": [0.5, 0, -3], \"rotation\": [0, 30, 0] }", saved);

        var (again, doc2) = Edit(path);
        // No command has run on the second scene yet, so the blocks compared here come from the
        // file and not from a new build.
        Assert.Equal(SceneDump.Of(game.Scene), SceneDump.Of(again.Scene));
        var ring = again.Scene.FindById("ring")!.GetComponent<MobiusCircle>()!;
        Assert.Equal(6, ring.cubeList.Count);
        Assert.All(ring.cubeList, c => Assert.Same(ring.transform, c!.transform.Parent));
        var spiral = again.Scene.FindById("spiral")!.GetComponent<Spiral>()!;
        Assert.Equal(5, spiral.spiralCubeList.Count);
        Assert.All(spiral.spiralCubeList, n => Assert.False(n!.inGrid));
        // a load and save with no command changes nothing
        doc2.UpdateFromScene();
        Assert.Equal(saved, doc2.ToJson());

        // and a rebuild gives the same file again
        Authoring.Run(again, "ring", "spawn mobius circle");
        // The rebuild has replaced the six loaded blocks, so whatever the file records of the new
        // ones must equal the old text to the character.
        doc2.UpdateFromScene();
        Assert.Equal(saved, doc2.ToJson());
    }

    /// <summary>
    /// Runs the whole author command, because the exit code, the error text and the untouched file
    /// are what count here.
    /// </summary>
    [Fact]
    public void A_failed_build_from_the_command_line_leaves_the_file_as_it_was()
    {
        using var content = Content();
        var path = content.PathOf("tracks.json");
        // The search text runs on to "cubeCount", which only the ring has, so the spiral keeps its
        // tile. The "pillar" template has no PathNode, which makes the ring's build fail.
        File.WriteAllText(path, TrackLevel.Replace("{ \"template\": \"tile\" }, \"cubeCount\"", "{ \"template\": \"pillar\" }, \"cubeCount\""));
        string before = File.ReadAllText(path);
        var err = new StringWriter();
        int code = Commands.Execute(new[] { "author", path, "--object", "ring", "--command", "spawn mobius circle" }, new StringWriter(), err);
        Assert.Equal(2, code);
        Assert.Contains("has no PathNode", err.ToString());
        Assert.Equal(before, File.ReadAllText(path));
    }

    // ---- the ring block's own tap ----

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_ring_blocks_tap_clicks_and_shakes_and_moves_the_marker_only_onto_a_road_cube(bool withCube)
    {
        var level = new CatLevelBuilder().Row("r", 3).Block("m", 0, 0, 2, withCube: withCube).CatOn("r0").Build();
        var block = level.Blocks["m"];
        // Without its PathNode the block answers a tap through MobiusCube alone, so the single
        // click and the empty path can be put down to that component.
        block.RemoveComponent(block.GetComponent<PathNode>()!);
        block.AddComponent<MobiusCube>();
        var markerAt = level.Marker.transform.Position;
        level.Tap("m");
        Assert.Equal(1, level.Sound.Count("click"));
        Assert.NotEqual(Vector3.Zero, block.transform.ShakeScaleOffset);
        // The marker lands 0.02 above the block's upper face at y = 0.5; without the cube it stays
        // where it was.
        Assert.Equal(withCube ? new Vector3(0, 0.52f, 2) : markerAt, level.Marker.transform.Position);
        Assert.Empty(level.Cat.path); // the ring block's own tap sends no one
    }

    /// <summary>
    /// The block keeps its PathNode as well, so a count of zero clicks means that both tap handlers
    /// held back.
    /// </summary>
    [Fact]
    public void A_ring_blocks_tap_is_ignored_like_any_other_while_the_cat_is_carried()
    {
        var level = new CatLevelBuilder().Row("r", 3).CatOn("r0").Build();
        var block = level.Blocks["r2"];
        block.AddComponent<MobiusCube>();
        level.Cat.GroundMove();
        level.Tap("r2");
        Assert.Equal(0, level.Sound.Count("click"));
        Assert.Equal(Vector3.Zero, block.transform.ShakeScaleOffset);
    }

    /// <summary>
    /// The two handlers do not shut each other out: each gives its own click, and the path comes
    /// from the PathNode, since MobiusCube alone sends no one.
    /// </summary>
    [Fact]
    public void A_block_with_both_taps_runs_both_and_the_path_node_sends_the_cat()
    {
        var level = new CatLevelBuilder().Row("r", 3).CatOn("r0").Build();
        level.Blocks["r2"].AddComponent<MobiusCube>();
        level.Tap("r2");
        Assert.Equal(2, level.Sound.Count("click"));
        Assert.Equal("r2", level.Cat.path[^1].gameObject.id);
    }
}
