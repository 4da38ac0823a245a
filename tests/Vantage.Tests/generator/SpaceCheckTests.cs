/*
 * Builds tiny scenes from hand-written JSON and asks SpaceCheck what is wrong with them or what
 * the camera can see. Build wraps a list of objects into a level document and loads it, and the
 * tests then query the loaded game without running a frame. One arrangement must give no problems,
 * three broken ones must each give a named problem, and the last test checks sight past a pillar.
 */
using Vantage.Generator;

namespace Vantage.Tests.Generating;

/// <summary>Nothing a level holds floats or passes into something else, read from the built scene.</summary>
public class SpaceCheckTests
{
    /// <summary>
    /// Takes the bare entries of the objects array; the caller must put the commas between them and
    /// none after the last.
    /// </summary>
    private static Game Build(string objects)
    {
        string json = "{\n  \"objects\": [\n" + objects + "\n  ]\n}\n";
        return new DocumentSource(GeneratorFixtures.Library, "space", json).Load();
    }

    [Fact]
    public void Blocks_on_the_floor_on_pillars_and_a_board_on_its_dial_stand()
    {
        // The pillar's centre at 0.2071 and height of 1.4142 make it span -0.5 to 0.9142, exactly
        // the underside of the unit block at 1.4142. Block c0 rests directly on a0, and the board
        // is a child of the dial, placed relative to it.
        var game = Build(string.Join(",\n",
            "    { \"id\": \"a0\", \"template\": \"block\", \"position\": [0, 0, 0] }",
            "    { \"id\": \"b0\", \"template\": \"block\", \"position\": [2, 1.4142, 0] }",
            "    { \"id\": \"pillar-b0\", \"template\": \"pillar\", \"position\": [2, 0.2071, 0], \"scale\": [0.96, 1.4142, 0.96] }",
            "    { \"id\": \"c0\", \"template\": \"block\", \"position\": [0, 1, 0] }",
            "    { \"id\": \"dial\", \"template\": \"dial\", \"position\": [4, 0, 0], \"children\": [{ \"id\": \"board\", \"template\": \"plank\", \"position\": [0, 0.36, 1] }] }"));
        Assert.Empty(SpaceCheck.Problems(game));
    }

    [Fact]
    public void A_raised_block_without_its_pillar_floats_and_blocks_in_one_place_overlap()
    {
        var cases = new (string objects, string problem)[]
        {
            ("    { \"id\": \"b0\", \"template\": \"block\", \"position\": [2, 1.4142, 0] }", "'b0' floats"),
            ("    { \"id\": \"a0\", \"template\": \"block\", \"position\": [0, 0, 0] },\n    { \"id\": \"a1\", \"template\": \"block\", \"position\": [0.5, 0, 0] }", "'a0' and 'a1' overlap"),
            ("    { \"id\": \"a0\", \"template\": \"block\", \"position\": [0, 0, 0] },\n    { \"id\": \"pillar\", \"template\": \"pillar\", \"position\": [0, 0.2071, 0], \"scale\": [0.96, 1.4142, 0.96] }", "'a0' and 'pillar' overlap"),
        };
        // Only the beginning of some reported problem has to match, so the wording after it, and
        // further problems in the list, do not matter here.
        foreach (var (objects, problem) in cases)
            Assert.Contains(SpaceCheck.Problems(Build(objects)), p => p.StartsWith(problem, StringComparison.Ordinal));
    }

    [Fact]
    public void A_block_behind_a_pillar_is_not_seen()
    {
        // Seen from the corner view's camera (from -x, up, -z), the pillar stands in front of the point behind it.
        var game = Build(string.Join(",\n",
            "    { \"id\": \"rig\", \"template\": \"rig\", \"children\": [{ \"id\": \"camera\", \"tag\": \"MainCamera\", \"position\": [-10, 14.14, -10], \"rotation\": [45, 45, 0], \"components\": { \"Camera\": {} } }] }",
            "    { \"id\": \"pillar\", \"template\": \"pillar\", \"position\": [0, 1.5, 0], \"scale\": [0.96, 4, 0.96] }"));
        // The pillar spans heights -0.5 to 3.5. The line from (1, 0.5, 1) back to the camera
        // crosses its axis below height 2, so it is blocked; (-1, 0.5, -1) lies on the camera's
        // side, with the pillar behind it.
        Assert.False(SpaceCheck.Seen(game, new System.Numerics.Vector3(1, 0.5f, 1)));
        Assert.True(SpaceCheck.Seen(game, new System.Numerics.Vector3(-1, 0.5f, -1)));
    }
}
