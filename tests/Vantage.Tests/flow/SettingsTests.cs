/*
 * Tests how the player's settings are saved and loaded, and what each of them changes in a running
 * game. The first tests work on SettingsStore alone, with a file in a new temporary folder, and
 * look at the values read back, the problem text and the notices. One test joins both sides:
 * settings are loaded, attached to a game and tied to the store by KeepSaved, so that a switch
 * pressed in the panel leads to a save that fails. The others set GameSettings directly or send
 * touches to the panel, run frames, and check sound, tweens, camera, sliders or colours.
 */
using System.Numerics;
using Vantage.Flow;
using Vantage.Grids;
using Vantage.Tests.TestSupport;
using Vantage.View;

namespace Vantage.Tests.Flow;

public class SettingsTests
{
    /// <summary>
    /// Each call makes a new folder, so a test has to keep the path it gets. The vantage folder in
    /// it does not exist yet: Save creates it, and a test that writes the file by hand must do so
    /// first.
    /// </summary>
    private static string TempFile() => Path.Combine(Directory.CreateTempSubdirectory("vantage-settings-").FullName, "vantage", SettingsStore.FileName);

    [Fact]
    public void Saved_settings_read_back_the_same_and_leave_no_temporary_file()
    {
        var store = new SettingsStore(TempFile());
        // The volumes, reduced motion and the quick second tap all differ from their defaults of
        // 0.8, 1, false and true, so a value lost on the way to the file would show.
        var s = new GameSettings
        {
            MusicVolume = 0.25f, EffectsVolume = 0.5f, FullScreen = true, ReducedMotion = true,
            ColourBlindPalette = true, QuickSecondTap = false, Window = new WindowGeometry(30, 40, 1024, 768),
        };
        // The problem doubles as the message of the assertion, so a save that fails here says why.
        Assert.True(store.Save(s, out var problem), problem);
        var back = store.Load(out problem);
        Assert.Null(problem);
        Assert.Equal((0.25f, 0.5f, true, true, true, false), (back.MusicVolume, back.EffectsVolume, back.FullScreen, back.ReducedMotion, back.ColourBlindPalette, back.QuickSecondTap));
        Assert.Equal(new WindowGeometry(30, 40, 1024, 768), back.Window);
        // The folder holds the settings file and nothing else; a temporary file left behind would
        // be a second entry.
        Assert.Equal(new[] { SettingsStore.FileName }, Directory.GetFiles(Path.GetDirectoryName(store.Path)!).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData(null, false)]                                  // no file yet: the defaults, nothing to say
    [InlineData("{ \"musicVolume\": 0.5, ", true)]              // cut short
    [InlineData("[1, 2, 3]", true)]                             // not settings at all
    [InlineData("{ \"reducedMotion\": \"yes\" }", true)]        // a wrong kind of value
    [InlineData("null", true)]
    [InlineData("{ \"musicVolume\": 7, \"window\": { \"x\": 0, \"y\": 0, \"width\": 5, \"height\": 5 } }", false)] // read, brought back in range
    public void A_missing_or_unreadable_file_gives_the_defaults_and_says_why(string? content, bool reported)
    {
        var notices = new UserNotices();
        var store = new SettingsStore(TempFile(), notices);
        // With null neither the file nor its folder exists, as on a first run.
        if (content is not null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(store.Path)!);
            File.WriteAllText(store.Path, content);
        }
        var s = store.Load(out var problem);
        Assert.Equal(reported, problem is not null);
        // Load posts the notice itself, so one problem must mean exactly one line waiting, and no
        // problem none.
        Assert.Equal(reported ? 1 : 0, notices.Waiting);
        if (reported)
        {
            // The log gets the path and the reason, the player a line; the file is kept aside.
            Assert.Contains(store.Path, problem);
            Assert.True(notices.TryTake(out var line));
            Assert.Equal(SettingsStore.NotReadNotice + " The old file is kept as settings.json.bad.", line);
            Assert.Equal(content, File.ReadAllText(store.Path + ".bad"));
        }
        // A value out of range is not damage: a music volume of 7 is brought to within 0 and 1 and
        // a window of 5 by 5 is dropped, both without a report. That file was read, so it is left
        // out of the check for defaults below.
        Assert.InRange(s.MusicVolume, 0f, 1f);
        Assert.Null(s.Window);
        if (content is null || reported)
            Assert.Equal((0.8f, 1f, false, true), (s.MusicVolume, s.EffectsVolume, s.ReducedMotion, s.QuickSecondTap));
    }

