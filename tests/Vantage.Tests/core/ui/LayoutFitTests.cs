/*
 * Lays out the real levels at several window sizes and menu states and measures the result in
 * pixels. Open loads a level, brings the interface into the wanted state and lets it settle; Box
 * and TextLayout.Bounds then give rectangles that Overlap and Inside compare with half a pixel of
 * tolerance. Further tests check line wrapping and the interface scale by themselves, with the
 * approximate text measure, so their results do not depend on an installed font. The level tests
 * need the content directory to be found.
 */
using System.Numerics;
using Vantage.Desktop.Rendering;
using Vantage.Flow;

namespace Vantage.Tests.Core.UI;

/// <summary>The game's interface fits every common window: nothing off screen, no buttons on top of each other, labels inside their buttons.</summary>
public class LayoutFitTests
{
    public enum MenuState { Closed, Levels, Settings, Quit, Ending }

    /// <summary>
    /// Uses a real font when one is found and can be read, and otherwise falls back to the
    /// approximate measure, so the label boxes can differ between machines.
    /// </summary>
    private static readonly ITextMeasure Measure =
        (FontFinder.Find() is { } path ? FontMetrics.FromFile(path, 96) : null) ?? (ITextMeasure)ApproxTextMeasure.Instance;

    /// <summary>
    /// Pairs four window sizes with all the menu states, which makes 20 cases. A state added to the
    /// enum is included without a change here.
    /// </summary>
    public static TheoryData<int, int, MenuState> Cases()
    {
        var data = new TheoryData<int, int, MenuState>();
        foreach (var (w, h) in new[] { (800, 600), (1280, 720), (1920, 1080), (2560, 1440) })
            foreach (var s in Enum.GetValues<MenuState>()) data.Add(w, h, s);
        return data;
    }

    private static Game Open(int level, int width, int height, MenuState state)
    {
        var game = new Game { RethrowExceptions = true };
        // The window size is set before the level is loaded and the first frame runs, so the
        // interface is laid out for this size from the start.
        game.Screen.Width = width;
        game.Screen.Height = height;
        game.Scenes.Source = LevelLibrary.Open(LevelLibrary.FindContentDirectory()!);
        game.Scenes.LoadNow(level);
        var runner = new GameRunner(game);
        runner.Frame();
        var canvas = game.Scene.FindFirst<MainCanvas>()!;
        // The menu is opened first for all states but Closed, and the settings, quit and ending
        // panels are then brought up from there.
        if (state != MenuState.Closed) canvas.MouseButtonBDown();
        if (state == MenuState.Settings) canvas.OpenSettings();
        if (state == MenuState.Quit) canvas.QuitButton();
        if (state == MenuState.Ending) game.Scene.FindFirst<EndingPanel>()!.Show(17, 18, 3725);
        // Gives sliding panels time to arrive. Measuring right after the calls would catch them on
        // their way.
        runner.RunSeconds(0.7);
        return game;
    }

    private static (Vector2 min, Vector2 max) Box(UIRect r)
    {
        var p = r.transform.Position;
        var s = r.transform.LossyScale;
        // The position is the centre of the rectangle, so half the scaled size goes to either
        // side: 100 by 40 at scale (2, 1) gives 100 and 20. Taking the absolute scale keeps min
        // below max when an axis is mirrored.
        var half = new Vector2(r.size.X * MathF.Abs(s.X), r.size.Y * MathF.Abs(s.Y)) * 0.5f;
        return (new Vector2(p.X, p.Y) - half, new Vector2(p.X, p.Y) + half);
    }

    /// <summary>
    /// Rectangles must share more than half a pixel on both axes to count, so neighbours that only
    /// touch are accepted.
    /// </summary>
    private static bool Overlap((Vector2 min, Vector2 max) a, (Vector2 min, Vector2 max) b)
        => a.min.X < b.max.X - 0.5f && b.min.X < a.max.X - 0.5f && a.min.Y < b.max.Y - 0.5f && b.min.Y < a.max.Y - 0.5f;

