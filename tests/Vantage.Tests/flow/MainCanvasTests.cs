/*
 * Checks the MainCanvas on small worlds built by FlowSceneBuilder: the sliding panels, the keys,
 * changes of level and the numbering of buttons. Tests give input or call the canvas directly,
 * then step frames. The showingLevelsPanel flag changes at once and can be read straight away,
 * while positions are right only when the slide has ended, hence the waits of 0.55 seconds; a
 * change of level gets 0.6. The numbering test builds its own hierarchy by hand, because the order
 * and nesting of the buttons are what it checks.
 */
using System.Numerics;
using Vantage.Flow;
using Vantage.Tests.TestSupport;

namespace Vantage.Tests.Flow;

public class MainCanvasTests
{
    /// <summary>
    /// The count goes to the builder and to each PlainLevel, so the two must agree; start is the
    /// level active first.
    /// </summary>
    private static FlowWorld Levels(int count = 3, int start = 0, int width = 1280, int height = 720)
        => FlowSceneBuilder.Start(count, (k, scene) => FlowSceneBuilder.PlainLevel(k, scene, count), start, width, height);

    /// <summary>
    /// Halves are cut to whole pixels: 1081 / 2 gives 540 and 1921 / 2 gives 960. The hidden
    /// position is twice the height, 2 * 1921 = 3842, so the odd size tells whole-number division
    /// from fractions, which 1280 by 720 cannot.
    /// </summary>
    [Theory]
    [InlineData(1081, 1921, 540, 960, 3842)]
    [InlineData(1280, 720, 640, 360, 1440)]
    public void Panel_positions_come_from_the_whole_pixel_screen_size(int width, int height, float cx, float cy, float topY)
    {
        var w = Levels(width: width, height: height);
        var canvas = w.Canvas;
        Assert.Equal(new Vector3(cx, cy, 0), canvas.screenCenterPos);
        Assert.Equal(new Vector3(cx, topY, 0), canvas.screenTopPos);
        w.Seconds(0.55);
        // Moved above the screen at creation.
        Assert.Equal(canvas.screenTopPos, canvas.levelsPanel!.transform.Position);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_menu_button_shows_and_hides_the_levels_panel(bool useM)
    {
        var w = Levels();
        var canvas = w.Canvas;
        var levels = canvas.levelsPanel!.transform;
        var buttons = canvas.buttonsPanel!.transform;
        // Input is queued first and takes effect in the frame that follows, so each press needs
        // its own frame.
        void Press()
        {
            if (useM) w.Input.PressKey(Key.M); else w.Input.PressFire2();
            w.Frame();
        }

        Press();
        Assert.True(canvas.showingLevelsPanel);
        w.Seconds(0.55);
        Assert.Equal(new Vector3(640, 360, 0), levels.Position);
        // On a 1280 by 720 screen the button row rests at height 100 when shown and at -200, below
        // the screen, when hidden.
        Assert.Equal(new Vector3(640, 100, 0), buttons.Position);

        // Three presses follow with no wait between them: hide, show, hide. Each one interrupts
        // the slide before it, and the last decides where the panels end.
        Press();
        Assert.False(canvas.showingLevelsPanel);
        Press();
        Press();
        // Each press shakes the panel afresh: the new shake takes over, they never pile up.
        Assert.Equal(1, levels.scaleShakes);
        Assert.False(canvas.showingLevelsPanel);
        w.Seconds(0.55);
        Assert.Equal(new Vector3(640, 1440, 0), levels.Position);
        Assert.Equal(new Vector3(640, -200, 0), buttons.Position);
        Assert.Equal(0, levels.scaleShakes);
        // The scale must come back to exactly one, so a shake cut short by the next press may not
        // leave the panel slightly larger or smaller.
        Assert.Equal(Vector3.One, levels.LocalScale);
    }

    /// <summary>
    /// Were each input to toggle by itself, the panel would open and close within the frame and end
    /// hidden.
    /// </summary>
    [Fact]
    public void Fire2_and_M_in_the_same_frame_toggle_once()
    {
        var w = Levels();
        w.Input.PressFire2();
        w.Input.PressKey(Key.M);
        w.Frame();
        Assert.True(w.Canvas.showingLevelsPanel);
    }

    [Fact]
    public void A_toggle_after_the_screen_turns_uses_the_new_size()
    {
        var w = Levels();
        var canvas = w.Canvas;
        // Shown at the old size, then hidden and shown again after the turn. The last call must
        // aim at 720 / 2 = 360 and 1280 / 2 = 640, not at a centre kept from the start.
        canvas.MouseButtonBDown();
        w.Game.Screen.Width = 720;
        w.Game.Screen.Height = 1280;
        canvas.MouseButtonBDown();
        canvas.MouseButtonBDown();
        w.Seconds(0.55);
        Assert.Equal(new Vector3(360, 640, 0), canvas.levelsPanel!.transform.Position);
        // The buttons' height is in interface units: a 720-wide screen draws them at 0.75.
        Assert.Equal(new Vector3(360, 75, 0), canvas.buttonsPanel!.transform.Position);
    }

    [Fact]
    public void Escape_opens_the_menu_and_closes_it_again_and_never_quits()
    {
        var w = Levels();
        w.Key(Key.Escape);
        Assert.True(w.Canvas.showingLevelsPanel);
        w.Key(Key.Escape);
        Assert.False(w.Canvas.showingLevelsPanel);
        Assert.False(w.Game.Scenes.QuitRequested);
        Assert.False(w.Loader.SceneChangePending);
    }

    /// <summary>
    /// Esc and Fire2 cancel out, leaving the panel hidden, and neither may swallow R. The target is
    /// 1 because a reload asks for the level already active.
    /// </summary>
    [Fact]
    public void Escape_Fire2_and_R_in_one_frame_each_act_in_their_order()
    {
        var w = Levels(start: 1);
        w.Input.PressKey(Key.Escape);
        w.Input.PressFire2();
        w.Input.PressKey(Key.R);
        w.Frame();
        // Esc opened the menu, Fire2 closed it, R asked for the reload.
        Assert.False(w.Game.Scenes.QuitRequested);
        Assert.False(w.Canvas.showingLevelsPanel);
        Assert.True(w.Loader.SceneChangePending);
        Assert.Equal(1, w.Loader.targetSceneIndex);
    }

    /// <summary>
    /// In this plain world the call quits at once; in the game's own menu the same method opens a
    /// question first.
    /// </summary>
    [Fact]
    public void The_quit_button_ends_the_application()
    {
        var w = Levels();
        w.Canvas.QuitButton();
        Assert.True(w.Game.Scenes.QuitRequested);
    }

    [Fact]
    public void R_reloads_even_with_the_panel_shown_and_the_panel_then_slides_away()
    {
        var w = Levels(start: 1);
        w.Canvas.MouseButtonBDown();
        w.Seconds(0.3);
        // Counted after the panel is up, so the difference below is the reload alone.
        int loads = w.Game.Scenes.LoadCount;
        w.Key(Key.R);
        w.Seconds(0.6);
        Assert.Equal(loads + 1, w.Game.Scenes.LoadCount);
        Assert.Equal(1, FlowSceneBuilder.ActiveLevel(w));
        Assert.False(w.Canvas.showingLevelsPanel);
        w.Seconds(0.55);
        Assert.Equal(w.Canvas.screenTopPos, w.Canvas.levelsPanel!.transform.Position);
    }

    /// <summary>
    /// Each case ends on a neighbour or on the same level; going round from the last level is left
    /// to the menu's own tests.
    /// </summary>
    [Theory]
    [InlineData(0, "next", 1)]
    [InlineData(1, "previous", 0)]
    [InlineData(2, "previous", 1)]
    [InlineData(1, "reload", 1)]
    public void Next_previous_and_reload_work_on_the_active_index(int start, string op, int expected)
    {
        var w = Levels(start: start);
        switch (op)
        {
            case "next": w.Canvas.LoadNextScene(); break;
            case "previous": w.Canvas.LoadLastScene(); break;
            default: w.Canvas.ReloadLevel(); break;
        }
        w.Seconds(0.6);
        Assert.Equal(expected, FlowSceneBuilder.ActiveLevel(w));
        // One load to start the world and one for the operation. For the reload case this is what
        // shows that anything happened, since its index stays 1.
        Assert.Equal(2, w.Game.Scenes.LoadCount);
    }

    [Fact]
    public void Numbering_the_buttons_labels_them_in_hierarchy_order_and_hands_them_to_the_loader()
    {
        var game = FlowSceneBuilder.NewGame();
        var scene = game.Scene;
        scene.BeginBatch();
        var loaderObj = scene.CreateObject("Loader");
        var loader = loaderObj.AddComponent<LevelManager>();
        var canvasObj = scene.CreateObject("Canvas", loaderObj.transform);
        var canvas = canvasObj.AddComponent<MainCanvas>();
        var panel = scene.CreateObject("Levels", canvasObj.transform);
        canvas.levelsPanel = panel;
        // Makes a button under the given parent with its label as a child object, where
        // UIButton.Label finds it.
        UIButton Button(string name, Transform parent, bool withLabel = true)
        {
            var o = scene.CreateObject(name, parent);
            var b = o.AddComponent<UIButton>();
            if (withLabel) scene.CreateObject("Label", o.transform).AddComponent<UIText>();
            return b;
        }
        var a = Button("a", panel.transform);
        // The row puts b one level deeper than a and c, so the expected order a, b, c holds only
        // if nested buttons are visited where their parent stands.
        var row = scene.CreateObject("Row", panel.transform);
        var b = Button("b", row.transform);
        var hidden = Button("hidden", row.transform);
        // An inactive button gets no number and no place in the list. That is why c, the fourth
        // button made, is number 2.
        hidden.gameObject.SetActive(false);
        var c = Button("c", panel.transform);
        // This one already has a target and a method. It still takes number 3 and its place in the
        // list, but numbering must not overwrite what it calls.
        var bound = Button("bound", panel.transform);
        bound.target = loaderObj;
        bound.method = "Something";
        scene.EndBatch();

        canvas.ChangeButtonIndexText();

        Assert.Equal(new UIButton?[] { a, b, c, bound }, loader.levelButtons);
        Assert.Equal(new[] { "0", "1", "2", "3" }, loader.levelButtons.Select(x => x!.Label!.text));
        Assert.Equal("", hidden.Label!.text);
        // Unbound buttons load the level their number names; a binding the level gave stays.
        Assert.Equal((canvasObj, nameof(MainCanvas), nameof(MainCanvas.LoadLevel), true, 2), (c.target, c.component, c.method, c.hasArgument, c.argument));
        Assert.Equal("Something", bound.method);
    }

    [Fact]
    public void A_click_on_a_numbered_level_button_loads_that_level()
    {
        var w = Levels(count: 4);
        w.Canvas.ChangeButtonIndexText();
        w.Canvas.MouseButtonBDown();
        // The panel has to come to rest first, because the touch below is aimed at the button's
        // position as read then.
        w.Seconds(0.6);
        var button = w.Loader.levelButtons[3]!;
        Assert.Equal("3", button.Label!.text);

        var at = new Vector2(button.transform.Position.X, button.transform.Position.Y);
        w.Touch(TouchPhase.Began, at);
        // The press must count as one on the interface, and the level loads after the release, so
        // both halves of the touch are sent.
        Assert.True(w.Game.Pointer.PressHitInterface);
        w.Touch(TouchPhase.Ended, at);
        w.Seconds(0.6);
        Assert.Equal(3, FlowSceneBuilder.ActiveLevel(w));
        // The button was fetched before the load and is read after it: the buttons outlive the
        // level, and the one for the level now active gets the white label, size 44 and an
        // outline.
        Assert.Equal((Colour.White, 44f), (button.Label.color, button.Label.fontSize));
        Assert.True(button.GetComponent<UIRect>()!.outlineWidth > 0f);
        Assert.False(w.Canvas.showingLevelsPanel);
    }
}
