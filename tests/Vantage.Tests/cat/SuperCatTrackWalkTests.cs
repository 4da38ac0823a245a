/*
 * Builds small levels with a cat on a ring or spiral of blocks, runs frames, and checks where the
 * cat stands, which way it faces and what its track index does. A test places the cat on a block,
 * sets a target either by writing the index fields or through UpdateTargetCube, and then lets the
 * runner advance time. The numbers rest on a walk of two blocks a second at sixty frames a second,
 * so a frame adds about 0.033 to the index. A ring walk ends within 0.2 of its target and a spiral
 * walk within 0.1. The last tests cover a cat carried by its moving block, per-frame allocation,
 * and copies of a cat.
 */
using System.Numerics;
using Vantage.Cat;
using Vantage.Grids;
using Vantage.Tests.TestSupport;

namespace Vantage.Tests.Cat;

public class SuperCatTrackWalkTests
{
    /// <summary>
    /// The block is one unit thick, so half a unit along its own up axis reaches the face. This
    /// follows the block's rotation, unlike adding half a unit of world height.
    /// </summary>
    private static Vector3 Face(GameObject block, float side = 1f) => block.transform.Position + block.transform.Up * (0.5f * side);

    /// <summary>
    /// Compares projected positions, so two points that differ only in depth along the view count
    /// as the same. Use a plain distance where depth matters.
    /// </summary>
    private static void ScreenNear(CatLevel level, Vector3 expected, Vector3 actual, float pixels)
    {
        var d = (level.Screen(expected) - level.Screen(actual)).Length();
        Assert.True(d < pixels, $"{d:0.0} px apart on the screen: expected {expected}, got {actual}");
    }

    /// <summary>
    /// Writes both indices directly and skips UpdateTargetCube, so a test can start between blocks
    /// or aim beyond the list, such as 9 on a ring of eight.
    /// </summary>
    private static void WalkRing(CatLevel level, float from, float to)
    {
        level.Cat.currentMobiusIndex = from;
        level.Cat.targetMobiusIndex = to;
    }

    [Fact]
    public void Round_a_ring_of_eight_from_7_to_9_the_cat_passes_block_0_and_stops_a_fifth_short_of_block_1()
    {
        var level = new CatLevelBuilder().BuiltRing("m", 8, 2.5f, 0, Vector3.Zero).CatOn("m7").Build();
        var cat = level.Cat;
        Assert.Equal((SuperCat.GroundType.MobiusCircle, 7f), (cat.currentGroundType, cat.currentMobiusIndex));
        WalkRing(level, 7f, 9f);
        Assert.True(level.Runner.RunUntil(() => cat.currentMobiusIndex >= 8f, 60));
        // A frame places the cat by the index it had before that frame's advance. One more frame
        // is therefore needed to draw index 8, which wraps to block 0.
        level.Runner.Frame();
        ScreenNear(level, Face(level.Blocks["m0"]), cat.transform.Position, 3f);

        level.Runner.RunSeconds(1.5);
        // The walk halts at the first index within 0.2 of 9. That is at least 8.8, plus at most
        // one advance of 0.033.
        Assert.InRange(cat.currentMobiusIndex, 8.8f, 8.84f); // not wrapped back into the list
        Assert.Equal(9f, cat.targetMobiusIndex);
        // The drawn position lags the final index by one advance, so the true fraction lies
        // between about 0.767 and 0.8. The value 0.78 sits between them and the pixel tolerance
        // takes up the rest.
        var stop = Vector3.Lerp(Face(level.Blocks["m0"]), Face(level.Blocks["m1"]), 0.78f);
        ScreenNear(level, stop, cat.transform.Position, 6f);
        Assert.True(cat.GetComponent<Animator>()!.GetFloat("speed") < 0.2f);
    }

