/*
 * Opens real levels from the content directory, puts the interface into a chosen state and
 * measures where its rects and texts end up. Open builds and settles a game, and Check does all
 * the judging, for both the fixed-size and the resized cases. Check leans on three helpers: Order
 * numbers objects as they are drawn, TopAt finds what a press would hit, and UnderCover tells a
 * dialog's cover from an ordinary panel in the way. The last tests check text wrapping and the
 * interface scale on their own, without a game.
 */
using System.Numerics;
using Vantage.Desktop.Rendering;
using Vantage.Flow;

namespace Vantage.Tests.Core.UI;

/// <summary>
/// The game's interface fits every common window, settled (after the menu's slide) and after the window
/// changes size with it open: nothing off screen, no button partly or wholly under another panel, no
/// label under a panel drawn after it, labels inside their buttons and boxes.
/// </summary>
public class LayoutFitTests
{
    /// <summary>
    /// Cases takes every value from this enum, so a new state is tested at each size at once, but
    /// Open must also be taught how to reach it.
    /// </summary>
    public enum MenuState { Closed, Levels, Settings, Quit, Reset, Ending, Notice, Hint, LargeText }

    /// <summary>
    /// Uses a real font's metrics when a font file is found and can be read, and otherwise the
    /// approximate measure. The same object goes to the game's screen and to Check, so both agree
    /// on text widths.
    /// </summary>
    private static readonly ITextMeasure Measure =
        (FontFinder.Find() is { } path ? FontMetrics.FromFile(path, 96) : null) ?? (ITextMeasure)ApproxTextMeasure.Instance;

    private static readonly (int W, int H)[] Sizes = { (800, 600), (1280, 720), (1920, 1080), (2560, 1440) };

    // The longest lines the hint and a notice say.
    private const string LongHint = "Press Space (or tap twice quickly) to switch the view.";
    private const string LongNotice = "Saved progress was damaged and could not be copied aside, so it is left as it is and nothing new is saved.";

    /// <summary>
    /// Four sizes times nine states gives 36 rows; the levels are looped over inside the test.
    /// </summary>
    public static TheoryData<int, int, MenuState> Cases()
    {
        var data = new TheoryData<int, int, MenuState>();
        foreach (var (w, h) in Sizes)
            foreach (var s in Enum.GetValues<MenuState>()) data.Add(w, h, s);
        return data;
    }

    public static TheoryData<int, int, MenuState> Resizes()
    {
        var data = new TheoryData<int, int, MenuState>();
        foreach (var (w, h) in Sizes)
            foreach (var s in new[] { MenuState.Levels, MenuState.Settings, MenuState.Ending })
                if ((w, h) != (1280, 720)) data.Add(w, h, s);
        return data;
    }

    /// <summary>
    /// Returns a game at rest in the wanted state. The steps depend on their order: screen size and
    /// text measure come before the level is loaded, and a first frame runs before any panel is
    /// looked up.
    /// </summary>
    private static Game Open(int level, int width, int height, MenuState state)
    {
        var game = new Game { RethrowExceptions = true };
        game.Screen.Width = width;
        game.Screen.Height = height;
        game.Screen.TextMeasure = Measure;
        // Progress kept in memory: the levels panel shows its summary and the reset button.
        game.Globals.Set(new ProgressStore(null));
        game.Scenes.Source = LevelLibrary.Open(LevelLibrary.FindContentDirectory()!);
        game.Scenes.LoadNow(level);
        var runner = new GameRunner(game);
        runner.Frame();
        var canvas = game.Scene.FindFirst<MainCanvas>()!;
        // The choice is made before Apply, which carries the settings over to the game.
        if (state == MenuState.LargeText) GameSettings.Of(game).TextSize = GameSettings.TextSizeChoice.Large;
        GameSettings.Of(game).Apply(game);
        // Settings, Quit and Reset are reached from the open menu, so all four states open it
        // first.
        if (state is MenuState.Levels or MenuState.Settings or MenuState.Quit or MenuState.Reset) canvas.MouseButtonBDown();
        if (state == MenuState.Settings) canvas.OpenSettings();
        if (state == MenuState.Quit) canvas.QuitButton();
        if (state == MenuState.Reset) game.Scene.FindFirst<ProgressKeeper>()!.AskReset();
        if (state == MenuState.Ending) game.Scene.FindFirst<EndingPanel>()!.Show(17, 18, 3725);
        if (state is MenuState.Notice or MenuState.LargeText) game.Scene.FindFirst<Notice>()!.Show(LongNotice, 60f);
        runner.RunSeconds(0.7);
        // LargeText shows the long notice and the long hint together at the large size, the
        // hardest case for space. The hint's text is put in after the slide, then two frames let
        // the interface take it up.
        if (state is MenuState.Hint or MenuState.LargeText)
        {
            var message = game.Scene.FindFirst<Vantage.Solver.HintGiver>()!.message!;
            message.text = LongHint;
            message.visible = true;
            runner.RunFrames(2);
        }
        // Check reads positions as they stand, so a menu still sliding would give false results.
        Assert.True(canvas.Settled);
        return game;
    }

