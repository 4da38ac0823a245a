/*
 * Runs the game's real content and checks the menu with its dialogs, focus ring, notices and
 * closing screen. World loads a level and steps one frame; a test then typically opens the menu
 * with MouseButtonBDown, waits 0.6 seconds for the slide, and acts through Key or Press. The wait
 * matters because Press touches the place where the named object is at that moment. Names such as
 * "quit", "l3" and "confirm-no" are object names in the content, so renaming them there breaks
 * these tests.
 */
using System.Numerics;
using Vantage.Flow;
using Vantage.Tests.TestSupport;

namespace Vantage.Tests.Flow;

/// <summary>The menu as the game's loader lays it out: Esc, the question before quitting, the settings, the music button, the closing screen.</summary>
public class MenuTests
{
    private sealed class World
    {
        public World(int level = 0, ProgressStore? store = null)
        {
            Game = FlowSceneBuilder.NewGame();
            // The store goes in before the level loads, so components that read progress find it;
            // without one, World sets none.
            if (store is not null) Game.Globals.Set(store);
            Game.Scenes.Source = LevelLibrary.Open(LevelLibrary.FindContentDirectory()!);
            Game.Scenes.LoadNow(level);
            Runner = new GameRunner(Game);
            // One frame lets the loaded scene start before a test touches it.
            Runner.Frame();
        }

        public Game Game { get; }
        public GameRunner Runner { get; }
        /// <summary>
        /// Looked up on each use, like the panels below, so a World stays usable after a change of
        /// level.
        /// </summary>
        public MainCanvas Canvas => Game.Scene.FindFirst<MainCanvas>()!;
        public ConfirmPanel Confirm => Game.Scene.FindFirst<ConfirmPanel>()!;
        public SettingsPanel Settings => Game.Scene.FindFirst<SettingsPanel>()!;
        public EndingPanel Ending => Game.Scene.FindFirst<EndingPanel>()!;
        /// <summary>
        /// The cast relies on FlowSceneBuilder.NewGame giving the game a RecordingSound, and would
        /// throw on first use with another.
        /// </summary>
        public RecordingSound Sound => (RecordingSound)Game.Sound;

        public void Key(Key k)
        {
            Game.Input.PressKey(k);
            Runner.Frame();
        }

        /// <summary>
        /// Touches the screen at the named object's position, down in one frame and up in the next.
        /// The press goes through the pointer like a player's, so a panel lying on top can catch
        /// it, which the quit test depends on.
        /// </summary>
        public void Press(string id)
        {
            var p = Game.Scene.FindByName(id)!.transform.Position;
            Game.Input.SetTouch(TouchPhase.Began, new Vector2(p.X, p.Y));
            Runner.Frame();
            Game.Input.SetTouch(TouchPhase.Ended, new Vector2(p.X, p.Y));
            Runner.Frame();
        }
    }

    public enum Open { Nothing, Menu, Settings, Question, Ending }

    /// <summary>
    /// Settings and the question open over the menu, so one Esc from either must leave the menu
    /// showing; from the menu itself it leaves nothing.
    /// </summary>
    [Theory]
    [InlineData(Open.Nothing, Open.Menu)]
    [InlineData(Open.Menu, Open.Nothing)]
    [InlineData(Open.Settings, Open.Menu)]
    [InlineData(Open.Question, Open.Menu)]
    public void Escape_closes_what_is_open_topmost_first_and_opens_the_menu_when_nothing_is(Open before, Open after)
    {
        var w = new World();
        // The menu comes first in the three other cases, since the settings and the question are
        // reached from it.
        if (before != Open.Nothing) w.Canvas.MouseButtonBDown();
        if (before == Open.Settings) w.Canvas.OpenSettings();
        if (before == Open.Question) w.Canvas.QuitButton();
        w.Runner.RunSeconds(0.6);
        w.Key(Key.Escape);
        // The outcomes in the table are Menu and Nothing, so the panel's flag tells them apart,
        // and the dialogs must be closed in both.
        Assert.Equal(after != Open.Nothing, w.Canvas.showingLevelsPanel);
        Assert.False(w.Settings.IsOpen);
        Assert.False(w.Confirm.IsOpen);
        Assert.False(w.Game.Scenes.QuitRequested);
    }