    /// <summary>
    /// The distances are 0.15, 0.15 and just under 0.2. The last row also has a negative start: -5
    /// plus 8 is 3, the block the cat stands on, and the index must stay -5 because a walk that
    /// does not start does not wrap it either.
    /// </summary>
    [Theory]
    [InlineData(3f, 3.15f)]
    [InlineData(3f, 2.85f)]
    [InlineData(-5f, -5.2f)]
    public void A_ring_target_within_a_fifth_of_a_block_does_not_move_the_cat(float from, float to)
    {
        var level = new CatLevelBuilder().Ring("m", 8, Vector3.Zero).CatOn("m3").Build();
        var at = level.Cat.transform.Position;
        WalkRing(level, from, to);
        level.Runner.RunFrames(10);
        // Exact equality is meant here: a cat that is merely placed again from its index could
        // shift slightly and would fail.
        Assert.Equal(at, level.Cat.transform.Position);
        Assert.Equal(from, level.Cat.currentMobiusIndex);
    }

    [Theory]
    // forward steps keep to upper faces unless both faces are allowed; backward steps always take the cat's side
    [InlineData(true, false, -1f, 0.5f)]
    [InlineData(true, true, -1f, -0.5f)]
    [InlineData(false, false, -1f, -0.5f)]
    [InlineData(false, true, 1f, 0.5f)]
    public void Which_face_a_ring_step_uses(bool forward, bool bothFaces, float catSide, float faceY)
    {
        // The faces lie at heights 0.5 and -0.5, so 0.6 puts the cat just outside the upper or the
        // lower one. Its side is read from this position.
        var builder = new CatLevelBuilder().Ring("m", 8, Vector3.Zero).CatAt(new Vector3(2.5f, catSide * 0.6f, 0));
        if (bothFaces) builder.WalkingOnBothFaces();
        var level = builder.Build();
        // The cat was placed by coordinates and not on a named block, so the test itself puts it
        // on the ring.
        level.Cat.currentGroundType = SuperCat.GroundType.MobiusCircle;
        level.Cat.currentMobiusCircle = level.Blocks["m0"].GetComponentInParent<MobiusCircle>();
        // Both targets are 2.5 blocks away, well past the 0.2 limit, so the first frame takes a
        // step. It is drawn at index 2.5, before the advance.
        WalkRing(level, 2.5f, forward ? 5f : 0f);
        level.Runner.Frame();
        Assert.Equal(faceY, level.Cat.transform.Position.Y, 4);
        Assert.Equal(2.5f, level.Cat.transform.Position.X, 4); // half way from block 2 to block 3
    }

    [Fact]
    public void Round_a_twisting_ring_the_cat_hangs_upside_down_with_its_feet_on_the_face()
    {
        // Block 2 sits at the top, its face turned half a turn: the face points down into the ring.
        var level = new CatLevelBuilder().BuiltRing("m", 8, 2f, 2, Vector3.Zero).CatOn("m0").Build();
        var cat = level.Cat;
        var top = level.Blocks["m2"];
        Assert.True(top.transform.Up.Y < -0.999f);
        // Block 3 is three steps ahead and five steps back, so the shorter way gives target 3 and
        // the walk passes over the top block.
        level.Cat.UpdateTargetCube(level.Blocks["m3"]);
        Assert.Equal(3f, cat.targetMobiusIndex);
        float lowest = 1f;
        // The walk of 2.8 blocks takes 1.4 seconds. The 150 frames last 2.5, which leaves the
        // eased turning time to settle before the final checks.
        for (int i = 0; i < 150; i++)
        {
            level.Runner.Frame();
            var q = cat.transform.Rotation;
            // Adding the components tests them together, since one NaN or infinity makes the sum
            // non-finite.
            Assert.True(float.IsFinite(q.X + q.Y + q.Z + q.W));
            lowest = MathF.Min(lowest, cat.transform.Up.Y);
        }
        Assert.True(lowest < -0.95f, $"the cat's up never pointed down (lowest {lowest})");
        Assert.True(cat.transform.Up.Y < -0.95f); // it walks from the top block, so it hangs from it
        // on the faces the blocks turn down and out, not on their world tops
        ScreenNear(level, Vector3.Lerp(Face(top), Face(level.Blocks["m3"]), 0.78f), cat.transform.Position, 8f);
    }

