using System.Numerics;
using Vantage.Flow;
using Vantage.Solver;
using Vantage.Tests.TestSupport;

namespace Vantage.Tests.Solving;

/// <summary>Hints from where the player stands, searched in the background.</summary>
public class HintGiverTests
{
    private const float High = 2.8284f;

    private sealed record Hinted(CatLevel Level, HintGiver Hint, UIText Message, GameObject Outline, GameObject Arrow);

    // The ground row a0..a3 and a high walk h0..h2 that a quarter turn joins to it; the goal on h2.
    private static Hinted Build()
    {
        Hinted? made = null;
        var level = new CatLevelBuilder()
            .Row("a", 4)
            .Block("h0", 1, High, 3).Block("h1", 1, High, 4).Block("h2", 0, High, 4)
            .CatOn("a0")
            .With(scene =>
            {
                var goal = scene.CreateObject("goal");
                goal.transform.Position = new Vector3(0, High + 1, 4);
                goal.AddComponent<Target>();
            })
            .With(scene => made = AddHints(scene, null!)).Build();
        return made! with { Level = level };
    }

    private static Hinted AddHints(Scene scene, CatLevel level)
    {
        HintGiver? hint = null;
        UIText? message = null;
        GameObject? outline = null, arrow = null;
        {
            {
                var o = scene.CreateObject("hints");
                message = scene.CreateObject("hint-text", o.transform).AddComponent<UIText>();
                outline = scene.CreateObject("hint-outline", o.transform);
                arrow = scene.CreateObject("hint-arrow", o.transform);
                hint = o.AddComponent<HintGiver>();
                hint.message = message;
                hint.outline = outline;
                hint.arrow = arrow;
            }
        }
        return new Hinted(level, hint!, message!, outline!, arrow!);
    }

    /// <summary>
    /// One frame after the key is enough for the press to be read, and callers rely on its effect
    /// being visible on return.
    /// </summary>
    private static void Press(CatLevel level, Key key)
    {
        level.Game.Input.PressKey(key);
        level.Runner.Frame();
    }

    // The game goes on frame by frame while its graph is explored, as the player's does.
    private static void AwaitGraph(Hinted h)
    {
        for (int i = 0; i < 3000 && h.Hint.Graph is null; i++)
        {
            h.Hint.GraphWork?.Wait(TimeSpan.FromMilliseconds(20));
            if (h.Hint.Graph is null) h.Level.Runner.Frame();
        }
        Assert.NotNull(h.Hint.Graph);
    }

    // Frames go by while the search runs on its own thread; each wait lets it finish first.
    private static void AwaitHint(Hinted h)
    {
        for (int i = 0; i < 3000 && h.Hint.Shown is null; i++)
        {
            h.Hint.GraphWork?.Wait(TimeSpan.FromMilliseconds(50));
            h.Hint.Search?.Wait(TimeSpan.FromMilliseconds(50));
            h.Level.Runner.Frame();
        }
        Assert.NotNull(h.Hint.Shown);
    }