    [Fact]
    public void A_write_that_fails_leaves_the_old_file_whole()
    {
        var store = new SettingsStore(TempFile());
        Assert.True(store.Save(new GameSettings { MusicVolume = 0.3f }, out _));
        string before = File.ReadAllText(store.Path);
        // The temporary file's place is taken by a folder, so the new file cannot be written.
        Directory.CreateDirectory(store.Path + "." + Environment.ProcessId + ".tmp");
        // Save writes to a temporary file first, and the folder above has to carry exactly the
        // name it uses, process id included. If that name changes in the store, it must change
        // here too, or the save goes through.
        Assert.False(store.Save(new GameSettings { MusicVolume = 0.9f }, out var problem));
        Assert.NotNull(problem);
        Assert.Equal(before, File.ReadAllText(store.Path));
        Assert.Equal(0.3f, store.Load(out _).MusicVolume);
    }

    /// <summary>
    /// Two ways for a save to fail: the file is there but may not be written, or its folder cannot
    /// be made because a file already has that name.
    /// </summary>
    public enum Unwritable { ReadOnlyFile, FolderCannotBeMade }

    [Theory]
    [InlineData(Unwritable.ReadOnlyFile)]
    [InlineData(Unwritable.FolderCannotBeMade)]
    public void A_save_that_fails_says_so_once_and_the_panel_shows_the_settings_in_force(Unwritable how)
    {
        string file = TempFile();
        string? before = null;
        if (how == Unwritable.ReadOnlyFile)
        {
            // The read-only case needs a file from an earlier, successful save, and its text is
            // kept for the comparison at the end. In the other case there is no file, and before
            // stays null.
            Assert.True(new SettingsStore(file).Save(new GameSettings(), out _));
            File.SetAttributes(file, FileAttributes.ReadOnly);
            before = File.ReadAllText(file);
        }
        else File.WriteAllText(Path.GetDirectoryName(Path.GetDirectoryName(file))! + "/vantage", "a file where the folder should be");
        var notices = new UserNotices();
        var store = new SettingsStore(file, notices);
        var game = FlowSceneBuilder.NewGame();
        // Attach makes the loaded settings the game's own, and KeepSaved has later changes written
        // to the store. This and the notices in Globals come before the first level loads, so that
        // the panel and the notice on screen work with them from the start.
        var settings = store.Load(out _);
        settings.Attach(game);
        store.KeepSaved(game, settings);
        game.Globals.Set(notices);
        game.Scenes.Source = LevelLibrary.Open(LevelLibrary.FindContentDirectory()!);
        game.Scenes.LoadNow(0);
        var runner = new GameRunner(game);
        runner.Frame();
        var panel = game.Scene.FindFirst<SettingsPanel>()!;
        game.Scene.FindFirst<MainCanvas>()!.MouseButtonBDown();
        panel.Open();
        // Gives the panel time to open before its switches are used.
        runner.RunSeconds(0.6);

        // Two changes mean two failed saves, which is what puts the single notice to the test.
        panel.reducedMotionToggle!.Press();
        panel.textSizeToggle!.Press();
        runner.Frame();
        // In force for this run, and shown so, with the panel saying it is not kept.
        Assert.True(settings.ReducedMotion);
        Assert.False(game.Tweens.ShakesEnabled);
        Assert.Equal(GameSettings.LargeTextScale, game.Screen.TextScale);
        Assert.Equal(("On", "Large"), (panel.reducedMotionToggle.Label!.text, panel.textSizeToggle.Label!.text));
        Assert.Equal(SettingsPanel.UnsavedText, panel.status!.text);
        // Told once on screen, however many saves fail: after the panel, which says it meanwhile.
        var notice = game.Scene.FindFirst<Notice>()!;
        Assert.False(notice.Showing);
        panel.Close();
        runner.Frame();
        Assert.Equal(SettingsStore.NotSavedNotice, notice.Text);
        Assert.True(notice.Showing);
        // The notice on screen was the only one: the second failed save has left nothing in the
        // queue.
        Assert.Equal(0, notices.Waiting);
        // Neither failure may leave a trace on disk: the read-only file keeps its text, and where
        // there was no file none has appeared.
        if (before is not null) Assert.Equal(before, File.ReadAllText(file));
        else Assert.False(File.Exists(file));
    }