    /// <summary>
    /// The columns are the block the cat stands on, whether that block is in the grid, whether the
    /// cat should return to the grid, and the ring target expected afterwards. The target is
    /// compared only where the cat stays on the ring.
    /// </summary>
    public static TheoryData<string, bool, bool, float> EmptyEntries() => new()
    {
        // walking forward into a gap: the cat aims at its own ground block instead
        { "m3", true, false, 3f },
        // ground off the ring, out of the grid: no index to aim at, so the cat stops where it is
        { "g", false, false, 3.1f },
        // ground off the ring but in the grid: back to the grid with a one-node path
        { "g", true, true, 3.1f },
    };

    [Theory]
    [MemberData(nameof(EmptyEntries))]
    public void Walking_forward_into_an_empty_ring_entry(string ground, bool groundInGrid, bool toGrid, float targetAfter)
    {
        var level = new CatLevelBuilder().Ring("m", 8, Vector3.Zero).Block("g", 3, 0, 3, inGrid: groundInGrid).CatOn(ground).Build();
        var cat = level.Cat;
        var ring = level.Blocks["m0"].GetComponentInParent<MobiusCircle>()!;
        // From index 3.1 a forward step runs between entries 3 and 4, so clearing entry 4 puts the
        // gap right in front of the cat.
        ring.cubeList[4] = null;
        // A cat standing on "g" is not on the ring, so the ring state is forced here to get a ring
        // walk whose ground block is not one of the ring's entries.
        cat.currentGroundType = SuperCat.GroundType.MobiusCircle;
        cat.currentMobiusCircle = ring;
        WalkRing(level, 3.1f, 6f);
        var at = cat.transform.Position;
        level.Runner.RunFrames(30);
        // The position holds in the first row too: the new target 3 is 0.1 from index 3.1, inside
        // the 0.2 at which no step is taken.
        Assert.Equal(at, cat.transform.Position);
        Assert.Equal(toGrid ? SuperCat.GroundType.Grid : SuperCat.GroundType.MobiusCircle, cat.currentGroundType);
        if (toGrid) Assert.Equal(new[] { "g" }, cat.path.Select(n => n.gameObject.id));
        else Assert.Equal(targetAfter, cat.targetMobiusIndex, 4);
    }

    [Fact]
    public void Walking_backward_beside_an_empty_entry_the_cat_comes_from_a_unit_behind_itself()
    {
        var level = new CatLevelBuilder().Ring("m", 8, Vector3.Zero).CatOn("m5").Build();
        var cat = level.Cat;
        var ring = level.Blocks["m0"].GetComponentInParent<MobiusCircle>()!;
        // Index 5.25 lies between entries 5 and 6. With entry 6 empty, the step back towards 5 has
        // no block to start from, and a point one unit behind the cat stands in for it.
        ring.cubeList[6] = null;
        cat.transform.Rotation = Mathx.Euler(0, 90, 0); // facing +x
        WalkRing(level, 5.25f, 2f);
        level.Runner.Frame();
        var near = Face(level.Blocks["m5"]);
        Assert.Equal(Vector3.Lerp(near - Vector3.UnitX, near, 0.75f).X, cat.transform.Position.X, 3);

        // and with the block behind the cat gone, a backward step does nothing at all
        ring.cubeList[5] = null;
        var at = cat.transform.Position;
        float index = cat.currentMobiusIndex;
        level.Runner.RunFrames(5);
        // Comparing the index as well shows that the step is dropped whole: an index that ran on
        // while the cat stood still would make it jump later.
        Assert.Equal((at, index), (cat.transform.Position, cat.currentMobiusIndex));
    }

