/*
 * Checks the tap-driven mirror, whose heading steps back and forth through a list while its mirror
 * world turns to twice that heading, and the band and rabbit values that MirrorRoot writes to
 * materials. Small helpers build a scene, set the component's fields and then start it; the tests
 * tap or move things, run frames and read back transforms, grid cells or material values. A bare
 * mechanism scene serves where no grid is needed, and a full cat level where the cat must ride a
 * block and the grid must be projected again. Timings rest on 60 frames a second and a turn of 0.6
 * seconds.
 */
using System.Numerics;
using Vantage.Grids;
using Vantage.Mechanisms;
using Vantage.Roads;
using Vantage.Solver;
using Vantage.Tests.TestSupport;

namespace Vantage.Tests.Mechanisms;

public class MirrorTests
{
    private static float YawOf(Transform t) => Mathx.Wrap360(t.EulerAngles.Y);

    /// <summary>
    /// Compares whole rotations rather than yaw numbers, so a heading just under 360 still matches
    /// 0. The yaw is worked out only for the failure message.
    /// </summary>
    private static void Facing(Transform t, float yaw) =>
        Assert.True(Mathx.Angle(t.Rotation, Mathx.Euler(0, yaw, 0)) < 0.05f, $"{t.gameObject.name} at {YawOf(t)}, wanted {yaw}");

    private static (MechanismScene s, MirrorController mirror, GameObject world) Lone(float[] angles, int index = 0, bool ascending = true)
    {
        var s = new MechanismScene();
        // An index outside the list, or an empty list, starts the mirror at 0 instead of throwing
        // here.
        var m = s.Box("mirror", Vector3.Zero, new Vector3(2, 2, 0.1f), angles.Length > index && index >= 0 ? angles[index] : 0f, "Mirror");
        // The world must begin at twice the mirror's heading, because the tests hold the pair to
        // that relation from the first frame.
        var world = s.Empty("world", Vector3.Zero, 2f * (angles.Length > index && index >= 0 ? angles[index] : 0f));
        s.Box("far block", new Vector3(0, 0, 3), Vector3.One, parent: world.transform);
        var mirror = s.Add<MirrorController>(m);
        mirror.Yangles = angles;
        mirror.YangleIndex = index;
        mirror.ascending = ascending;
        mirror.objectsInMirrorRoot = world;
        s.Start();
        return (s, mirror, world);
    }

    [Fact]
    public void Taps_ping_pong_the_heading_and_turn_the_mirror_world_to_twice_it()
    {
        var (s, mirror, world) = Lone(new[] { 0f, 45f, 90f });
        // From index 0 going up, the taps give indices 1, 2, 1, 0, 1. The direction turns at 90
        // and again at 0, which is why the mirror ends at index 1 and ascending. Each wait covers
        // a whole turn, so no tap overlaps the last.
        foreach (float a in new[] { 45f, 90f, 45f, 0f, 45f })
        {
            mirror.OnClick();
            s.Runner.RunSeconds(0.6);
            Facing(mirror.transform, a);
            Facing(world.transform, 2f * a);
        }
        Assert.Equal(1, mirror.YangleIndex);
        Assert.True(mirror.ascending);
    }

    [Fact]
    public void The_way_the_mirror_swings_next_tells_two_states_at_one_heading_apart()
    {
        // At 45 going up the next tap shows 90; at 45 coming back it shows 0: the same picture, another level.
        var (s, mirror, _) = Lone(new[] { 0f, 45f, 90f });
        mirror.OnClick();
        s.Runner.RunSeconds(1);
        var goingUp = StateKey.Of(s.Game);
        mirror.OnClick();
        s.Runner.RunSeconds(1);
        mirror.OnClick();
        s.Runner.RunSeconds(1);
        Facing(mirror.transform, 45f);
        // The headings are equal here, so the keys can differ only if the direction of the next
        // step is part of the state. Two more taps go down to 0 and back up to 45, which restores
        // the first key.
        Assert.NotEqual(goingUp, StateKey.Of(s.Game));
        mirror.OnClick();
        s.Runner.RunSeconds(1);
        mirror.OnClick();
        s.Runner.RunSeconds(1);
        Assert.Equal(goingUp, StateKey.Of(s.Game));
    }

