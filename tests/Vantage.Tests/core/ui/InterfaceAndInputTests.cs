/*
 * Exercises pointer, button, key, touch, random, sound and gizmo behaviour on scenes built in
 * code, with no level file. The pointer tests share one scene from Setup: a UI button lies in
 * front of a large clickable block, so a press counts either in the menu's list or in the block's
 * counter. Each test sets input first and then runs a frame, because the results are read only
 * after the runner has handled that input. The remaining tests drive InputState, RandomSource and
 * the recorders directly or through a small watching behaviour.
 */
using System.Numerics;

namespace Vantage.Tests.Core.UI;

public class InterfaceAndInputTests
{
    /// <summary>
    /// Keeps each argument the button passes, so a test can tell a missing call, a repeated call
    /// and a wrong argument apart.
    /// </summary>
    public sealed class Menu : Behaviour
    {
        [NotInLevel] public List<int> loads = new();
        public void Load(int k) => loads.Add(k);
    }

    /// <summary>
    /// Stands for the world behind the interface: its counter goes up only when a press gets past
    /// the UI.
    /// </summary>
    public sealed class Block : Behaviour, IClickable
    {
        [NotInLevel] public int clicks;
        public void OnClick() => clicks++;
    }

    /// <summary>
    /// Builds a fresh scene for each call, so click counts and loads start empty in every case.
    /// </summary>
    private static (Game game, UIButton button, Menu menu, Block block) Setup()
    {
        var game = new Game { RethrowExceptions = true };
        var s = game.Scene;
        var cam = s.CreateObject("cam");
        cam.tag = "MainCamera";
        cam.AddComponent<Camera>();
        cam.transform.Position = new Vector3(0, 0, -10);
        var blockObj = s.CreateObject("block");
        // The collider reaches 25 units each way from its centre, in front of the camera at z -10,
        // so the off-button points the tests use still land on the block.
        blockObj.AddComponent<BoxCollider>().Size = new Vector3(50, 50, 1);
        var block = blockObj.AddComponent<Block>();

        var canvas = s.CreateObject("canvas");
        canvas.AddComponent<Canvas>();
        var menu = canvas.AddComponent<Menu>();
        var b = s.CreateObject("level 3", canvas.transform);
        b.transform.Position = new Vector3(640, 360, 0); // screen pixels, the centre of 1280 x 720
        // The 100 x 40 rect becomes 200 x 40 on screen, covering x 540 to 740 and y 340 to 380.
        // The press cases sit just inside and just outside those edges.
        b.transform.LocalScale = new Vector3(2, 1, 1);
        b.AddComponent<UIRect>().size = new Vector2(100, 40);
        var button = b.AddComponent<UIButton>();
        // The handler is found by component and method name on the target, so nameof keeps these
        // strings right if Menu or Load is renamed.
        button.target = canvas; button.component = nameof(Menu); button.method = nameof(Menu.Load);
        button.hasArgument = true; button.argument = 3;
        var label = s.CreateObject("label", b.transform).AddComponent<UIText>();
        label.text = "3";
        return (game, button, menu, block);
    }

    [Theory]
    [InlineData(640, 360, true)]
    [InlineData(739, 379, true)]   // inside: the scale doubles the width about the centre
    [InlineData(741, 360, false)]
    [InlineData(640, 381, false)]
    public void A_press_on_a_button_is_the_buttons_and_is_not_passed_to_the_world(float x, float y, bool onButton)
    {
        var (game, _, menu, block) = Setup();
        game.Input.SetTouch(TouchPhase.Began, new Vector2(x, y));
        var runner = new GameRunner(game);
        runner.Frame();
        // The block counts at the press, while the menu is checked only after the release below:
        // the world acts on Began, the button on Ended.
        Assert.Equal(onButton ? 0 : 1, block.clicks);
        Assert.Equal(onButton, game.Pointer.PressHitInterface);
        // Holding the touch is not a second press.
        runner.Frame();
        Assert.Equal(onButton ? 0 : 1, block.clicks);
        game.Input.SetTouch(TouchPhase.Ended, new Vector2(x, y));
        runner.Frame();
        Assert.Equal(onButton ? new[] { 3 } : Array.Empty<int>(), menu.loads);
    }