    [Fact]
    public void Walking_backward_into_an_empty_entry_stops_on_the_last_block_and_the_walk_eases_to_rest()
    {
        var level = new CatLevelBuilder().Ring("m", 8, Vector3.Zero).CatOn("m5").Build();
        var cat = level.Cat;
        var ring = level.Blocks["m0"].GetComponentInParent<MobiusCircle>()!;
        // Going back from 5, the walk first needs entry 2 when the index drops below 3. That is
        // two blocks, or one second, from the start.
        ring.cubeList[2] = null;
        WalkRing(level, 5f, 0f);
        level.Runner.RunSeconds(1.5); // the gap is a second away
        // The gap rewrites the target from 0 to 3, the last filled entry. Without that the walk
        // would keep an unreachable goal and never count as arrived.
        Assert.Equal(3f, cat.targetMobiusIndex, 4);
        var at = cat.transform.Position;
        Assert.True((Face(level.Blocks["m3"]) - at).Length() < 0.05f, $"stopped at {at}");
        // The animator's speed falls gradually, so footfalls may still sound just after the stop.
        // This pause lets them end before the count is taken.
        level.Runner.RunSeconds(0.5);
        int steps = level.Sound.Count("stepA") + level.Sound.Count("stepB");
        level.Runner.RunSeconds(2);
        Assert.Equal(at, cat.transform.Position);
        Assert.True(cat.GetComponent<Animator>()!.GetFloat("speed") < 0.01f);
        Assert.Equal(steps, level.Sound.Count("stepA") + level.Sound.Count("stepB")); // no treading on the spot
    }

    [Fact]
    public void Stopped_by_a_gap_behind_it_the_cat_can_still_walk_the_other_way()
    {
        var level = new CatLevelBuilder().Ring("m", 8, Vector3.Zero).CatOn("m5").Build();
        var cat = level.Cat;
        var ring = level.Blocks["m0"].GetComponentInParent<MobiusCircle>()!;
        ring.cubeList[2] = null;
        // On eight blocks, block 1 is four steps from block 5 either way. The stop at 3 shows that
        // the backward way is taken.
        cat.UpdateTargetCube(level.Blocks["m1"]); // the shorter way back runs into the gap
        level.Runner.RunSeconds(2);
        Assert.Equal(3f, cat.currentMobiusIndex, 4);
        // The earlier stop must leave usable indices behind: from 3, block 6 is three steps
        // forward and five back, so this walk leads away from the gap.
        cat.UpdateTargetCube(level.Blocks["m6"]);
        level.Runner.RunSeconds(2.5);
        Assert.Equal(6f, cat.targetMobiusIndex, 4);
        // The cat halts up to 0.2 short and is drawn one advance of 0.033 behind that, so 0.3
        // covers the whole shortfall.
        Assert.True((Face(level.Blocks["m6"]) - cat.transform.Position).Length() < 0.3f, $"at {cat.transform.Position}");
    }

    /// <summary>
    /// With no entries there is no count to wrap an index by and no block to stand on, so a frame
    /// must leave both position and index alone despite the distant target.
    /// </summary>
    [Fact]
    public void An_empty_ring_does_nothing()
    {
        var level = new CatLevelBuilder().Ring("m", 2, Vector3.Zero).CatOn("m0").Build();
        var cat = level.Cat;
        cat.currentMobiusCircle!.cubeList.Clear();
        WalkRing(level, 0f, 5f);
        var at = cat.transform.Position;
        level.Runner.RunFrames(10);
        Assert.Equal((at, 0f), (cat.transform.Position, cat.currentMobiusIndex));
    }

    [Fact]
    public void Lap_after_lap_the_ring_indices_stay_near_the_list_and_the_cat_lands_on_each_tapped_block()
    {
        var level = new CatLevelBuilder().BuiltRing("m", 24, 4f, 6, Vector3.Zero).CatOn("m0").Build();
        var cat = level.Cat;
        int at = 0;
        foreach (int dir in new[] { 1, -1 })
            for (int tap = 0; tap < 30; tap++) // close to nine laps each way, seven blocks at a time
            {
                // The remainder in C# keeps the sign of the left side, so 24 is added and the
                // remainder taken again. From 0 going back, -7 becomes 17.
                at = ((at + 7 * dir) % 24 + 24) % 24;
                cat.UpdateTargetCube(level.Blocks["m" + at]);
                // Setting a target brings the current index back into one lap. The target then
                // lies at most half a lap, 12 blocks, to either side, hence -12 to 36. Without
                // this the indices would grow with each lap and lose float precision.
                Assert.InRange(cat.currentMobiusIndex, 0f, 24f);
                Assert.InRange(cat.targetMobiusIndex, -12f, 36f);
                Assert.True(level.Runner.RunUntil(() => MathF.Abs(cat.targetMobiusIndex - cat.currentMobiusIndex) <= 0.2f, 300));
                // The stop is a fifth of a block short, yet the ground block must already be the
                // tapped one, because the next tap measures its route from there.
                Assert.Same(level.Blocks["m" + at], cat.groundCube);
            }
    }