    public static TheoryData<int, int, bool, int[]> Lists => new()
    {
        // list length, start index, ascending; the indices the next four steps give
        { 3, 0, true, new[] { 1, 2, 1, 0 } },
        { 3, 2, true, new[] { 1, 0, 1, 2 } },   // ascending at the top end turns round first
        { 3, 0, false, new[] { 1, 2, 1, 0 } },  // descending at the bottom end likewise
        { 3, 7, true, new[] { 1, 0, 1, 2 } },   // past the end: clamped to it
        { 3, -4, false, new[] { 1, 2, 1, 0 } },
        { 2, 0, true, new[] { 1, 0, 1, 0 } },
        { 1, 5, true, new[] { 0, 0, 0, 0 } },   // one heading: stays on it
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void Stepping_never_leaves_the_list(int count, int start, bool ascending, int[] expected)
    {
        // Index and direction are both passed by reference, so each step carries on from what the
        // last one left. For a start of 7 in a list of 3, the index is clamped to 2, the direction
        // turns round and the first result is 1.
        int index = start;
        var seen = new int[expected.Length];
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.True(HeadingSteps.Step(ref index, ref ascending, count));
            seen[i] = index;
        }
        Assert.Equal(expected, seen);
        // With no headings there is nothing to step to, and the result is false. A list of one
        // still gives true, as the last row of the data shows.
        Assert.False(HeadingSteps.Step(ref index, ref ascending, 0));
    }

    [Fact]
    public void A_mirror_with_no_headings_ignores_the_tap()
    {
        var (s, mirror, world) = Lone(Array.Empty<float>());
        var before = (mirror.transform.Rotation, world.transform.Rotation);
        mirror.OnClick();
        s.Runner.RunSeconds(0.7);
        Assert.Equal(before, (mirror.transform.Rotation, world.transform.Rotation));
        Assert.False(mirror.Moving);
    }

    /// <summary>
    /// The last number is 2 * (to - from), signed and not reduced to the shortest way. From 135 to
    /// 0 the world must go back through 270 degrees, although 90 forward would end in the same
    /// place.
    /// </summary>
    [Theory]
    [InlineData(0f, 135f, 270f)]
    [InlineData(135f, 0f, -270f)]
    [InlineData(10f, 100f, 180f)]
    [InlineData(0f, 60f, 120f)]
    public void The_world_turns_by_twice_the_mirrors_turn_the_same_way_round(float from, float to, float worldTurn)
    {
        var (s, mirror, world) = Lone(new[] { from, to });
        float turned = 0f;
        float last = YawOf(world.transform);
        for (int i = 0; i < 36; i++)
        {
            if (i == 0) mirror.OnClick();
            s.Runner.Frame();
            float now = YawOf(world.transform);
            // Adding up small differences between frames keeps the direction and the full amount,
            // which the final yaw alone would lose. A turn of 270 over 36 frames averages 7.5
            // degrees a frame, far below the 180 at which the shortest difference would change
            // sign.
            turned += HeadingSteps.DeltaAngle(last, now);
            last = now;
            // Throughout the turn the world stands at twice the mirror's heading.
            Assert.True(MathF.Abs(HeadingSteps.DeltaAngle(2f * YawOf(mirror.transform), now)) < 0.05f, $"frame {i}: mirror {YawOf(mirror.transform)}, world {now}");
        }
        Assert.Equal(worldTurn, turned, 1);
        Facing(world.transform, 2f * to);
    }