    /// <summary>
    /// Only an absolute XDG_CONFIG_HOME is used; a missing or relative one gives way to .config
    /// under HOME.
    /// </summary>
    [Theory]
    [InlineData("/tmp/cfg", "/home/p", "/tmp/cfg/vantage/settings.json")]
    [InlineData(null, "/home/p", "/home/p/.config/vantage/settings.json")]
    [InlineData("", "/home/p", "/home/p/.config/vantage/settings.json")]
    [InlineData("relative/cfg", "/home/p", "/home/p/.config/vantage/settings.json")]
    public void The_file_lives_in_the_users_config_folder(string? xdg, string home, string expected)
    {
        // The variables are looked up in a dictionary, so the test does not depend on the
        // environment it runs in.
        var env = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, SettingsStore.DefaultPath(k => env.GetValueOrDefault(k)));
    }

    [Fact]
    public void Volumes_and_reduced_motion_reach_the_sound_and_the_shakes()
    {
        var game = new Game();
        var s = new GameSettings { MusicVolume = 0.2f, EffectsVolume = 0.4f, ReducedMotion = true };
        s.Attach(game);
        Assert.Equal((0.2f, 0.4f), (game.Sound.MusicVolume, game.Sound.EffectsVolume));
        var o = game.Scene.CreateObject("o");
        game.Tweens.ShakePosition(o.transform, 0.5f, 1f);
        // Five frames are enough for a shake to move the object, as the second half of the test
        // shows, so an offset of zero here means that the shake was held back.
        new GameRunner(game).RunFrames(5);
        Assert.Equal(Vector3.Zero, o.transform.ShakePositionOffset);
        s.ReducedMotion = false;
        // Apply hands the changed setting on to the game, and only then is a new shake asked for.
        s.Apply(game);
        game.Tweens.ShakePosition(o.transform, 0.5f, 1f);
        new GameRunner(game).RunFrames(5);
        Assert.NotEqual(Vector3.Zero, o.transform.ShakePositionOffset);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_quick_second_tap_switches_the_view_only_while_the_setting_is_on(bool quickTap, bool switches)
    {
        var level = new CatLevelBuilder().Row("r", 3).CatOn("r0").Build();
        GameSettings.Of(level.Game).QuickSecondTap = quickTap;
        // The ability is given in both cases, so that the setting is the only difference between
        // them.
        level.CamRoot.thisCharacterAblity = new CharacterAbility { changeWorldAngle = true };
        // A first tap within half a second of the start counts as a second one: wait that out.
        level.Runner.RunSeconds(0.6);
        // The taps follow each other with no wait between them, so the second comes within the
        // half second. They are on different blocks: it is the time between them that counts and
        // not the place.
        level.Tap("r1");
        level.Tap("r2");
        Assert.Equal(switches ? CamRoot.CamState.Forward : CamRoot.CamState.Side, level.CamRoot.thisCamState);
    }

    [Fact]
    public void With_reduced_motion_a_turn_is_quicker_and_the_finish_does_not_spin_the_view()
    {
        var level = new CatLevelBuilder().Row("r", 3).CatOn("r0").Build();
        GameSettings.Of(level.Game).ReducedMotion = true;
        level.SwipeRight();
        level.Runner.RunSeconds(0.25);
        // Already there, where the usual turn would be half way.
        Assert.Equal(90f, level.CamRoot.transform.EulerAngles.Y, 2);

        var goal = level.Game.Scene.CreateObject("goal").AddComponent<Target>();
        // The goal gets a frame in the scene before RabbitGetTarget sets off the finish.
        level.Runner.Frame();
        goal.RabbitGetTarget();
        // Read after the finish has begun and compared without a tolerance, so that even a slow
        // spin would show within the second.
        var before = level.CamRoot.transform.Rotation;
        level.Runner.RunSeconds(1);
        Assert.Equal(before, level.CamRoot.transform.Rotation);
    }

    [Fact]
    public void The_panel_flips_its_switches_tells_the_host_and_drags_its_sliders()
    {
        var game = FlowSceneBuilder.NewGame();
        game.Scenes.Source = LevelLibrary.Open(LevelLibrary.FindContentDirectory()!);
        game.Scenes.LoadNow(0);
        var runner = new GameRunner(game);
        runner.Frame();
        var settings = GameSettings.Of(game);
        int told = 0;
        // Takes the host's place and counts how often it is told of a change.
        settings.Changed = _ => told++;
        var canvas = game.Scene.FindFirst<MainCanvas>()!;
        var panel = game.Scene.FindFirst<SettingsPanel>()!;
        canvas.MouseButtonBDown();
        canvas.OpenSettings();
        runner.RunSeconds(0.6);
        Assert.True(panel.IsOpen);

        // Sends a touch to the button's position through the game's input, so finding the button
        // under the finger is tested too, which a direct call of UIButton.Press would pass over.
        // The press and the release get a frame each, or the game would not see them as two steps.
        void Press(UIButton b)
        {
            var p = b.transform.Position;
            game.Input.SetTouch(TouchPhase.Began, new Vector2(p.X, p.Y));
            runner.Frame();
            game.Input.SetTouch(TouchPhase.Ended, new Vector2(p.X, p.Y));
            runner.Frame();
        }
        Press(panel.reducedMotionToggle!);
        Assert.True(settings.ReducedMotion);
        Assert.Equal("On", panel.reducedMotionToggle!.Label!.text);
        Press(panel.quickTapToggle!);
        Assert.False(settings.QuickSecondTap);
        Assert.Equal("Off", panel.quickTapToggle!.Label!.text);
        Assert.Equal(2, told);

        // A press at the left quarter of the music slider, dragged to its right end.
        var slider = panel.musicSlider!;
        var track = slider.GetComponent<UIRect>()!;
        // The track's size is in its own units, and the scale turns it into a width on screen. The
        // slider's position is its middle, so a quarter of the width to the left is 0.5 - 0.25 =
        // 0.25 of the way along.
        float width = track.size.X * slider.transform.LossyScale.X;
        var at = slider.transform.Position;
        game.Input.SetTouch(TouchPhase.Began, new Vector2(at.X - width * 0.25f, at.Y));
        runner.Frame();
        Assert.Equal(0.25f, settings.MusicVolume, 2);
        // The sound follows while the slider is still held, without waiting for the release.
        Assert.Equal(0.25f, game.Sound.MusicVolume, 2);
        // A whole width to the right of the middle is half a width past the end of the track, and
        // the value has to stop at 1.
        game.Input.SetTouch(TouchPhase.Moved, new Vector2(at.X + width, at.Y));
        runner.Frame();
        Assert.Equal(1f, settings.MusicVolume, 3);
        game.Input.SetTouch(TouchPhase.Ended, new Vector2(at.X + width, at.Y));
        runner.Frame();

        // Esc closes the panel and keeps the slider's value.
        game.Input.PressKey(Key.Escape);
        runner.Frame();
        Assert.False(panel.IsOpen);
        // Esc goes back a single step: the settings close and the levels panel is still shown.
        Assert.True(canvas.showingLevelsPanel);
        // Two switches and one drag make 3. The slider changed its value twice on the way, but the
        // host hears of the drag once.
        Assert.Equal(3, told);
    }

    /// <summary>
    /// Where the finger comes down: three places on the knob, and one at the middle of the track's
    /// length, a little above its centre line.
    /// </summary>
    public enum Grab { KnobCentre, KnobLeftHalf, KnobRightEdge, JustAboveTheTrack }

    // At 0 the knob's centre sits on the track's left end and half of it hangs past the end.
    [Theory]
    [InlineData(Grab.KnobCentre)]
    [InlineData(Grab.KnobLeftHalf)]
    [InlineData(Grab.KnobRightEdge)]
    [InlineData(Grab.JustAboveTheTrack)]
    public void A_slider_takes_a_press_anywhere_on_its_knob_or_its_track_and_a_knob_held_does_not_jump(Grab where)
    {
        var game = FlowSceneBuilder.NewGame();
        game.Scenes.Source = LevelLibrary.Open(LevelLibrary.FindContentDirectory()!);
        game.Scenes.LoadNow(0);
        var runner = new GameRunner(game);
        runner.Frame();
        // Set before the panel opens, so that the slider is shown with its knob at the left end,
        // where part of the knob lies outside the track.
        GameSettings.Of(game).MusicVolume = 0f;
        game.Scene.FindFirst<MainCanvas>()!.MouseButtonBDown();
        game.Scene.FindFirst<MainCanvas>()!.OpenSettings();
        runner.RunSeconds(0.6);
        var slider = game.Scene.FindFirst<SettingsPanel>()!.musicSlider!;
        float k = slider.transform.LossyScale.X;
        var knob = slider.knob!.transform.Position;
        float width = slider.GetComponent<UIRect>()!.size.X * k;
        // The offsets are in the interface's own units, and k turns them into distances on screen.
        // The left half of the knob at 0 lies beyond the end of the track, so a slider that looked
        // only at its track would miss that press.
        var at = where switch
        {
            Grab.KnobCentre => new Vector2(knob.X, knob.Y),
            Grab.KnobLeftHalf => new Vector2(knob.X - 10f * k, knob.Y + 10f * k),
            Grab.KnobRightEdge => new Vector2(knob.X + 13f * k, knob.Y - 12f * k),
            _ => new Vector2(knob.X + width * 0.5f, knob.Y + 12f * k),
        };
        game.Input.SetTouch(TouchPhase.Began, at);
        runner.Frame();
        Assert.True(slider.Dragging, $"a press at {at} (knob at {knob}) did not take the slider");
        // The knob held where it was touched stays put; a press on the track takes the value there.
        Assert.Equal(where == Grab.JustAboveTheTrack ? 0.5f : 0f, slider.value, 2);
        game.Input.SetTouch(TouchPhase.Moved, at + new Vector2(width * 0.25f, 0f));
        runner.Frame();
        // A quarter of the width adds 0.25 to the value the press left: 0 becomes 0.25 from the
        // knob and 0.5 becomes 0.75 from the track. A knob taken off its centre therefore has to
        // keep its distance to the finger, or the grip would be added to the value.
        Assert.Equal(where == Grab.JustAboveTheTrack ? 0.75f : 0.25f, slider.value, 2);
        // The two are compared without a tolerance and before the release: the setting takes the
        // slider's own value during the drag.
        Assert.Equal(slider.value, GameSettings.Of(game).MusicVolume);
        game.Input.SetTouch(TouchPhase.Ended, at + new Vector2(width * 0.25f, 0f));
        runner.Frame();
        Assert.False(slider.Dragging);
    }

    [Fact]
    public void The_colour_blind_palette_recolours_fragile_blocks_gears_and_the_goal_and_gives_them_back()
    {
        var game = FlowSceneBuilder.NewGame();
        game.Scenes.Source = LevelLibrary.Open(LevelLibrary.FindContentDirectory()!);
        // The first level with a fragile block, a gear and the goal.
        var runner = new GameRunner(game);
        // The level is searched for and not named, so the content can be put in another order. The
        // break is the only way out of the loop, so some level must have both a fragile block and
        // a gear.
        for (int i = 0; ; i++)
        {
            game.Scenes.LoadNow(i);
            runner.Frame();
            if (game.Scene.FindAll<PathNode>().Any(n => n.fragile) && game.Scene.FindFirst<Gear>() != null) break;
        }
        var fragile = game.Scene.FindAll<PathNode>().First(n => n.fragile).GetComponent<MeshRenderer>()!;
        var cog = game.Scene.FindFirst<Gear>()!.gearObject!.GetComponent<MeshRenderer>()!;
        var flower = game.Scene.FindFirst<Target>()!.flower!.GetComponent<MeshRenderer>()!;
        // The colours the level came with, read before the palette is changed, for the comparison
        // at the end.
        var own = (fragile.material.color, cog.material.color, flower.material.color);
        var swap = game.Scene.FindFirst<PaletteSwap>()!;

        GameSettings.Of(game).ColourBlindPalette = true;
        // One frame is enough for the new colours; unlike the shakes above, the palette is tested
        // without a call of Apply.
        runner.Frame();
        // The flower is compared at full alpha, which leaves its transparency out of this check.
        Assert.Equal((swap.fragileColor, swap.gearColor, swap.goalColor), (fragile.material.color, cog.material.color, flower.material.color.WithAlpha(1f)));
        GameSettings.Of(game).ColourBlindPalette = false;
        runner.Frame();
        // Here the alpha counts as well: switching the palette off has to bring back each colour
        // exactly as it was.
        Assert.Equal(own, (fragile.material.color, cog.material.color, flower.material.color));
    }
}