    /// <summary>
    /// The columns are the track, the frame length in seconds, the start and the target. At two
    /// blocks a second, 0.35 seconds is a step of 0.7: from 4 the index goes 3.3, 2.6, 1.9, 1.2,
    /// 0.5, and a sixth full step would reach -0.2, past the target 0.
    /// </summary>
    public static TheoryData<string, float, float, float> LongFrames() => new()
    {
        { "ring", 0.5f, 7f, 9f },
        { "ring", 0.25f, 9.5f, 4f },
        { "spiral", 0.5f, 0f, 4f },
        { "spiral", 0.35f, 4f, 0f },
        { "spiral", 1f / 60, 0f, 4f },
    };

    [Theory]
    [MemberData(nameof(LongFrames))]
    public void Long_frames_never_carry_a_track_index_past_its_target(string track, float dt, float from, float to)
    {
        var builder = new CatLevelBuilder();
        builder = track == "ring" ? builder.Ring("m", 8, Vector3.Zero).CatOn("m7") : builder.SpiralTrack("m", 5, Vector3.Zero, inGrid: false).CatOn("m0");
        var level = builder.Build();
        level.Runner.StepSeconds = dt;
        var cat = level.Cat;
        if (track == "ring") WalkRing(level, from, to);
        else (cat.currentSpiralIndex, cat.targetSpiralIndex) = (from, to);
        float Index() => track == "ring" ? cat.currentMobiusIndex : cat.currentSpiralIndex;
        // Multiplying by the direction lets the same two inequalities serve walks up and down the
        // index.
        float sign = MathF.Sign(to - from), last = from;
        for (int i = 0; i < 200; i++)
        {
            level.Runner.Frame();
            float c = Index();
            Assert.True((c - last) * sign >= 0f, $"the index turned back at {c}");
            Assert.True((to - c) * sign >= -1e-5f, $"the index ran past its target to {c}");
            last = c;
        }
        // Not overshooting is not enough, since a walk that never started would pass the loop.
        // This checks that it came within its track's stopping distance.
        Assert.InRange(MathF.Abs(to - last), 0f, track == "ring" ? 0.2f : 0.1f);
        var pos = cat.transform.Position;
        Assert.True(float.IsFinite(pos.X + pos.Y + pos.Z));
    }

    [Fact]
    public void On_a_spiral_the_cat_stops_a_tenth_short_upright_and_walks_back_down()
    {
        var level = new CatLevelBuilder().BuiltSpiral("s", 5, 1f, 2f, 2f, Vector3.Zero).Block("g", 0, 0, 0, inGrid: false).CatOn("s0").Build();
        var cat = level.Cat;
        Assert.Equal(SuperCat.GroundType.Spiral, cat.currentGroundType);
        cat.UpdateTargetCube(level.Blocks["s4"]);
        Assert.Equal(4f, cat.targetSpiralIndex);
        level.Runner.RunFrames(20);
        Assert.True(Vector3.Dot(cat.transform.Up, Vector3.UnitY) > 0.999f); // upright on tipped blocks
        level.Runner.RunSeconds(2.5);
        Assert.InRange(cat.currentSpiralIndex, 3.9f, 3.934f);
        // The position lags the index by one advance, so 2/60 is taken off before the fraction
        // between blocks 3 and 4 is formed. An index of 3.92 gives about 0.887.
        var expected = Vector3.Lerp(Face(level.Blocks["s3"]), Face(level.Blocks["s4"]), cat.currentSpiralIndex - 2f / 60 - 3f);
        Assert.True((expected - cat.transform.Position).Length() < 1e-3f, $"{cat.transform.Position} is not {expected}");
        Assert.True((Face(level.Blocks["s4"]) - cat.transform.Position).Length() > 0.1f); // short of the face
        Assert.True(Vector3.Dot(cat.transform.Up, Vector3.UnitY) > 0.999f);
        Assert.Same(level.Blocks["s4"], cat.groundCube);

        // a block off the spiral is no target; the first block is
        cat.UpdateTargetCube(level.Blocks["g"]);
        Assert.Equal(4f, cat.targetSpiralIndex);
        cat.UpdateTargetCube(level.Blocks["s0"]);
        level.Runner.RunSeconds(2.5);
        // The same stop seen from above: the first index at or below 0.1, less at most one
        // advance, is no lower than about 0.066.
        Assert.InRange(cat.currentSpiralIndex, 0.066f, 0.1f);
        Assert.Same(level.Blocks["s0"], cat.groundCube);
    }