    /// <summary>
    /// Takes the position as the rect's centre and goes half the scaled size each way. A 100 x 40
    /// rect at scale (2, 1) reaches 100 pixels left and right and 20 up and down. Abs keeps min
    /// below max when a scale is negative.
    /// </summary>
    private static (Vector2 min, Vector2 max) Box(UIRect r)
    {
        var p = r.transform.Position;
        var s = r.transform.LossyScale;
        var half = new Vector2(r.size.X * MathF.Abs(s.X), r.size.Y * MathF.Abs(s.Y)) * 0.5f;
        return (new Vector2(p.X, p.Y) - half, new Vector2(p.X, p.Y) + half);
    }

    /// <summary>
    /// Boxes must share more than half a pixel on both axes to count, so panels that touch or
    /// differ by rounding pass. Spans 0 to 100 and 99.7 to 200 do not overlap; 0 to 100 and 99 to
    /// 200 do.
    /// </summary>
    private static bool Overlap((Vector2 min, Vector2 max) a, (Vector2 min, Vector2 max) b)
        => a.min.X < b.max.X - 0.5f && b.min.X < a.max.X - 0.5f && a.min.Y < b.max.Y - 0.5f && b.min.Y < a.max.Y - 0.5f;

    /// <summary>
    /// Allows half a pixel of overrun on each side: with an outer edge at 1280, 1280.4 passes and
    /// 1280.6 does not.
    /// </summary>
    private static bool Inside((Vector2 min, Vector2 max) inner, (Vector2 min, Vector2 max) outer)
        => inner.min.X >= outer.min.X - 0.5f && inner.min.Y >= outer.min.Y - 0.5f && inner.max.X <= outer.max.X + 0.5f && inner.max.Y <= outer.max.Y + 0.5f;

    /// <summary>
    /// Gives each visited object the next number, starting from 0. The numbers live in a
    /// dictionary, so they are shared even if the struct is copied.
    /// </summary>
    private readonly struct DrawOrder(Dictionary<GameObject, int> index) : IObjectVisitor
    {
        public readonly Dictionary<GameObject, int> Index = index;
        public bool Visit(GameObject o)
        {
            Index[o] = Index.Count;
            return false;
        }
    }

    // Objects in the order they are drawn: canvases by sort order, each in hierarchy order.
    private static Dictionary<GameObject, int> Order(Game game)
    {
        var canvases = game.Scene.FindAll<Canvas>();
        Canvas.SortForDrawing(canvases);
        var order = new DrawOrder(new Dictionary<GameObject, int>());
        // One visitor serves all the canvases, so numbering runs on from one to the next and a
        // higher number means drawn later. Inactive objects get no entry, which Check takes to
        // mean not drawn.
        foreach (var c in canvases) Hierarchy.Walk(c.gameObject, ObjectFilter.ActiveOnly, ref order);
        return order.Index;
    }

    // The rect a press at a point lands on, as the pointer finds it.
    private static UIRect? TopAt(Game game, Vector2 p)
    {
        var canvases = game.Scene.FindAll<Canvas>();
        Canvas.SortForDrawing(canvases);
        // Goes backwards through canvases and rects, so the last one drawn, which is the one in
        // front, is found first.
        for (int c = canvases.Count - 1; c >= 0; c--)
        {
            var rects = canvases[c].gameObject.GetComponentsInChildren<UIRect>();
            for (int i = rects.Count - 1; i >= 0; i--)
                if (rects[i].visible && rects[i].hitTest && rects[i].Contains(p)) return rects[i];
        }
        return null;
    }