    [Fact]
    public void Quit_asks_first_and_only_the_questions_own_quit_ends_the_game()
    {
        var w = new World();
        w.Canvas.MouseButtonBDown();
        w.Runner.RunSeconds(0.6);
        w.Press("quit");
        Assert.True(w.Confirm.IsOpen);
        Assert.False(w.Game.Scenes.QuitRequested);
        // The level buttons behind the question cannot be pressed.
        w.Press("l3");
        Assert.True(w.Confirm.IsOpen);
        Assert.False(w.Game.Scenes.QuitRequested);
        // A press that had reached button l3 would have asked for a level, so nothing pending
        // means the question caught it.
        Assert.False(LevelManager.Of(w.Game)!.SceneChangePending);
        w.Press("confirm-no");
        Assert.False(w.Confirm.IsOpen);
        Assert.False(w.Game.Scenes.QuitRequested);
        // Asked a second time, because the first answer closed the question without quitting.
        w.Press("quit");
        w.Press("confirm-yes");
        Assert.True(w.Game.Scenes.QuitRequested);
    }

    [Fact]
    public void Menu_buttons_click_softly_and_the_music_button_names_the_track()
    {
        var w = new World();
        w.Canvas.MouseButtonBDown();
        w.Runner.RunSeconds(0.6);
        var label = w.Game.Scene.FindByName("music")!.GetComponent<UIText>()!;
        // The button goes round three states: track 1, track 2, off, and back to track 1. That
        // takes three presses, hence the three uiClick sounds counted below.
        Assert.Equal("Music 1", label.text);
        w.Press("music");
        Assert.Equal("Music 2", label.text);
        w.Press("music");
        Assert.Equal("Music off", label.text);
        w.Press("music");
        Assert.Equal("Music 1", label.text);
        Assert.Equal(3, w.Sound.Count("uiClick"));
        Assert.All(w.Sound.OneShots.Where(s => s.Clip == "uiClick"), s => Assert.True(s.Volume < 1f));
        // A press on the dim backdrop, away from the panels, closes the menu without walking the cat.
        w.Game.Input.SetTouch(TouchPhase.Began, new Vector2(20, 360));
        w.Runner.Frame();
        // The press has to be taken by the interface, or it would also reach the level behind the
        // menu.
        Assert.True(w.Game.Pointer.PressHitInterface);
        w.Game.Input.SetTouch(TouchPhase.Ended, new Vector2(20, 360));
        w.Runner.Frame();
        Assert.False(w.Canvas.showingLevelsPanel);
    }

    [Fact]
    public void The_levels_own_title_and_hint_step_aside_while_the_menu_is_open()
    {
        var w = new World();
        var hint = w.Game.Scene.FindById("hint")!;
        // ActiveInHierarchy also turns false when a parent is switched off, so the check holds
        // however the hint is hidden. The same object is read throughout: it must be hidden and
        // brought back, not made anew.
        Assert.True(hint.ActiveInHierarchy);
        w.Canvas.MouseButtonBDown();
        w.Runner.Frame();
        Assert.False(hint.ActiveInHierarchy);
        w.Canvas.MouseButtonBDown();
        w.Runner.Frame();
        Assert.True(hint.ActiveInHierarchy);
    }

    [Fact]
    public void After_the_last_level_the_closing_screen_tells_the_levels_and_the_time_then_the_first_level_loads()
    {
        var w = new World();
        int last = w.Game.Scenes.SceneCount - 1;
        w.Game.Scenes.LoadNow(last);
        // 65 seconds of play is what the summary later shows as 1:05; the few frames around it are
        // less than a second and are cut off.
        w.Runner.RunSeconds(65);
        // Only the last level is marked finished, so the summary counts 1, out of last + 1 because
        // indices start at zero.
        LevelManager.Of(w.Game)!.LevelFinished(last);
        w.Canvas.LoadNextScene();
        w.Runner.Frame();
        Assert.True(w.Ending.IsOpen);
        // The closing screen opens in place of the change of level, so the last level is still the
        // active one.
        Assert.Equal(last, w.Game.Scenes.ActiveSceneIndex);
        Assert.Equal($"You finished 1 of {last + 1} levels.\nTime played: 1:05", w.Ending.summary!.text);
        w.Key(Key.Escape);
        // Closing the screen starts the load of level 0, and 1.2 seconds gives the change time to
        // finish. The menu is then open on the first level.
        w.Runner.RunSeconds(1.2);
        Assert.False(w.Ending.IsOpen);
        Assert.Equal(0, w.Game.Scenes.ActiveSceneIndex);
        Assert.True(w.Canvas.showingLevelsPanel);
    }