    /// <summary>
    /// Lets the inner box stick out by up to half a pixel on a side, which absorbs rounding.
    /// </summary>
    private static bool Inside((Vector2 min, Vector2 max) inner, (Vector2 min, Vector2 max) outer)
        => inner.min.X >= outer.min.X - 0.5f && inner.min.Y >= outer.min.Y - 0.5f && inner.max.X <= outer.max.X + 0.5f && inner.max.Y <= outer.max.Y + 0.5f;

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_panel_button_and_label_fits_the_window(int width, int height, MenuState state)
    {
        int levels = LevelLibrary.Open(LevelLibrary.FindContentDirectory()!).Count;
        for (int level = 0; level < levels; level++)
        {
            var game = Open(level, width, height, state);
            var screen = (Vector2.Zero, new Vector2(width, height));
            var scratch = new List<Range>();
            var reachable = new List<(UIButton b, (Vector2, Vector2) box)>();
            foreach (var r in game.Scene.FindAll<UIRect>())
            {
                // Rectangles that are not drawn, or that are meant to cover the whole window, have
                // no place to check.
                if (!r.visible || r.fillScreen || r.color.a <= 0f) continue;
                var box = Box(r);
                // Panels slid away above or below the screen are hidden, not misplaced.
                if (box.max.Y < 0f || box.min.Y > height) continue;
                Assert.True(Inside(box, screen), $"{state} at {width}x{height}, level {level}: {r.gameObject.id} {box} runs off the window");
                var b = r.GetComponent<UIButton>();
                var centre = (box.min + box.max) * 0.5f;
                // Counts a button only if a press at its own centre would reach it. One that is
                // covered by an open panel is left out, since it may lie under the panel's buttons
                // without harm.
                if (b is not null && b.interactable && game.Pointer.InterfaceButtonAt(centre) == b) reachable.Add((b, box));
            }
            // Without at least one button, the overlap loops below would pass without testing
            // anything.
            Assert.NotEmpty(reachable);
            for (int i = 0; i < reachable.Count; i++)
                for (int j = i + 1; j < reachable.Count; j++)
                    Assert.False(Overlap(reachable[i].box, reachable[j].box),
                        $"{state} at {width}x{height}: {reachable[i].b.gameObject.id} and {reachable[j].b.gameObject.id} overlap");

            UIText? title = null;
            var texts = new List<(UIText t, (Vector2, Vector2) box)>();
            foreach (var t in game.Scene.FindAll<UIText>())
            {
                if (!t.visible || t.text.Length == 0) continue;
                var box = TextLayout.Bounds(t, game.Screen, Measure, scratch);
                if (box.max.Y < 0f || box.min.Y > height) continue;
                Assert.True(Inside(box, screen), $"{state} at {width}x{height}, level {level}: \"{t.text}\" {box} runs off the window");
                // A label stays on its button.
                var own = t.GetComponent<UIRect>();
                // Applies only to a text that sits on the same object as the button and its
                // rectangle. A label on a child object is held to the window's edges alone.
                if (own is not null && t.GetComponent<UIButton>() is not null)
                    Assert.True(Inside(box, Box(own)), $"{width}x{height}: \"{t.text}\" {box} spills out of its button {Box(own)}");
                if (t.gameObject.id == "title") title = t;
                texts.Add((t, box));
            }
            // The remaining checks need an unobstructed level, because an open menu may cover the
            // title.
            if (state != MenuState.Closed) continue;

            // Nothing on the level's title, and the title and hint lie outside where the level is framed.
            Assert.NotNull(title);
            var titleBox = TextLayout.Bounds(title, game.Screen, Measure, scratch);
            foreach (var (t, box) in texts)
                if (t != title) Assert.False(Overlap(titleBox, box), $"{width}x{height}, level {level}: \"{t.text}\" lies on the title");
            foreach (var (b, box) in reachable) Assert.False(Overlap(titleBox, box), $"{width}x{height}: {b.gameObject.id} lies on the title");
            var safe = InterfaceLayout.SafeArea(game.Screen);
            foreach (var (t, box) in texts)
                Assert.False(Overlap(safe, box), $"{width}x{height}, level {level}: \"{t.text}\" {box} reaches into the level's safe area {safe}");
        }
    }

    /// <summary>
    /// A width of 0 means no limit, so the third text breaks only at its line break and gives two
    /// lines. An empty text gives no lines at all.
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
        // Joining the lines with spaces must give back the text, so wrapping drops only the one
        // space or line break at which it splits.
        Assert.Equal(text.Replace('\n', ' '), string.Join(" ", ranges.Select(r => text[r])));
    }

    [Fact]
    public void A_word_wider_than_the_line_makes_the_label_smaller_rather_than_spill()
    {
        var ranges = new List<Range>();
        float size = TextLayout.Wrap("Incomprehensibilities", 20f, 150f, ApproxTextMeasure.Instance, ranges);
        Assert.Single(ranges);
        Assert.True(size < 20f);
        // A single word has no space to break at, so the size is reduced until it fits. The extra
        // hundredth allows for rounding in the scaled size.
        Assert.True(ApproxTextMeasure.Instance.Width("Incomprehensibilities", size) <= 150.01f);
    }

    /// <summary>
    /// The scale is the height over 720, or the width over 960 if that is smaller. For 720 by 1280
    /// the height alone would give 1.78 but the width gives 0.75; at 800 by 600, exactly 4:3, both
    /// give 0.8333.
    /// </summary>
    [Theory]
    [InlineData(800, 600, 0.8333f)]
    [InlineData(1280, 720, 1f)]
    [InlineData(2560, 1440, 2f)]
    [InlineData(720, 1280, 0.75f)]  // narrower than 4:3: the width decides
    public void The_interface_scale_follows_the_window_height_unless_the_window_is_narrow(int w, int h, float scale)
        => Assert.Equal(scale, Screen.UiScaleFor(w, h), 3);
}