    [Fact]
    public void At_the_start_the_hint_is_the_turn_with_an_arrow()
    {
        var h = Build();
        Press(h.Level, Key.H);
        // Thinking and its message must appear in the same frame as the key, before there is any
        // answer.
        Assert.True(h.Hint.Thinking);
        Assert.Equal("Thinking...", h.Message.text);
        AwaitHint(h);
        Assert.Equal(SolverAction.ActionKind.Turn, h.Hint.Shown!.Kind);
        Assert.Equal(SolverAction.TurnWay.Right, h.Hint.Shown.Way);
        Assert.True(h.Arrow.ActiveSelf);
        Assert.False(h.Outline.ActiveSelf);
        Assert.Equal("Drag right (or press Left) to turn the world.", h.Message.text);
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1440)]
    public void The_turn_arrow_stands_inside_the_framed_area_whatever_the_window(int width, int height)
    {
        var h = Build();
        h.Level.Game.Screen.Width = width;
        h.Level.Game.Screen.Height = height;
        // The view framed off the camera's own position, as the framing does for a level off centre.
        var cam = h.Level.Game.MainCamera!;
        cam.viewOffset = new Vector2(1.5f, 3f);
        Press(h.Level, Key.H);
        AwaitHint(h);
        h.Level.Runner.Frame();
        Assert.True(h.Arrow.ActiveSelf);
        var (min, max) = InterfaceLayout.SafeArea(width, height);
        var p = cam.WorldToScreenPoint(h.Arrow.transform.Position, width, height);
        Assert.InRange(p.Y, min.Y, max.Y);
        Assert.InRange(p.X, min.X, max.X);
    }

    [Fact]
    public void Mid_solution_the_hint_outlines_the_next_block()
    {
        var h = Build();
        Press(h.Level, Key.Left); // the turn the solution starts with
        // Gives the turn time to finish, so the hint is asked for in the turned world.
        h.Level.Runner.RunSeconds(1.5);
        Press(h.Level, Key.H);
        AwaitHint(h);
        Assert.Equal(SolverAction.ActionKind.Tap, h.Hint.Shown!.Kind);
        // The outline goes straight to h2, the block under the goal, because after the turn a
        // single tap can send the cat all the way.
        Assert.Same(h.Level.Blocks["h2"], h.Hint.Outlined);
        Assert.True(h.Outline.ActiveSelf);
        h.Level.Runner.Frame();
        Assert.Equal(h.Level.Blocks["h2"].transform.Position, h.Outline.transform.Position);
    }

    [Fact]
    public void No_search_starts_while_the_cat_walks()
    {
        var h = Build();
        h.Level.Tap("a3");
        // The cat is still on its way to a3 here, so the request arrives in the middle of the
        // walk.
        h.Level.Runner.RunSeconds(0.3);
        Press(h.Level, Key.H);
        for (int i = 0; i < 30; i++)
        {
            h.Level.Runner.Frame();
            Assert.Null(h.Hint.Search);
        }
        // The request is held, not dropped: Thinking stays true with no search until the cat
        // stops.
        Assert.True(h.Hint.Thinking);
        AwaitHint(h);
        // The cat has left a0, so the hint answers for its new place; from there the turn is still
        // the first step.
        Assert.NotEqual(h.Level.Blocks["a0"], h.Level.Cat.groundCube);
        Assert.Equal(SolverAction.ActionKind.Turn, h.Hint.Shown!.Kind);
    }

    [Fact]
    public void Whatever_the_player_does_next_clears_the_hint()
    {
        var h = Build();
        Press(h.Level, Key.H);
        AwaitHint(h);
        // The turn key clears the hint in the very frame it is pressed, without waiting for the
        // world to finish turning.
        Press(h.Level, Key.Right);
        Assert.Null(h.Hint.Shown);
        Assert.False(h.Arrow.ActiveSelf);
        Assert.False(h.Message.visible);

        // Asked and then left before the answer: the answer never shows.
        Press(h.Level, Key.H);
        h.Level.Tap("a2");
        // Three seconds of frames give a late answer the chance to appear, so an abandoned search
        // that still reported would be caught.
        h.Level.Runner.RunSeconds(3);
        Assert.Null(h.Hint.Shown);
        Assert.False(h.Hint.Thinking);
    }

    [Fact]
    public void A_turn_or_a_tap_that_comes_by_no_press_clears_the_hint_too()
    {
        // A pad's shoulder turns the world and its A button taps through the cursor: no key, no press.
        var h = Build();
        Press(h.Level, Key.H);
        AwaitHint(h);
        h.Level.CamRoot.PadTurn(Vector2.UnitX);
        h.Level.Runner.Frame();
        Assert.Null(h.Hint.Shown);
        Assert.False(h.Arrow.ActiveSelf);

        h.Level.Runner.RunSeconds(1.5);
        Press(h.Level, Key.H);
        AwaitHint(h);
        Assert.True(h.Outline.ActiveSelf);
        h.Level.Game.Pointer.Click(h.Level.Blocks["a1"]);
        h.Level.Runner.Frame();
        Assert.Null(h.Hint.Shown);
        Assert.False(h.Outline.ActiveSelf);
    }

    [Fact]
    public void Once_the_graph_is_ready_a_hint_is_shown_in_the_frame_it_is_asked()
    {
        var h = Build();
        h.Level.Runner.Frame();
        AwaitGraph(h);
        Assert.NotNull(h.Hint.Graph);
        h.Level.Runner.RunSeconds(1);
        Press(h.Level, Key.H);
        Assert.Null(h.Hint.Search);
        Assert.Equal(SolverAction.ActionKind.Turn, h.Hint.Shown?.Kind);
        Assert.Equal("Drag right (or press Left) to turn the world.", h.Message.text);
    }

    [Fact]
    public void A_tap_hint_names_what_is_to_be_tapped()
    {
        var scene = new Game().Scene;
        GameObject With<T>(string id) where T : Component, new()
        {
            var o = scene.CreateObject(id);
            o.AddComponent<T>();
            return o;
        }
        Assert.Equal("Tap the outlined block.", HintGiver.TapText(scene.CreateObject("block")));
        Assert.Equal("Tap the outlined crown to turn the mirror.", HintGiver.TapText(With<Vantage.Mechanisms.MirrorController>("crown")));
        Assert.Equal("Tap the outlined torch to turn it.", HintGiver.TapText(With<Vantage.Mechanisms.FlashLightRoot>("torch")));
        Assert.Equal("Tap the outlined lantern to turn it.", HintGiver.TapText(With<Vantage.Mechanisms.LightingController>("switch")));
        Assert.Equal("Tap the outlined lever.", HintGiver.TapText(With<Vantage.Mechanisms.WaterLevelController>("lever")));
        Assert.Equal("Tap the outlined dial.", HintGiver.TapText(With<Vantage.Roads.ControllerCube>("dial")));
    }

    [Fact]
    public void After_the_trap_the_line_says_there_is_no_way_on_once_the_walk_is_over()
    {
        // The hints come once the level is whole (the fixture gives the rig its ability after its first frame).
        var level = LevelSolverTests.TrapLevel();
        var h = AddHints(level.Game.Scene, level);
        level.Runner.Frame();
        AwaitGraph(h);
        Assert.True(h.Hint.Graph!.Complete, h.Hint.Graph.Summary);
        Assert.True(h.Hint.Graph.DeadCount > 0);
        level.Runner.RunSeconds(1);
        Assert.False(h.Hint.NoWayOn);
        // A hint on screen (its outline lit) leaves the state as the graph knows it.
        Press(level, Key.H);
        Assert.Equal("tap k0", h.Hint.Shown?.ToString());
        Assert.True(h.Outline.ActiveSelf);
        Assert.True(h.Hint.Graph.TryFind(StateKey.Of(level.Game), out var start));
        Assert.Equal(3, start.Distance);

        // Over the fragile block to t: the gear is out of reach for good, but not while the cat walks.
        level.Tap("t");
        bool sawWalk = false;
        for (int i = 0; i < 600 && !h.Hint.NoWayOn; i++)
        {
            level.Runner.Frame();
            if (!level.Cat.GridWalkFinished)
            {
                sawWalk = true;
                Assert.False(h.Hint.NoWayOn);
            }
        }
        Assert.True(sawWalk);
        Assert.True(h.Hint.NoWayOn);
        Assert.True(level.Cat.GridWalkFinished);
        Assert.Equal(HintGiver.NoWayText, h.Message.text);
        Assert.True(h.Message.visible);
        // Said once: it stays, and H asks nothing more.
        Press(level, Key.H);
        level.Runner.RunSeconds(1);
        Assert.Equal(HintGiver.NoWayText, h.Message.text);
        Assert.Null(h.Hint.Search);
    }

    [Fact]
    public void A_level_without_a_trap_never_says_there_is_no_way_on()
    {
        var h = Build();
        h.Level.Runner.Frame();
        AwaitGraph(h);
        Assert.Equal(0, h.Hint.Graph!.DeadCount);
        // Wander: turns and taps that lead nowhere near the goal.
        h.Level.Runner.Play(PlayScript.Parse("0.5 tap a3\n3.0 key Right\n4.0 tap a1\n6.5 key Right\n7.5 key Left\n8.5 tap a0\n"));
        for (int i = 0; i < 12 * 60; i++)
        {
            h.Level.Runner.Frame();
            Assert.False(h.Hint.NoWayOn);
        }
        // Every settled state met was one the graph holds.
        Assert.True(h.Hint.Graph.TryFind(StateKey.Of(h.Level.Game), out var here));
        Assert.False(here.Dead);
    }
}