    [Fact]
    public void The_closing_screen_counts_the_finished_levels_progress_holds_not_only_this_runs()
    {
        var lib = LevelLibrary.Open(LevelLibrary.FindContentDirectory()!);
        var store = new ProgressStore(Path.Combine(Directory.CreateTempSubdirectory("vantage-ending-").FullName, ProgressStore.FileName));
        store.Load();
        // Two levels finished in earlier runs; this run plays only the last one.
        store.Finished(lib.NameOf(0));
        // Both are recorded by name with no count of moves, so neither can count as at par. With
        // the last level played below, that makes 3 finished and 1 at par.
        store.Finished(lib.NameOf(3));
        int last = lib.Count - 1;
        var w = new World(last, store);
        // The solution file lies beside the level and has the same name with another extension.
        w.Runner.Play(PlayScript.Load(Path.ChangeExtension(Path.Combine(lib.ContentDirectory, lib.PathOf(last)), ".solution")));
        // Up to 3600 frames, enough for the solution to play out and the finish to lead to the
        // closing screen.
        Assert.True(w.Runner.RunUntil(() => w.Ending.IsOpen, 60 * 60), "the closing screen did not open");
        Assert.StartsWith($"You finished 3 of {lib.Count} levels.", w.Ending.summary!.text);
        // The last level, played to its solution, was finished at par.
        Assert.Equal($"3 of {lib.Count} levels finished, 1 at par", w.Game.Scene.FindFirst<ProgressKeeper>()!.summary!.text);
    }

    [Fact]
    public void Problems_with_the_players_files_are_shown_in_turn_each_once_in_a_box_that_holds_them()
    {
        var w = new World();
        var notices = UserNotices.Of(w.Game);
        notices.Post("Saved progress was damaged: 3 finished levels were recovered. The old file is kept as progress.json.bad.");
        notices.Post(SettingsStore.NotReadNotice);
        // The same notice is posted twice on purpose; two texts are expected from three posts.
        notices.Post(SettingsStore.NotReadNotice);
        var notice = w.Game.Scene.FindFirst<Notice>()!;
        var box = notice.panel!.GetComponent<UIRect>()!;
        var shown = new List<string>();
        for (int frame = 0; frame < 60 * 20; frame++)
        {
            w.Runner.Frame();
            // A notice stays up for many frames, so it is noted only when its text differs from
            // the last one noted.
            if (!notice.Showing || shown.LastOrDefault() == notice.Text) continue;
            shown.Add(notice.Text);
            // The box is measured one frame after the text appears, so that it has been laid out
            // for the new text.
            w.Runner.Frame();
            // Two lines of text or one, the box is round all of it.
            var (min, max) = TextLayout.Bounds(notice.label!, w.Game.Screen, w.Game.Screen.TextMeasure, new List<Range>());
            var p = box.transform.Position;
            // The box's size is in interface units. The scale turns it into screen pixels, the
            // units of the text's bounds, and half of it reaches from the centre to each edge.
            var half = box.size * box.transform.LossyScale.X * 0.5f;
            Assert.True(min.X >= p.X - half.X && max.X <= p.X + half.X && min.Y >= p.Y - half.Y && max.Y <= p.Y + half.Y, $"{notice.Text}: text {min}..{max}, box {box.size}");
            Assert.True(box.visible);
        }
        Assert.Equal(new[] { "Saved progress was damaged: 3 finished levels were recovered. The old file is kept as progress.json.bad.", SettingsStore.NotReadNotice }, shown);
        // 1200 frames must be enough for both notices to have come and gone.
        Assert.False(notice.Showing);
    }

    /// <summary>
    /// Seconds are cut, not rounded, so 59.9 reads 0:59. Hours appear only when there are some, and
    /// minutes are then padded to two digits: 3723 = 3600 + 2 * 60 + 3 gives 1:02:03.
    /// </summary>
    [Theory]
    [InlineData(0, "0:00")]
    [InlineData(59.9, "0:59")]
    [InlineData(61, "1:01")]
    [InlineData(3723, "1:02:03")]
    public void Time_played_reads_as_a_clock(double seconds, string shown) => Assert.Equal(shown, EndingPanel.Clock(seconds));

