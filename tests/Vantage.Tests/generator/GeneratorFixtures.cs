using Vantage.Generator;
using Vantage.Tests.Core.Levels;
using static Vantage.Generator.CatDesign;

namespace Vantage.Tests.Generating;

/// <summary>Small hand-made cat levels whose state graphs can be counted on paper.</summary>
internal static class GeneratorFixtures
{
    private static LevelLibrary? library;

    public static LevelLibrary Library => library ??= LevelLibrary.Open(RepoContent.Dir);

    /// <summary>
    /// a0 (the cat) and a1 on the ground; b0 (the flower) raised one step at (0, 2): its cell lies
    /// beside a1's only once the world is turned a quarter to the right. 2 tiles x 4 turns = 8 states,
    /// none dead; one shortest way (turn right, tap b0), whose walk a0, a1, b0 crosses a picture's join.
    /// </summary>
    public static CatDesign TurnToJoin() => Of(new[]
    {
        new Tile(0, 0, 0, false), new Tile(1, 0, 0, false), new Tile(0, 1, 2, false),
    }, start: 0, goal: 2, views: false);

    /// <summary>
    /// a0 (the cat), sand at (1, 0, 0), a2; b0 (the flower) two steps up at (0, 1): beside a2 only
    /// after a quarter turn right. The cat on a0 or the sand with it whole, or on a0 or a2 with it gone,
    /// at 4 turns each: 16 states. Back from the sand to a0 loses the way: 4 dead states (a0, sand gone)
    /// and 4 traps (that tap, at each turn). Shortest: turn right, tap b0.
    /// </summary>
    public static CatDesign SandBeforeTheJoin() => Of(new[]
    {
        new Tile(0, 0, 0, false), new Tile(1, 0, 0, true), new Tile(2, 0, 0, false), new Tile(0, 2, 1, false),
    }, start: 0, goal: 3, views: false);

    public static Game Load(IDesign design, int? par = null)
        => new DocumentSource(Library, "fixture", design.ToLevel("Fixture", par)).Load();
}