    [Fact]
    public void Spiral_indices_from_the_level_outside_the_list_are_brought_into_it()
    {
        var level = new CatLevelBuilder().SpiralTrack("s", 5, Vector3.Zero, inGrid: false).CatOn("s2").Build();
        var cat = level.Cat;
        (cat.currentSpiralIndex, cat.targetSpiralIndex) = (12f, -3f);
        level.Runner.Frame();
        // The target -3 is raised to 0 and the current index 12 lowered to 4. The same frame then
        // places the cat at 4 and advances it by 2/60 towards 0.
        Assert.Equal(0f, cat.targetSpiralIndex);
        Assert.Equal(4f - 2f / 60, cat.currentSpiralIndex, 4);
        Assert.Equal(new Vector3(4, 0.5f, 0), cat.transform.Position); // on the last block's face
    }

    [Fact]
    public void With_no_direction_to_look_along_the_cat_keeps_its_facing()
    {
        // On a spiral at a whole index the two blocks are one; on a ring, a step straight up its blocks' up axis.
        var level = new CatLevelBuilder().SpiralTrack("s", 3, Vector3.Zero, inGrid: false).Ring("m", 3, new Vector3(0, 0, 4)).CatOn("s1").Build();
        var cat = level.Cat;
        var facing = Mathx.Euler(0, 30, 0);
        cat.transform.Rotation = facing;
        (cat.currentSpiralIndex, cat.targetSpiralIndex) = (1f, 2f);
        // At index 1 the step has no length. Normalising a zero vector gives NaN, which would
        // spoil the rotation, so the facing must be left untouched.
        level.Runner.Frame();
        Assert.Equal(facing, cat.transform.Rotation);

        // both blocks turned to face +x, one beside the other along x: the step runs along the up axis
        foreach (var id in new[] { "m0", "m1" }) level.Blocks[id].transform.Rotation = Mathx.Euler(0, 0, -90);
        Assert.Equal(1f, level.Blocks["m0"].transform.Up.X, 4);
        cat.currentGroundType = SuperCat.GroundType.MobiusCircle;
        cat.currentMobiusCircle = level.Blocks["m0"].GetComponentInParent<MobiusCircle>();
        // Between index 0.5 and 1 the step runs from block 0 to block 1 along x, which is also
        // their up axis. A look direction parallel to up defines no rotation.
        WalkRing(level, 0.5f, 1f);
        level.Runner.Frame();
        Assert.Equal(facing, cat.transform.Rotation);
    }

    [Fact]
    public void While_carried_the_cat_sits_on_its_moving_block_at_the_end_of_every_frame()
    {
        var level = new CatLevelBuilder().Row("r", 4).CatOn("r0").Build();
        var cat = level.Cat;
        var block = level.Blocks["r0"];
        cat.GroundMove();
        level.Game.Tweens.Move(block.transform, new Vector3(0, 2, 0), 1f);
        for (int i = 0; i < 30; i++)
        {
            level.Runner.Frame();
            // Exact equality needs the cat to be placed after the tween has moved the block within
            // the same frame.
            Assert.Equal(Face(block), cat.transform.Position); // drawn together, not a frame behind
        }
        // Makes sure the block really rose, as the loop above would also pass with both standing
        // still.
        Assert.True(block.transform.Position.Y > 1f);
    }

