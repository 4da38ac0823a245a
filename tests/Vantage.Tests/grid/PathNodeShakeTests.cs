/*
 * Measures the shakes a block makes when tapped and when it crumbles. Watch steps the game in very
 * small steps and keeps the largest position and scale offsets with the last moment either was
 * seen, and the tests hold these against the expected strength and length.
 */
using System.Numerics;
using Vantage.Tests.TestSupport;

namespace Vantage.Tests.Grids;

public class PathNodeShakeTests
{
    // Steps the game finely and records how far each shake reaches and when it is last seen.
    private static (float pos, float scale, float lastSeen) Watch(CatLevel level, string id, float seconds)
    {
        var t = level.Blocks[id].transform;
        float pos = 0, scale = 0, last = 0;
        // Half a millisecond, far finer than a normal frame, so that the sampled peaks come close
        // to the true ones.
        const float dt = 0.0005f;
        for (float time = dt; time < seconds; time += dt)
        {
            level.Game.Step(dt);
            float p = t.ShakePositionOffset.Length(), s = t.ShakeScaleOffset.Length();
            pos = MathF.Max(pos, p);
            scale = MathF.Max(scale, s);
            if (p > 0 || s > 0) last = time;
        }
        return (pos, scale, last);
    }

    [Fact]
    public void A_tap_shakes_scale_by_0_4_and_position_by_0_25_for_a_fifth_of_a_second()
    {
        var level = new CatLevelBuilder().Row("r", 2).CatOn("r0").Build();
        level.Node("r1").OnClick();
        var (pos, scale, last) = Watch(level, "r1", 0.4f);
        Assert.InRange(pos, 0.24f, 0.2501f);
        Assert.InRange(scale, 0.39f, 0.4001f);
        Assert.InRange(last, 0.15f, 0.201f);
        // The shake lives in an offset of its own, so Position must not have moved.
        Assert.Equal(new Vector3(1, 0, 0), level.Blocks["r1"].transform.Position);
    }

    [Fact]
    public void A_crumble_shrinks_to_nothing_in_a_second_shaking_by_0_1()
    {
        var level = new CatLevelBuilder().Block("f", 0, 0, 0, fragile: true).NoCat().Build();
        level.Node("f").CheckFragile();
        var t = level.Blocks["f"].transform;
        var (pos, scale, last) = Watch(level, "f", 0.98f);
        Assert.True(t.LocalScale.X > 0f && t.LocalScale.X < 0.1f, $"scale {t.LocalScale}");
        // The shrinking goes through LocalScale; the crumble adds no scale shake.
        Assert.Equal(0f, scale);
        // This call counts from zero again, at 0.98 s of the crumble, so a limit of 0.021 means
        // about 1.001 s in all.
        var (_, _, lastAfter) = Watch(level, "f", 0.1f);
        Assert.Equal(Vector3.Zero, t.LocalScale);
        Assert.Equal(Vector3.Zero, t.ShakePositionOffset);
        Assert.InRange(pos, 0.095f, 0.1001f);
        Assert.True(last > 0.95f && lastAfter < 0.021f, $"shake last seen at {last}, then {lastAfter}");
    }
}