    /// <summary>
    /// The routes a finger can take between press and release. Inside this class the name hides
    /// System.IO.Path.
    /// </summary>
    public enum Path { LetGoOnIt, LetGoElsewhere, OffAndBackOn, FromTheWorldOntoIt }

    [Theory]
    [InlineData(Path.LetGoOnIt, 1)]
    [InlineData(Path.LetGoElsewhere, 0)]
    [InlineData(Path.OffAndBackOn, 1)]
    [InlineData(Path.FromTheWorldOntoIt, 0)]
    public void A_button_acts_when_let_go_over_it_and_looks_pressed_only_while_held_there(Path path, int acts)
    {
        var (game, button, menu, block) = Setup();
        var runner = new GameRunner(game);
        var on = new Vector2(640, 360);
        var off = new Vector2(400, 200);
        // Runs a frame straight after setting the touch, so the assertions that follow see the
        // effect of that one event.
        void Touch(TouchPhase phase, Vector2 at)
        {
            game.Input.SetTouch(phase, at);
            runner.Frame();
        }
        Touch(TouchPhase.Began, path == Path.FromTheWorldOntoIt ? off : on);
        // Nothing happens at the press itself.
        Assert.Empty(menu.loads);
        Assert.Equal(path != Path.FromTheWorldOntoIt, button.pressed);
        if (path is Path.LetGoElsewhere or Path.OffAndBackOn)
        {
            Touch(TouchPhase.Moved, off);
            Assert.False(button.pressed);
        }
        if (path is Path.OffAndBackOn or Path.FromTheWorldOntoIt)
        {
            Touch(TouchPhase.Moved, on);
            // Coming back over the button shows it pressed again only if the press began on it; a
            // touch that began on the world does not take hold of it.
            Assert.Equal(path == Path.OffAndBackOn, button.pressed);
        }
        Touch(TouchPhase.Ended, path == Path.LetGoElsewhere ? off : on);
        Assert.Equal(acts, menu.loads.Count);
        Assert.False(button.pressed);
        Assert.Null(game.Pointer.HeldButton);
        // A release never reaches the world; only a press that began there does.
        Assert.Equal(path == Path.FromTheWorldOntoIt ? 1 : 0, block.clicks);
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void A_press_on_a_panel_background_stays_with_the_interface(bool visible, int worldClicks)
    {
        var (game, _, menu, block) = Setup();
        var panel = game.Scene.CreateObject("panel", game.Scene.FindFirst<Canvas>()!.transform);
        // The panel covers x 200 to 400 and y 150 to 250, so the touch at (330, 210) is on it and
        // well clear of the button. Only the visible flag decides who gets the press.
        panel.transform.Position = new Vector3(300, 200, 0);
        var rect = panel.AddComponent<UIRect>();
        rect.size = new Vector2(200, 100);
        rect.visible = visible;
        game.Input.SetTouch(TouchPhase.Began, new Vector2(330, 210));
        new GameRunner(game).Frame();
        Assert.Empty(menu.loads);
        Assert.Equal(worldClicks, block.clicks);
        Assert.Equal(visible, game.Pointer.PressHitInterface);
    }

    [Fact]
    public void A_button_finds_its_label_and_a_disabled_button_does_nothing()
    {
        var (game, button, menu, _) = Setup();
        Assert.Equal("3", button.Label!.text);
        button.interactable = false;
        Assert.Null(game.Pointer.InterfaceButtonAt(new Vector2(640, 360)));
        // Calls the button directly, without the pointer, so this shows that Press itself respects
        // interactable and not just the lookup above.
        button.Press();
        Assert.Empty(menu.loads);
    }

    /// <summary>
    /// Writes down what the input reports in each frame. A state that lasted a frame too long would
    /// show up as a repeated entry.
    /// </summary>
    public sealed class InputWatcher : Behaviour
    {
        [NotInLevel] public List<string> seen = new();
        protected internal override void OnFrame()
        {
            var g = Game.Input;
            if (g.GetKeyDown(Key.Left)) seen.Add("left");
            if (g.GetButtonDown("Fire2")) seen.Add("fire2");
            if (g.TouchCount > 0) seen.Add(g.GetTouch(0).Phase.ToString());
        }
    }

    [Fact]
    public void Keys_and_fire2_last_one_frame_and_a_script_swipe_runs_began_moved_ended()
    {
        var game = new Game { RethrowExceptions = true };
        var watcher = game.Scene.CreateObject("w").AddComponent<InputWatcher>();
        var runner = new GameRunner(game);
        // Each script line is a time and a command, in rising time order. The swipe is one command
        // that spreads over several frames.
        runner.Play(PlayScript.Parse("0 key Left\n0.05 fire2\n0.1 swipe right"));
        runner.RunFrames(12);
        // The exact list matters: one "left" and one "fire2" prove that each lasted a single
        // frame, and the swipe gives one Began, two Moved and one Ended.
        Assert.Equal(new[] { "left", "fire2", "Began", "Moved", "Moved", "Ended" }, watcher.seen);
        Assert.True(runner.Player!.Done);
        // An unknown command and a time earlier than the line before it are both refused while
        // parsing, before anything is played.
        Assert.Throws<FormatException>(() => PlayScript.Parse("1 jump"));
        Assert.Throws<FormatException>(() => PlayScript.Parse("2 key Left\n1 key Right"));
    }

    [Fact]
    public void A_press_or_release_is_never_overwritten_before_a_step_sees_it()
    {
        var input = new InputState();
        var seen = new List<string>();
        // Reads the touch first and ends the frame after, as EndFrame is what lets the next
        // waiting event through. A dash marks a step with no touch.
        void Step()
        {
            seen.Add(input.TouchCount > 0 ? $"{input.GetTouch(0).Phase} {input.GetTouch(0).Position.X}" : "-");
            input.EndFrame();
        }
        // a press, two moves and a release all set before one step: each event gets a step, the moves one between them
        input.SetTouch(TouchPhase.Began, new Vector2(1, 0));
        input.SetTouch(TouchPhase.Moved, new Vector2(2, 0));
        input.SetTouch(TouchPhase.Moved, new Vector2(3, 0));
        input.SetTouch(TouchPhase.Ended, new Vector2(3, 0));
        // Three steps use up the press, the merged move at 3 and the release; the fourth shows
        // that the touch is gone.
        for (int i = 0; i < 4; i++) Step();
        // with nothing waiting, a move replaces a move at once
        input.SetTouch(TouchPhase.Began, new Vector2(5, 0));
        Step();
        input.SetTouch(TouchPhase.Moved, new Vector2(6, 0));
        input.SetTouch(TouchPhase.Moved, new Vector2(7, 0));
        Step();
        Assert.Equal(new[] { "Began 1", "Moved 3", "Ended 3", "-", "Began 5", "Moved 7" }, seen);
    }

    [Fact]
    public void Random_whole_numbers_stay_in_range_and_repeat_with_the_seed()
    {
        var a = new RandomSource(9);
        var b = new RandomSource(9);
        var seen = new bool[5];
        for (int i = 0; i < 200; i++)
        {
            int x = a.Range(5);
            Assert.InRange(x, 0, 4);
            // Both sources are drawn from once per turn, so they stay in step; an extra draw from
            // one alone would break the comparison.
            Assert.Equal(x, b.Range(5));
            seen[x] = true;
        }
        Assert.All(seen, Assert.True);
        // An empty range gives 0 and does not throw.
        Assert.Equal(0, a.Range(0));
    }

    [Fact]
    public void Sounds_and_gizmos_are_recorded()
    {
        var game = new Game();
        // A game made with no sound set up uses the recorder, and the cast fails the test if that
        // changes.
        var sound = (RecordingSound)game.Sound;
        game.Sound.PlayOneShot(new SoundClip("click"), Vector3.One, 0.5f);
        Assert.Equal(1, sound.Count("click"));
        Assert.Equal(0.5f, sound.OneShots[0].Volume);
        // The colour is set before drawing because each line is stored with the colour current at
        // that moment.
        game.Gizmos.Colour = Colour.Red;
        game.Gizmos.DrawLine(Vector3.Zero, Vector3.One);
        game.Gizmos.DrawSphere(Vector3.One, 2f);
        Assert.Equal(Colour.Red, game.Gizmos.Lines[0].Colour);
        Assert.Equal(2f, game.Gizmos.Spheres[0].Radius);
    }
}