    [Fact]
    public void A_grid_walk_under_way_when_the_carrying_starts_wins_the_frame()
    {
        var level = new CatLevelBuilder().Row("r", 4).CatOn("r0").Build();
        var cat = level.Cat;
        level.Tap("r3");
        level.Runner.RunFrames(10);
        float x = cat.transform.Position.X;
        var ground = cat.groundCube!;
        cat.GroundMove();
        level.Game.Tweens.Move(ground.transform, ground.transform.Position + new Vector3(0, 1, 0), 1f);
        level.Runner.Frame();
        Assert.Equal(SuperCat.MoveType.GroundCubeMoving, cat.currentMoveType);
        // The cat moves by one normal walking advance along x and gains no height from the rising
        // block, so the two kinds of movement are not added together in this frame.
        Assert.Equal(x + 2f / 60, cat.transform.Position.X, 4);
        Assert.Equal(0.5f, cat.transform.Position.Y, 4);
    }

    /// <summary>
    /// The measuring delegate returns the bytes allocated on this thread over a hundred frames, and
    /// the result must be zero.
    /// </summary>
    [Theory]
    [InlineData("ring")]
    [InlineData("spiral")]
    public void Track_walks_allocate_nothing_per_frame(string track) => Assert.Equal(0, Allocations.LeastOf(() =>
    {
        var level = track == "ring"
            ? new CatLevelBuilder().BuiltRing("m", 16, 4f, 3, Vector3.Zero).CatOn("m0").Build()
            : new CatLevelBuilder().BuiltSpiral("m", 16, 2f, 3f, 8f, Vector3.Zero).CatOn("m0").Build();
        level.Cat.UpdateTargetCube(level.Blocks["m7"]);
        level.Runner.RunFrames(5);
        var cat = level.Cat;
        // The frame methods are not public, so they are bound to delegates through reflection.
        // Calling them directly keeps the runner's other work and the cost of reflective calls out
        // of the count.
        var frame = (Action)Delegate.CreateDelegate(typeof(Action), cat, typeof(SuperCat).GetMethod("OnFrame", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!);
        var after = (Action)Delegate.CreateDelegate(typeof(Action), cat, typeof(SuperCat).GetMethod("OnAfterFrame", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!);
        // One call of each before counting keeps first-call costs out of the measurement.
        frame(); after();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) { frame(); after(); }
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        // A standing cat would allocate nothing and prove nothing. The index of the track not in
        // use stays low, so either one passing 0.5 is enough.
        Assert.True(level.Cat.currentMobiusIndex > 0.5f || level.Cat.currentSpiralIndex > 0.5f); // it did walk
        return used;
    }));

    // The walkers move their cat's fields: a copy of the cat (a template copy, a copy of the game)
    // must walk itself and leave the original standing.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_copied_cat_walks_itself_and_the_original_stays(bool wholeGame)
    {
        var level = new CatLevelBuilder().BuiltRing("m", 8, 2.5f, 0, Vector3.Zero).CatOn("m3").Build();
        var original = level.Cat;
        SuperCat copy;
        GameRunner runner;
        if (wholeGame)
        {
            // A copied game has its own scene, so the cat is looked up there and needs a runner of
            // its own. Running the level's runner would advance the original game instead.
            var game = GameFork.Copy(level.Game);
            copy = game.Scene.FindFirst<SuperCat>()!;
            runner = new GameRunner(game);
        }
        else
        {
            // This copy joins the same scene, so one runner drives both cats and the original
            // really is given the chance to move.
            var o = level.Game.Scene.Instantiate(original.gameObject, original.transform.Position, original.transform.Rotation);
            copy = o.GetComponent<SuperCat>()!;
            runner = level.Runner;
        }
        Assert.NotSame(original, copy);
        Assert.Equal(3f, copy.currentMobiusIndex);
        var at = original.transform.Position;
        // Only the copy gets a new target. If the two shared walking state, the original's index
        // or position would change as well and the last checks would fail.
        copy.targetMobiusIndex = 5f;
        runner.RunSeconds(1.5);
        Assert.InRange(copy.currentMobiusIndex, 4.7f, 5f); // arrived, within a fifth of a block
        Assert.NotEqual(at, copy.transform.Position);
        Assert.Equal((3f, 3f), (original.currentMobiusIndex, original.targetMobiusIndex));
        Assert.Equal(at, original.transform.Position);
    }
}