    /// <summary>A cat level whose mirror world holds two blocks; the cat stands on the near one.</summary>
    private static (CatLevel level, MirrorController mirror, GameObject world) CatLevel()
    {
        // Both are assigned inside the scene callback, because the blocks need the world as their
        // parent while the level is being built. They are set by the time Build returns, hence the
        // null-forgiving return.
        MirrorController? mirror = null;
        GameObject? world = null;
        var level = new CatLevelBuilder()
            .Row("r", 3, z: 5f)
            .CatAt(new Vector3(0, 0.5f, 2))
            .With(scene =>
            {
                var m = scene.CreateObject("mirror");
                m.tag = "Mirror";
                m.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 0.1f);
                world = scene.CreateObject("world");
                CatLevelBuilder.MakeBlock(scene, new CatLevelBuilder.BlockPlan("m0", new Vector3(0, 0, 2), true, false, 0, true, world.transform));
                CatLevelBuilder.MakeBlock(scene, new CatLevelBuilder.BlockPlan("m1", new Vector3(0, 0, 10), true, false, 0, true, world.transform));
                mirror = m.AddComponent<MirrorController>();
                mirror.Yangles = new[] { 0f, 45f, 90f };
                mirror.objectsInMirrorRoot = world;
            })
            .Build();
        return (level, mirror!, world!);
    }

    [Fact]
    public void The_cat_rides_its_block_round_through_overlapping_taps_and_each_tap_re_projects_the_grid()
    {
        var (level, mirror, world) = CatLevel();
        var m0 = level.Game.Scene.FindById("m0")!;
        var m1 = level.Game.Scene.FindById("m1")!.GetComponent<PathNode>()!;
        // Only the two blocks under the mirror world count; the three in the fixed row do not.
        Assert.Equal(2, mirror.pathnodesInMirrors.Length);
        Assert.Same(m0, level.Cat.groundCube);

        // The far block's cell changes only when the grid projects it again.
        var builds = new List<double>();
        var cell = (m1.X, m1.Z);
        double start = level.Game.Time.GameTime;
        mirror.OnClick();
        for (int i = 0; i < 66; i++)
        {
            // Eighteen frames have run by now. The second turn therefore lasts from 0.3 to 0.9
            // seconds, while the first tap's projection still falls at 0.6, and these are the two
            // build times expected below.
            if (i == 18) mirror.OnClick(); // 0.3 s on, while the first turn runs
            level.Runner.Frame();
            double t = level.Game.Time.GameTime - start;
            if ((m1.X, m1.Z) != cell) { builds.Add(t); cell = (m1.X, m1.Z); }
            // The small margin keeps rounding in the summed frame times from demanding movement on
            // the very frame that ends the turn.
            if (t < 0.9 - 1e-6)
            {
                // Carried until the last turn has run, on its block as the block is drawn.
                Assert.True(mirror.Moving, $"not moving at {t:0.000}");
                Assert.True((level.Cat.transform.Position - (m0.transform.Position + m0.transform.Up * 0.5f)).Length() < 1e-4f, $"cat off its block at {t:0.000}: {level.Cat.transform.Position} vs {m0.transform.Position} ground {level.Cat.groundCube}");
            }
        }
        Assert.False(mirror.Moving);
        Assert.Equal(2, builds.Count);
        Assert.Equal(0.6, builds[0], 2);
        Assert.Equal(0.9, builds[1], 2);
        Facing(world.transform, 180f);
        // The second build read the world where the second turn left it.
        var expected = new Vector3(0, 0, -10);
        Assert.True((m1.transform.Position - expected).Length() < 1e-3f);
        int x = m1.X, z = m1.Z;
        // Working the cell out afresh from the final position must change nothing. A grid
        // projected before the last movement would leave an older cell here.
        m1.CalculateXZ();
        Assert.Equal((m1.X, m1.Z), (x, z));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the cat's own ground probe runs before the mirror's carry
    public void The_cat_rides_the_tile_it_stood_on_when_the_turn_began_whatever_the_file_order(bool catFirst)
    {
        // A row of tiles far from the mirror world's centre sweeps the cat's way by most of a tile a frame.
        GameObject? world = null;
        var level = new CatLevelBuilder().Row("r", 3, z: -12f).CatAt(new Vector3(0, 0.5f, 6)).With(scene =>
        {
            world = scene.CreateObject("world");
            // The tiles m0, m1 and m2 stand at x -1, 0 and 1, so the cat at x 0 starts on m1 with
            // a neighbour on either side that a late ground probe could pick instead.
            for (int i = -1; i <= 1; i++)
                CatLevelBuilder.MakeBlock(scene, new CatLevelBuilder.BlockPlan("m" + (i + 1), new Vector3(i, 0, 6), true, false, 0, true, world.transform));
            if (!catFirst) AddMirror(scene, world);
        }).Build();
        var scene = level.Game.Scene;
        if (catFirst)
        {
            // Here the mirror joins a level that is already built, which puts it after the cat.
            // Its headings and world are set before the batch ends, and a frame runs before its
            // tiles are counted.
            scene.BeginBatch();
            AddMirror(scene, world!);
            scene.EndBatch();
            level.Runner.Frame();
        }
        var mirror = scene.FindFirst<MirrorController>()!;
        Assert.Equal(3, mirror.pathnodesInMirrors.Length);
        var tile = level.Game.Scene.FindById("m1")!;
        Assert.Same(tile, level.Cat.groundCube);

        mirror.OnClick();
        while (mirror.Moving)
        {
            level.Runner.Frame();
            Assert.Same(tile, level.Cat.groundCube);
            Assert.True((level.Cat.transform.Position - (tile.transform.Position + tile.transform.Up * 0.5f)).Length() < 1e-4f,
                $"cat at {level.Cat.transform.Position}, its tile at {tile.transform.Position}");
        }
        // A heading of 90 turns the world by 180, so the tile goes from z 6 to z -6 with the cat
        // half a unit above its centre.
        Assert.True((level.Cat.transform.Position - new Vector3(0, 0.5f, -6)).Length() < 1e-3f, $"cat at {level.Cat.transform.Position}");

        static MirrorController AddMirror(Scene scene, GameObject world)
        {
            var m = scene.CreateObject("mirror");
            m.tag = "Mirror";
            m.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 0.1f);
            var mirror = m.AddComponent<MirrorController>();
            mirror.Yangles = new[] { 0f, 90f };
            mirror.objectsInMirrorRoot = world;
            return mirror;
        }
    }

    [Fact]
    public void Without_a_grid_or_a_cat_a_tap_turns_the_mirror_and_its_world_only()
    {
        var (s, mirror, world) = Lone(new[] { 0f, 30f });
        mirror.OnClick();
        // Moving is already true before a frame has run, so code that asks straight after a tap
        // sees the turn as under way.
        Assert.True(mirror.Moving);
        s.Runner.RunSeconds(0.7);
        Facing(mirror.transform, 30f);
        Facing(world.transform, 60f);
        Assert.False(mirror.Moving);
    }

    private static (MechanismScene s, MirrorRoot root, Material seen, Material rabbit, GameObject rabbitObj) Shading(bool withRabbit = true)
    {
        var s = new MechanismScene();
        var m = s.Box("mirror", new Vector3(1, 0, 1), new Vector3(4, 2, 0.1f), 0f, "Mirror");
        var shared = new Material("mirrorworld", Colour.White);
        var a = s.Box("in mirror a", new Vector3(1, 0, 3), Vector3.One);
        var b = s.Box("in mirror b", new Vector3(2, 0, 3), Vector3.One);
        a.GetComponent<MeshRenderer>()!.material = shared;
        b.GetComponent<MeshRenderer>()!.material = shared;
        var rabbitObj = s.Empty("rabbit", new Vector3(1, 0.5f, -1));
        var rabbitRender = s.Add<MeshRenderer>(rabbitObj);
        if (withRabbit) s.Add<Rabbit>(rabbitObj);
        var root = s.Add<MirrorRoot>(m);
        root.mirrorWidth = 4f;
        // The null entry and the object without a renderer are there to be passed over; neither
        // may stop the start-up or add a material.
        root.objectsInMirror = new GameObject?[] { a, b, null, s.Empty("bare") };
        root.rabbitRender = rabbitRender;
        s.Start();
        // The materials are read after Start because the renderers hold copies of their own by
        // then. Read earlier, the block's would still be the shared one, and the band values would
        // not show on it.
        return (s, root, b.GetComponent<MeshRenderer>()!.material, rabbitRender.material, rabbitObj);
    }

    private static void Look(Camera cam, Vector3 forward)
    {
        // A view close to vertical is nearly parallel to the Y axis, which then cannot fix the
        // roll, so Z serves as the up direction.
        Assert.True(Mathx.TryLookRotation(forward, Math.Abs(forward.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY, out var q));
        cam.transform.Rotation = q;
    }

    /// <summary>
    /// The expected number is the view flattened to the ground, normalised, and dotted with the
    /// mirror's forward axis, which is +Z here; negative results become 0. For (0.5, 0, 0.866) that
    /// gives 0.866, and the downward tilt in the first row makes no difference.
    /// </summary>
    public static TheoryData<Vector3, float> Views => new()
    {
        { new Vector3(0, -0.7071f, 0.7071f), 1f },     // looking down along the mirror's forward axis
        { new Vector3(0.7071f, -0.5f, 0.7071f) / 1.1180f, 0.7071f }, // the corner pose: cos 45
        { new Vector3(0.5f, 0, 0.8660f), 0.8660f },
        { new Vector3(1, -1, 0), 0f },                 // square to the mirror
        { new Vector3(0, -0.5f, -1), 0f },             // from behind
        { new Vector3(0, -1, 0), 0f },                 // straight down: nothing left to compare
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void The_band_is_half_the_mirror_either_side_scaled_by_how_squarely_the_view_meets_it(Vector3 view, float dot)
    {
        var (s, root, seen, _, _) = Shading();
        Look(s.Camera, view);
        s.Runner.Frame();
        Assert.Equal(dot, root.angleDot, 3);
        // The mirror is 4 wide, so the band reaches 2 either side at full strength. At a dot of
        // 0.7071 it runs from about -1.414 to 1.414.
        Assert.Equal(-2f * dot, seen.GetFloat(MirrorRoot.PosAProperty), 3);
        Assert.Equal(2f * dot, seen.GetFloat(MirrorRoot.PosBProperty), 3);
        Assert.Equal(new Vector4(1, 0, 1, 0), seen.GetVector(MirrorRoot.CentreProperty));
    }

    [Fact]
    public void Each_object_in_the_mirror_gets_its_own_material_and_the_rabbits_side_flips_at_the_plane()
    {
        var (s, root, seen, rabbit, rabbitObj) = Shading();
        var first = s.Game.Scene.FindById("in mirror a")!.GetComponent<MeshRenderer>()!.material;
        Assert.NotSame(first, seen);
        // The two blocks' and the rabbit's.
        Assert.Equal(3, root.Materials.Count);
        Assert.Equal(root.posB, rabbit.GetFloat(MirrorRoot.PosBProperty));

        // In front of the plane (the side the mirror's forward axis points away from), on it, beyond it.
        Assert.Equal(0f, rabbit.GetFloat(MirrorRoot.InMirrorProperty));
        rabbitObj.transform.Position = new Vector3(3, 0.5f, 1);
        s.Runner.Frame();
        Assert.Equal(1f, rabbit.GetFloat(MirrorRoot.InMirrorProperty));
        // The mirror spans x -1 to 3, so this place is beyond its side edge and still counts as
        // inside. Only the depth against the plane at z 1 decides.
        rabbitObj.transform.Position = new Vector3(-2, 0.5f, 1.01f);
        s.Runner.Frame();
        Assert.Equal(1f, rabbit.GetFloat(MirrorRoot.InMirrorProperty));
        rabbitObj.transform.Position = new Vector3(0, 0.5f, 0.99f);
        s.Runner.Frame();
        Assert.Equal(0f, rabbit.GetFloat(MirrorRoot.InMirrorProperty));
    }

    [Fact]
    public void On_a_level_with_no_rabbit_the_rabbits_value_is_skipped()
    {
        // The rabbit's renderer is still assigned and only the Rabbit component is absent. The
        // side value must stay unset while the blocks go on receiving their band.
        var (s, root, seen, rabbit, _) = Shading(withRabbit: false);
        s.Runner.Frame();
        Assert.False(rabbit.HasFloat(MirrorRoot.InMirrorProperty));
        Assert.True(seen.HasFloat(MirrorRoot.PosBProperty));
        Assert.True(root.posB > 0f);
    }
}