    // A dialog's cover (a rect that fills the screen) or a panel on it lies over everything drawn before.
    private static bool UnderCover(UIRect? top, Component under)
    {
        // Climbs from the rect that was hit through its parents, looking for a visible full-screen
        // rect. Anything belonging to that cover does not count as under it, so a dialog's own
        // buttons must still be reachable. With nothing hit the answer is false.
        for (var t = top?.transform; t is not null; t = t.Parent)
            if (t.gameObject.GetComponent<UIRect>() is { fillScreen: true, visible: true } && !under.transform.IsChildOf(t)) return true;
        return false;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_panel_button_and_label_fits_the_window(int width, int height, MenuState state)
    {
        int levels = LevelLibrary.Open(LevelLibrary.FindContentDirectory()!).Count;
        // Each level gets a newly opened game, and the message names the level because one row
        // covers them all.
        for (int level = 0; level < levels; level++)
            Check(Open(level, width, height, state), $"{state} at {width}x{height}, level {level}", state);
    }

    [Theory]
    [MemberData(nameof(Resizes))]
    public void Panels_open_while_the_window_changes_size_lay_out_for_the_new_size(int width, int height, MenuState state)
    {
        var game = Open(3, 1280, 720, state);
        game.Screen.Width = width;
        game.Screen.Height = height;
        // Only the screen size changes and two frames run, so the open panels have to follow the
        // new size almost at once. The new runner drives the same game.
        new GameRunner(game).RunFrames(2);
        Check(game, $"{state} resized from 1280x720 to {width}x{height}", state);
    }

    /// <summary>
    /// Works in passes: rects and buttons first, then labels against the rects gathered, and last
    /// the title and the level's area. The text pass needs the drawn list and the draw order to be
    /// complete.
    /// </summary>
    private static void Check(Game game, string where, MenuState state)
    {
        int width = game.Screen.Width, height = game.Screen.Height;
        var screen = (Vector2.Zero, new Vector2(width, height));
        var scratch = new List<Range>();
        var order = Order(game);
        var reachable = new List<(UIButton b, (Vector2, Vector2) box)>();
        var drawn = new List<(UIRect r, (Vector2, Vector2) box)>();
        foreach (var r in game.Scene.FindAll<UIRect>())
        {
            // Full-screen covers are left out here because UnderCover deals with them, and rects
            // too faint to see cannot hide anything.
            if (!r.visible || r.fillScreen || r.color.a <= 0.05f || !order.ContainsKey(r.gameObject)) continue;
            var box = Box(r);
            // Panels slid away above or below the screen are hidden, not misplaced.
            if (box.max.Y < 0f || box.min.Y > height) continue;
            Assert.True(Inside(box, screen), $"{where}: {r.gameObject.id} {box} runs off the window");
            drawn.Add((r, box));
            var b = r.GetComponent<UIButton>();
            if (b is null || !b.interactable) continue;
            // A button is either wholly reachable, or wholly under a dialog's cover: never partly or
            // wholly under another panel.
            var (lo, hi) = box;
            var inset = new Vector2(3f, 3f);
            // Samples the centre and four points 3 pixels in from the corners, which keeps clear
            // of the edges. For a button over x 540 to 740 and y 340 to 380, the corner points are
            // at x 543 or 737 and y 343 or 377.
            var points = new[] { (lo + hi) * 0.5f, lo + inset, hi - inset, new Vector2(lo.X + 3f, hi.Y - 3f), new Vector2(hi.X - 3f, lo.Y + 3f) };
            int own = 0, covered = 0;
            foreach (var p in points)
            {
                var top = TopAt(game, p);
                if (top == r) own++;
                else if (UnderCover(top, r)) covered++;
                else Assert.Fail($"{where}: {b.gameObject.id} at {p} lies under {top?.gameObject.id}");
            }
            // A mix, such as four points of its own and one under a cover, fails: a dialog must
            // hide a button completely or leave it alone.
            Assert.True(own == points.Length || covered == points.Length, $"{where}: {b.gameObject.id} is partly covered");
            // Buttons under a dialog are not kept, since the dialog's own buttons may rightly lie
            // over them.
            if (own == points.Length) reachable.Add((b, box));
        }
        // Without this, a state that showed no buttons would pass the overlap check with nothing
        // compared.
        Assert.NotEmpty(reachable);
        for (int i = 0; i < reachable.Count; i++)
            for (int j = i + 1; j < reachable.Count; j++)
                Assert.False(Overlap(reachable[i].box, reachable[j].box),
                    $"{where}: {reachable[i].b.gameObject.id} and {reachable[j].b.gameObject.id} overlap");

        UIText? title = null;
        var texts = new List<(UIText t, (Vector2, Vector2) box)>();
        foreach (var t in game.Scene.FindAll<UIText>())
        {
            if (!t.visible || t.text.Length == 0 || !order.TryGetValue(t.gameObject, out int at)) continue;
            var box = TextLayout.Bounds(t, game.Screen, Measure, scratch);
            if (box.max.Y < 0f || box.min.Y > height) continue;
            Assert.True(Inside(box, screen), $"{where}: \"{t.text}\" {box} runs off the window");
            // A label stays on its button, or in the box made round it.
            var mine = t.GetComponent<UIRect>();
            // A text's own rect limits it only on a button or a label box; on other objects the
            // text may be larger than the rect.
            if (mine is not null && (t.GetComponent<UIButton>() is not null || t.GetComponent<UILabelBox>() is not null))
                Assert.True(Inside(box, Box(mine)), $"{where}: \"{t.text}\" {box} spills out of {Box(mine)}");
            if (t.GetComponentInParent<UILabelBox>() is { } holder && holder.GetComponent<UIRect>() is { } outer)
                Assert.True(Inside(box, Box(outer)), $"{where}: \"{t.text}\" {box} spills out of its box {Box(outer)}");
            // Nothing drawn after a label covers it, but the panels it lies on and a dialog over it all.
            foreach (var (r, rbox) in drawn)
                if (order[r.gameObject] > at && !t.transform.IsChildOf(r.transform) && !UnderCover(r, t) && Overlap(box, rbox))
                    Assert.Fail($"{where}: \"{t.text}\" {box} lies under {r.gameObject.id} {rbox}");
            if (t.gameObject.id == "title") title = t;
            texts.Add((t, box));
        }
        // In the other states a panel or notice may lie over the level, so the title and safe area
        // are checked only for these two.
        if (state is not (MenuState.Closed or MenuState.Hint)) return;

        // Nothing on the level's title (which the hint stands in for), and the title and hint lie
        // outside where the level is framed.
        if (state == MenuState.Closed) Assert.NotNull(title);
        else Assert.Null(title);
        var safe = InterfaceLayout.SafeArea(game.Screen);
        foreach (var (t, box) in texts)
        {
            Assert.False(Overlap(safe, box), $"{where}: \"{t.text}\" {box} reaches into the level's safe area {safe}");
            if (title is not null && t != title)
                Assert.False(Overlap(TextLayout.Bounds(title, game.Screen, Measure, scratch), box), $"{where}: \"{t.text}\" lies on the title");
        }
        if (title is not null)
            foreach (var (b, box) in reachable)
                Assert.False(Overlap(TextLayout.Bounds(title, game.Screen, Measure, scratch), box), $"{where}: {b.gameObject.id} lies on the title");
    }

    /// <summary>
    /// A width of 0 means no limit, so that text breaks only at its line break. Empty text gives no
    /// lines at all.
    /// </summary>
    [Theory]
    [InlineData("Drag sideways to turn the world.", 500f, 1)]
    [InlineData("Drag sideways to turn the world.", 200f, 3)]
    [InlineData("one\ntwo three", 0f, 2)]
    [InlineData("", 100f, 0)]
    public void Labels_wrap_at_spaces_and_line_breaks(string text, float width, int lines)
    {
        var ranges = new List<Range>();
        float size = TextLayout.Wrap(text, 20f, width, ApproxTextMeasure.Instance, ranges);
        Assert.Equal(lines, ranges.Count);
        Assert.Equal(20f, size);
        if (width > 0f)
            foreach (var r in ranges) Assert.True(ApproxTextMeasure.Instance.Width(text.AsSpan(r), size) <= width, text[r]);
        // Joining the lines with spaces must give the text back, so wrapping drops only the space
        // or line break it broke at.
        Assert.Equal(text.Replace('\n', ' '), string.Join(" ", ranges.Select(r => text[r])));
    }

    [Fact]
    public void A_word_wider_than_the_line_makes_the_label_smaller_rather_than_spill()
    {
        var ranges = new List<Range>();
        float size = TextLayout.Wrap("Incomprehensibilities", 20f, 150f, ApproxTextMeasure.Instance, ranges);
        Assert.Single(ranges);
        Assert.True(size < 20f);
        // The extra 0.01 allows for float rounding in the reduced size.
        Assert.True(ApproxTextMeasure.Instance.Width("Incomprehensibilities", size) <= 150.01f);
    }

    /// <summary>
    /// The expected values equal the smaller of height / 720 and width / 960. At 720 x 1280 the
    /// height would give 1.78 but the width gives 0.75, and at 800 x 600 both give 0.8333.
    /// </summary>
    [Theory]
    [InlineData(800, 600, 0.8333f)]
    [InlineData(1280, 720, 1f)]
    [InlineData(2560, 1440, 2f)]
    [InlineData(720, 1280, 0.75f)]  // narrower than 4:3: the width decides
    public void The_interface_scale_follows_the_window_height_unless_the_window_is_narrow(int w, int h, float scale)
        => Assert.Equal(scale, Screen.UiScaleFor(w, h), 3);
}
