/*
 * Checks the events that play raises and the listeners that turn them into sounds and tap marks.
 * Each test builds a small level of two blocks with a cat and raises events on the game directly,
 * without playing moves. The tests cover three promises: raising allocates nothing, a listener
 * removed from the scene stops hearing, and a copied game and its source do not hear each other.
 */
using Vantage.Flow;
using Vantage.Tests.TestSupport;
using Vantage.View;

namespace Vantage.Tests.Core;

/// <summary>The events play raises for the sound manager, the tap marker and hints.</summary>
public class GameEventsTests
{
    private static void RaiseEach(GameEvents e)
    {
        e.RaiseTapped(GameEvents.TapKind.Block);
        e.RaiseTapped(GameEvents.TapKind.Dial);
        e.RaiseNoPath();
        e.RaiseCrumbled();
        e.RaiseTurned(GameEvents.TurnKind.Left);
        e.RaiseTurned(GameEvents.TurnKind.Tilt);
        e.RaiseFinished(GameEvents.FinishKind.Arrived);
        e.RaiseFootfall(1);
        e.RaiseGearFound();
        e.RaiseWaterMoved();
    }

    [Fact]
    public void Raising_allocates_nothing_with_the_games_listeners_subscribed() => Assert.Equal(0, Allocations.LeastOf(() =>
    {
        var level = new CatLevelBuilder().Row("r", 2).CatOn("r0").Build();
        // The level's own sound records the one-shots it is given, which would count as allocation
        // here.
        level.Game.Sound = SilentSound.Instance;
        level.Marker.AddComponent<MeshRenderer>();
        var e = level.Game.Events;
        // One round before measuring, so that allocations made only on first use stay out of the
        // count; the loop then makes 100 x 10 = 1000 raises.
        RaiseEach(e);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) RaiseEach(e);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }));

    [Fact]
    public void A_removed_listener_hears_nothing_more()
    {
        var level = new CatLevelBuilder().Row("r", 2).CatOn("r0").Build();
        level.Game.Events.RaiseTapped(GameEvents.TapKind.Lever);
        level.Game.Events.RaiseNoPath();
        // Shows that the listeners were subscribed, without which the unchanged counts at the end
        // would prove nothing.
        Assert.Equal((1, 1, 1), (level.Sound.Count("lever"), level.Sound.Count("noPath"), level.Clicks.NoPathCues));

        level.Game.Scene.Remove(level.Audio.gameObject);
        level.Game.Scene.Remove(level.Clicks.gameObject);
        // Silence is required only once a frame has run after the removal.
        level.Runner.Frame();
        level.Game.Events.RaiseTapped(GameEvents.TapKind.Lever);
        level.Game.Events.RaiseNoPath();
        Assert.Equal((1, 1, 1), (level.Sound.Count("lever"), level.Sound.Count("noPath"), level.Clicks.NoPathCues));
    }

    [Fact]
    public void A_copy_of_the_game_answers_its_own_events()
    {
        // The solver taps in copies: none of it may sound or flash in the game being played.
        var level = new CatLevelBuilder().Row("r", 2).CatOn("r0").Build();
        var copy = GameFork.Copy(level.Game);
        copy.Events.RaiseNoPath();
        copy.Events.RaiseTapped(GameEvents.TapKind.Block);
        Assert.Equal(0, level.Clicks.NoPathCues);
        Assert.Empty(level.Sound.OneShots);
        // The copy has a click manager of its own, found through its scene, as level.Clicks still
        // refers to the played game's.
        Assert.Equal(1, copy.Scene.FindFirst<ClickManager>()!.NoPathCues);

        level.Game.Events.RaiseNoPath();
        Assert.Equal(1, level.Clicks.NoPathCues);
        Assert.Equal(1, copy.Scene.FindFirst<ClickManager>()!.NoPathCues);
    }
}
