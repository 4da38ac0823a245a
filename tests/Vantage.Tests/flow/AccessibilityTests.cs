using System.Numerics;
using Vantage.Flow;
using Vantage.Tests.TestSupport;

namespace Vantage.Tests.Flow;

/// <summary>
/// What the game does for players who see less colour, less well, or want less motion: text that reads
/// on every level's backdrop, a focus ring that shows on every panel, marks that are not colour alone,
/// a fade in place of the iris, a menu that neither shakes nor slides, and a larger text size.
/// </summary>
public class AccessibilityTests
{
    private static LevelLibrary Library() => LevelLibrary.Open(LevelLibrary.FindContentDirectory()!);

    private static (Game game, GameRunner runner) Start(int level, ProgressStore? store = null)
    {
        var game = FlowSceneBuilder.NewGame();
        if (store is not null) game.Globals.Set(store);
        game.Scenes.Source = Library();
        game.Scenes.LoadNow(level);
        var runner = new GameRunner(game);
        runner.Frame();
        return (game, runner);
    }

    // The contrast ratio of two colours as the web's accessibility guidelines define it.
    private static double Luminance(Colour c)
    {
        static double Lin(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Lin(c.r) + 0.7152 * Lin(c.g) + 0.0722 * Lin(c.b);
    }

    private static double Ratio(Colour a, Colour b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static Colour Over(Colour top, Colour under) => new(
        top.r * top.a + under.r * (1f - top.a), top.g * top.a + under.g * (1f - top.a), top.b * top.a + under.b * (1f - top.a));

    // The backdrop's gradient as drawn: the bottom colour at the bottom edge, the top colour at the top.
    private static Colour Backdrop(Game game, float y)
    {
        var cam = game.MainCamera!;
        float t = Math.Clamp(y / game.Screen.Height, 0f, 1f);
        var (b, top) = (cam.backgroundBottom, cam.backgroundTop);
        return new Colour(b.r + (top.r - b.r) * t, b.g + (top.g - b.g) * t, b.b + (top.b - b.b) * t);
    }

    // What lies behind an object at a height: the backdrop, the menu's dimming under its panels, then
    // every rect on the object's ancestors (and on the object itself, when asked), outermost first.
    private static Colour Behind(Game game, GameObject o, float y, bool ownRect)
    {
        var c = Backdrop(game, y);
        var canvas = game.Scene.FindFirst<MainCanvas>()!;
        if (canvas.backdrop is { } dim && (o.transform.IsChildOf(canvas.levelsPanel!.transform) || o.transform.IsChildOf(canvas.buttonsPanel!.transform)))
            c = Over(dim.color.WithAlpha(canvas.backdropAlpha), c);
        var rects = new List<UIRect>();
        for (var t = ownRect ? o.transform : o.transform.Parent; t is not null; t = t.Parent)
            if (t.gameObject.GetComponent<UIRect>() is { } r) rects.Add(r);
        for (int i = rects.Count - 1; i >= 0; i--) c = Over(rects[i].color, c);
        return c;
    }

    // Hidden panels and dialogs too.
    private static List<T> All<T>(Game game) where T : class
    {
        var all = new List<T>();
        foreach (var root in game.Scene.Roots) root.GetComponentsInChildren(all, ObjectFilter.All);
        return all;
    }

    [Fact]
    public void Every_text_reads_at_4_5_to_1_on_every_levels_backdrop_and_the_focus_ring_shows_on_every_panel()
    {
        var lib = Library();
        var scratch = new List<Range>();
        var low = new List<string>();
        for (int level = 0; level < lib.Count; level++)
        {
            var (game, _) = Start(level);
            // The hint's line is empty until asked for: give it words to measure.
            var hint = game.Scene.FindFirst<Vantage.Solver.HintGiver>()!.message!;
            hint.text = "Tap the outlined block.";
            var keeper = game.Scene.FindFirst<ProgressKeeper>()!;
            var settings = game.Scene.FindFirst<SettingsPanel>()!;
            var levelButtons = LevelManager.Of(game)!.levelButtons;
            foreach (var t in All<UIText>(game))
            {
                var (min, max) = TextLayout.Bounds(t, game.Screen, game.Screen.TextMeasure, scratch);
                // A label on a button whose colour changes is read against every colour it takes.
                var backs = new List<Colour> { Behind(game, t.gameObject, min.Y, true), Behind(game, t.gameObject, max.Y, true) };
                var button = t.GetComponentInParent<UIButton>();
                if (button is not null && Array.IndexOf(levelButtons, button) >= 0)
                    backs.AddRange(new[] { keeper.finishedColor, keeper.nextColor, keeper.finishedPaletteColor, keeper.nextPaletteColor });
                if (button is not null && button.transform.IsChildOf(settings.panel!.transform) && button.GetComponent<UISlider>() is null)
                    backs.AddRange(new[] { settings.onColor, settings.offColor });
                foreach (var back in backs)
                {
                    double ratio = Ratio(t.color, back);
                    if (ratio < 4.5) low.Add($"level {level} ({lib.NameOf(level)}): {t.gameObject.id} \"{t.text}\" {ratio:0.00}:1");
                }
            }
            var canvas = game.Scene.FindFirst<Canvas>()!;
            foreach (var b in All<UIButton>(game))
            {
                if (b.GetComponent<UIRect>() is not { fillScreen: false }) continue;
                var drawnOn = b.GetComponentInParent<Canvas>() ?? canvas;
                var back = Behind(game, b.gameObject, b.transform.Position.Y, false);
                double ring = Math.Max(Ratio(drawnOn.focusColor, back), Ratio(drawnOn.focusGapColor, back));
                if (ring < 3) low.Add($"level {level}: the focus ring round {b.gameObject.id} {ring:0.00}:1");
            }
        }
        Assert.True(low.Count == 0, string.Join("\n", low.Distinct()));
    }

    [Fact]
    public void The_colour_blind_palette_marks_finished_and_next_levels_with_a_symbol_as_well()
    {
        var lib = Library();
        var store = new ProgressStore(null);
        store.Load();
        store.Finished(lib.NameOf(0));
        store.Finished(lib.NameOf(1));
        var (game, runner) = Start(2, store);
        var keeper = game.Scene.FindFirst<ProgressKeeper>()!;
        var buttons = LevelManager.Of(game)!.levelButtons;
        string[] Symbols() => new[] { keeper.SymbolOn(0), keeper.SymbolOn(1), keeper.SymbolOn(2), keeper.SymbolOn(3) };
        Colour ColourOf(int i) => buttons[i]!.GetComponent<UIRect>()!.color;

        Assert.Equal(new[] { "", "", "", "" }, Symbols());
        Assert.Equal(keeper.finishedColor, ColourOf(0));
        GameSettings.Of(game).ColourBlindPalette = true;
        runner.Frame();
        Assert.Equal(new[] { keeper.finishedSymbol, keeper.finishedSymbol, keeper.nextSymbol, "" }, Symbols());
        Assert.NotEqual(keeper.finishedSymbol, keeper.nextSymbol);
        Assert.Equal((keeper.finishedPaletteColor, keeper.nextPaletteColor), (ColourOf(0), ColourOf(2)));
        // Finishing a level moves the marks on.
        store.Finished(lib.NameOf(2));
        keeper.MarkLevelButtons();
        Assert.Equal(new[] { keeper.finishedSymbol, keeper.finishedSymbol, keeper.finishedSymbol, keeper.nextSymbol }, Symbols());
        GameSettings.Of(game).ColourBlindPalette = false;
        runner.Frame();
        Assert.Equal(new[] { "", "", "", "" }, Symbols());
        Assert.Equal(keeper.finishedColor, ColourOf(0));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Reduced_motion_fades_between_levels_and_the_menu_neither_shakes_nor_slides(bool reduced)
    {
        var (game, runner) = Start(1);
        GameSettings.Of(game).ReducedMotion = reduced;
        GameSettings.Of(game).Apply(game);
        var canvas = game.Scene.FindFirst<MainCanvas>()!;
        canvas.MouseButtonBDown();
        runner.Frame();
        var panel = canvas.levelsPanel!.transform;
        // Shown at once, or on its way down.
        Assert.Equal(reduced, canvas.Settled);
        Assert.Equal(reduced ? 0 : 1, panel.scaleShakes);
        Assert.Equal(reduced, panel.Position.Y < game.Screen.Height);

        canvas.LoadNextScene();
        runner.RunSeconds(0.3);
        var mask = game.Scene.FindFirst<ScreenMask>()!;
        Assert.True(mask.coverage > 0f);
        Assert.Equal(reduced, mask.fade);
    }

    [Fact]
    public void Large_text_makes_the_hint_and_notices_larger_and_leaves_the_rest()
    {
        var (game, runner) = Start(0);
        var hint = game.Scene.FindFirst<Vantage.Solver.HintGiver>()!.message!;
        var notice = game.Scene.FindFirst<Notice>()!.label!;
        var title = game.Scene.FindById("title")!.GetComponent<UIText>()!;
        var normal = (hint.SizeOn(game.Screen), notice.SizeOn(game.Screen), title.SizeOn(game.Screen));
        GameSettings.Of(game).TextSize = GameSettings.TextSizeChoice.Large;
        GameSettings.Of(game).Commit(game);
        runner.Frame();
        Assert.Equal(normal.Item1 * GameSettings.LargeTextScale, hint.SizeOn(game.Screen), 3);
        Assert.Equal(normal.Item2 * GameSettings.LargeTextScale, notice.SizeOn(game.Screen), 3);
        Assert.Equal(normal.Item3, title.SizeOn(game.Screen));
    }
}