    [Fact]
    public void Next_at_the_last_level_without_finishing_it_goes_round_without_the_closing_screen()
    {
        var w = new World();
        w.Game.Scenes.LoadNow(w.Game.Scenes.SceneCount - 1);
        w.Runner.Frame();
        // The same call as in the closing screen test, but with no LevelFinished before it: being
        // on the last level is not enough to open that screen, so play goes round to level 0.
        w.Canvas.LoadNextScene();
        w.Runner.RunSeconds(1.2);
        Assert.False(w.Ending.IsOpen);
        Assert.Equal(0, w.Game.Scenes.ActiveSceneIndex);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(22)]
    public void Tab_in_the_menu_starts_at_the_level_being_played(int level)
    {
        var w = new World(level);
        var nav = w.Game.Scene.FindFirst<MenuNavigator>()!;
        w.Canvas.MouseButtonBDown();
        w.Runner.RunSeconds(0.6);
        w.Key(Key.Tab);
        // The list is indexed by level, so the focused button must be the very object at the
        // active level's index, not merely the first button.
        Assert.Same(LevelManager.Of(w.Game)!.levelButtons[level], nav.Focused);
    }

    public enum Dialog { Quit, Reset, Settings, Ending }

    /// <summary>
    /// The safe choice is the one that changes nothing: "no" for quitting and resetting, "back" for
    /// the settings, "continue" for the closing screen.
    /// </summary>
    [Theory]
    [InlineData(Dialog.Quit, "confirm-no")]
    [InlineData(Dialog.Reset, "confirm-no")]
    [InlineData(Dialog.Settings, "settings-back")]
    [InlineData(Dialog.Ending, "ending-continue")]
    public void A_dialog_opens_with_the_focus_ring_on_its_safe_choice(Dialog dialog, string safe)
    {
        // Resetting acts on saved progress, so this world needs a store; it is given no file path.
        var w = new World(store: new ProgressStore(null));
        var nav = w.Game.Scene.FindFirst<MenuNavigator>()!;
        w.Canvas.MouseButtonBDown();
        w.Runner.RunSeconds(0.6);
        // Opened with the mouse, as most are: the press is let go on the button.
        string opener = dialog switch { Dialog.Quit => "quit", Dialog.Reset => "levels-reset", _ => "settings-button" };
        // The closing screen has no button in the menu, so it is shown directly with made-up
        // figures.
        if (dialog == Dialog.Ending) w.Ending.Show(1, 2, 10);
        else w.Press(opener);
        // The navigator gets one more frame to move the focus to the dialog that has just opened.
        w.Runner.Frame();
        Assert.Equal(safe, nav.Focused?.gameObject.name);
        // The navigator's choice and the button's own flag, which goes with the ring, must agree.
        Assert.True(nav.Focused!.focused);
        // Enter answers it the safe way: nothing is lost.
        w.Key(Key.Enter);
        Assert.False(w.Game.Scenes.QuitRequested);
        Assert.False(w.Confirm.IsOpen);
        Assert.False(w.Settings.IsOpen);
    }

    [Fact]
    public void The_keyboard_walks_the_menu_and_presses_the_focused_button()
    {
        var w = new World();
        var nav = w.Game.Scene.FindFirst<MenuNavigator>()!;
        w.Canvas.MouseButtonBDown();
        w.Runner.RunSeconds(0.6);
        w.Key(Key.Down);
        // The first push shows the ring where it starts: the middle of the screen, a level button.
        var first = nav.Focused!;
        Assert.Matches("^l[0-9]+$", first.gameObject.name);
        Assert.True(first.focused);
        w.Key(Key.Right);
        Assert.NotSame(first, nav.Focused);
        // The ring has to leave the old button when the focus moves, or two would seem focused.
        Assert.False(first.focused);
        // Down from the level buttons, a row at a time, reaches the bottom row.
        var bottom = w.Game.Scene.FindByName("buttons")!.transform;
        // Stops as soon as the focused button lies in the bottom row. The limit of 8 rows keeps
        // broken navigation from looping without end; the check after it then fails instead.
        for (int rows = 0; rows < 8 && nav.Focused!.transform.Parent != bottom; rows++) w.Key(Key.Down);
        Assert.Same(bottom, nav.Focused!.transform.Parent);
        // The question takes the focus to itself as it opens, on its safe answer.
        w.Canvas.QuitButton();
        w.Runner.Frame();
        Assert.Equal("confirm-no", nav.Focused!.gameObject.name);
        // "Yes" lies to the left of "no", so one Left reaches it and one Right comes back. Enter
        // is pressed on "no", which must close the question and leave the game running.
        w.Key(Key.Left);
        Assert.Equal("confirm-yes", nav.Focused!.gameObject.name);
        w.Key(Key.Right);
        Assert.Equal("confirm-no", nav.Focused!.gameObject.name);
        w.Key(Key.Enter);
        Assert.False(w.Confirm.IsOpen);
        Assert.False(w.Game.Scenes.QuitRequested);
    }
}
