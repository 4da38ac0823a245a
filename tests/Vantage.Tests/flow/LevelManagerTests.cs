/*
 * Checks how levels are changed: a request goes through MainCanvas to the game's one LevelManager,
 * waits half a second behind a mask animation, loads the target scene and then outlines that
 * level's button. Tests start a FlowWorld on small built levels, ask for a change and step time
 * before looking. Time runs at 60 frames a second, so the wait is 30 frames, and a step of 0.6
 * seconds covers both the load and the marking one frame later. The loader object outlives the
 * scenes, so a reference to it stays good across a load.
 */
using System.Numerics;
using Vantage.Flow;
using Vantage.Tests.TestSupport;

namespace Vantage.Tests.Flow;

public class LevelManagerTests
{
    private const int LevelCount = 3;

    private static FlowWorld Levels(int start = 0)
        => FlowSceneBuilder.Start(LevelCount, (k, scene) => FlowSceneBuilder.PlainLevel(k, scene, LevelCount), start);

    /// <summary>
    /// Checks both the outlined button and the lack of an outline on the others. The index has to
    /// be a real level: with one outside the list this would demand that no button is outlined.
    /// </summary>
    private static void AssertOneMarked(FlowWorld w, int marked)
    {
        var buttons = w.Loader.levelButtons;
        Assert.Equal(LevelCount, buttons.Length);
        for (int k = 0; k < buttons.Length; k++)
        {
            // Every label alike; only the outline tells the level being played.
            var label = buttons[k]!.Label!;
            Assert.Equal((Colour.White, 44f), (label.color, label.fontSize));
            Assert.Equal(k == marked, buttons[k]!.GetComponent<UIRect>()!.outlineWidth > 0f);
        }
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    public void The_first_loader_survives_and_each_later_copy_removes_itself(int start, int next)
    {
        var w = Levels(start);
        var loader = w.Loader;
        Assert.Same(loader, w.Scene.FindFirst<LevelManager>());
        w.Frames(2);

        loader.LoadScene(next);
        w.Seconds(0.6);
        Assert.Equal(next, FlowSceneBuilder.ActiveLevel(w));
        Assert.Same(loader, LevelManager.Of(w.Game));
        // Counting the canvas, the mask and the root object too shows that a later copy goes with
        // its whole hierarchy, not only its LevelManager component.
        Assert.Single(w.Scene.FindAll<LevelManager>());
        Assert.Single(w.Scene.FindAll<MainCanvas>());
        Assert.Single(w.Scene.FindAll<MaskRoot>());
        Assert.Equal(1, w.Scene.Roots.Count(r => r.name == "Loader"));
    }

    [Fact]
    public void Each_game_finds_its_own_loader_whichever_game_was_made_or_stepped_last()
    {
        // Two games on one thread, made before either loads: the loader belongs to the game of its scene.
        static Game Made()
        {
            var g = FlowSceneBuilder.NewGame();
            g.Scenes.Source = new LambdaLevels(() => LevelCount, i => "level " + i, (k, scene) => FlowSceneBuilder.PlainLevel(k, scene, LevelCount));
            return g;
        }
        var a = new FlowWorld(Made());
        var b = new FlowWorld(Made());
        // LoadNow loads at once, without the mask or the wait, so both loaders can be asked for
        // straight away.
        a.Game.Scenes.LoadNow(0);
        b.Game.Scenes.LoadNow(1);
        Assert.NotNull(LevelManager.Of(a.Game));
        Assert.NotSame(LevelManager.Of(a.Game), LevelManager.Of(b.Game));
        Assert.Same(a.Scene.FindFirst<LevelManager>(), LevelManager.Of(a.Game));

        // The menu of the game stepped first asks its own loader, with the other stepped in between.
        a.Canvas.LoadLevel(2);
        // Forty interleaved frames outlast the 30 frames of waiting plus the one for marking. Game
        // b got no request, so it must still be on level 1.
        for (int i = 0; i < 40; i++) { a.Frame(); b.Frame(); }
        Assert.Equal((2, 1), (FlowSceneBuilder.ActiveLevel(a), FlowSceneBuilder.ActiveLevel(b)));
        AssertOneMarked(a, 2);
        AssertOneMarked(b, 1);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void The_level_the_run_starts_on_is_marked(int start)
    {
        var w = Levels(start);
        AssertOneMarked(w, start);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void After_a_change_exactly_the_loaded_levels_button_is_marked(int target)
    {
        // Starting on 1 makes the three targets a step back, a reload of the same level and a step
        // forward.
        var w = Levels(1);
        w.Canvas.LoadLevel(target);
        w.Seconds(0.6);
        AssertOneMarked(w, target);
    }

    [Fact]
    public void The_change_waits_half_a_second_behind_the_mask_and_marks_after_the_new_scene_is_in()
    {
        var w = Levels();
        w.Frame();
        w.Canvas.LoadLevel(2);
        Assert.Equal("cover", w.Loader.maskAnimator!.CurrentClip);
        // After 29 frames the old level is still active; the thirtieth completes the half second
        // and brings in the new one.
        w.Frames(29);
        Assert.Equal(0, FlowSceneBuilder.ActiveLevel(w));
        w.Frame();
        Assert.Equal(2, FlowSceneBuilder.ActiveLevel(w));
        // The marks follow one frame later, with the new level in place.
        AssertOneMarked(w, 0);
        w.Frame();
        AssertOneMarked(w, 2);
    }

    [Fact]
    public void Two_requests_within_half_a_second_both_load_the_later_index()
    {
        var w = Levels();
        var loaded = new List<int>();
        w.Game.Scenes.Loaded += loaded.Add;
        w.Canvas.LoadLevel(1);
        // The second request comes 12 frames after the first, so the loads fall due at frames 30
        // and 42. Neither request cancels the other, and the target index is shared and read only
        // when a load happens, so the first load already takes index 2.
        w.Seconds(0.2);
        w.Canvas.LoadLevel(2);
        w.Seconds(1);
        Assert.Equal(new[] { 2, 2 }, loaded);
        AssertOneMarked(w, 2);
        Assert.False(w.Loader.SceneChangePending);
    }

    [Fact]
    public void Next_after_the_last_level_goes_back_to_the_first_with_the_level_list_open()
    {
        var w = Levels(LevelCount - 1);
        w.Canvas.LoadNextScene();
        // Long enough for the half-second wait, the load and then the slide of the list to the
        // centre.
        w.Seconds(1.2);
        Assert.Equal(0, FlowSceneBuilder.ActiveLevel(w));
        Assert.True(w.Canvas.showingLevelsPanel);
        Assert.Equal(w.Canvas.screenCenterPos, w.Canvas.levelsPanel!.transform.Position);
        AssertOneMarked(w, 0);
    }

    [Fact]
    public void Next_after_the_last_level_with_the_list_already_open_leaves_it_open()
    {
        var w = Levels(LevelCount - 1);
        // The list is open before the wrap. Going round must leave it open rather than toggle it,
        // which would close it here.
        w.Canvas.MouseButtonBDown();
        w.Canvas.LoadNextScene();
        w.Seconds(1.2);
        Assert.Equal(0, FlowSceneBuilder.ActiveLevel(w));
        Assert.True(w.Canvas.showingLevelsPanel);
    }

    [Fact]
    public void Previous_at_the_first_level_stays_where_it_is()
    {
        var w = Levels(0);
        // The count is taken first because the active index alone could not tell a refused request
        // from a reload of level 0. The fade-in clip, which starts a change, must not have played
        // either.
        int loads = w.Game.Scenes.LoadCount;
        w.Canvas.LoadLastScene();
        w.Seconds(1.5);
        Assert.Equal(loads, w.Game.Scenes.LoadCount);
        Assert.Equal(0, FlowSceneBuilder.ActiveLevel(w));
        Assert.False(w.Loader.SceneChangePending);
        Assert.Equal(0, w.Played(FlowSceneBuilder.FadeInClip));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_change_closes_a_shown_level_list_and_moves_nothing_otherwise(bool shown)
    {
        var w = Levels();
        var canvas = w.Canvas;
        // Only a shown list has moved the buttons panel into view, so only then does closing send
        // it down to y -200. Otherwise both panels must keep the exact positions read below.
        if (shown) canvas.MouseButtonBDown();
        w.Seconds(0.6);
        var levels = canvas.levelsPanel!.transform.Position;
        var buttons = canvas.buttonsPanel!.transform.Position;

        canvas.LoadLevel(1);
        w.Seconds(0.6);
        Assert.False(canvas.showingLevelsPanel);
        w.Seconds(0.6);
        Assert.Equal(canvas.screenTopPos, canvas.levelsPanel.transform.Position);
        if (shown)
            Assert.Equal(new Vector3(640, -200, 0), canvas.buttonsPanel.transform.Position);
        else
            Assert.Equal((levels, buttons), (canvas.levelsPanel.transform.Position, canvas.buttonsPanel.transform.Position));
    }

    [Fact]
    public void The_mask_plays_its_sounds_from_its_animation_through_the_live_sound_manager()
    {
        var w = Levels();
        w.Frame();
        w.Canvas.LoadLevel(1);
        w.Seconds(1.3);

        // The mask's sounds are picked out by their volume, which keeps other one-shots out of the
        // list. The position of each then tells which level's sound manager played it.
        var mask = w.Sound.OneShots.Where(s => s.Volume == 0.15f).ToList();
        Assert.Equal(new[] { FlowSceneBuilder.FadeInClip, FlowSceneBuilder.MaskTurnClip, FlowSceneBuilder.FadeOutClip },
            mask.Select(s => s.Clip));
        // Covering and the turn come from the level being left; uncovering from the level just loaded.
        Assert.Equal(FlowSceneBuilder.AudioPosition(0), mask[0].Position);
        Assert.Equal(FlowSceneBuilder.AudioPosition(0), mask[1].Position);
        Assert.Equal(FlowSceneBuilder.AudioPosition(1), mask[2].Position);
        // The turn follows the cover by half a second, 30 frames, and the uncovering follows the
        // turn by about 12; each range allows one frame either way.
        Assert.InRange(mask[1].Frame - mask[0].Frame, 29, 31);
        Assert.InRange(mask[2].Frame - mask[1].Frame, 11, 13);
    }

    [Fact]
    public void The_mask_stays_quiet_on_a_level_without_a_sound_manager()
    {
        var w = FlowSceneBuilder.Start(2, (k, scene) =>
        {
            // Both levels get a loader, but only level 0 gets a sound manager. Covering and
            // turning are therefore heard, while the uncovering, which falls on level 1, finds no
            // manager and leaves nothing in the recording.
            FlowSceneBuilder.BuildLoader(scene, 2);
            if (k == 0) FlowSceneBuilder.BuildAudio(scene, FlowSceneBuilder.AudioPosition(0));
        });
        w.Canvas.LoadLevel(1);
        w.Seconds(1.3);
        Assert.Equal(1, FlowSceneBuilder.ActiveLevel(w));
        Assert.Equal(new[] { FlowSceneBuilder.FadeInClip, FlowSceneBuilder.MaskTurnClip }, w.Sound.OneShots.Select(s => s.Clip));
    }
}
