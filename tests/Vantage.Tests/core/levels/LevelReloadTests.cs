using System.Numerics;
using Vantage.Flow;

namespace Vantage.Tests.Core.Levels;

public class LevelReloadTests
{
    private static (TempContent content, Game game, GameRunner runner) CampaignAt(int level)
    {
        var content = new TempContent();
        LevelSaveTests.CopyDir(RepoContent.Dir, content.Dir);
        var lib = LevelLibrary.Open(content.Dir);
        lib.CheckAll();
        var game = new Game { RethrowExceptions = true };
        game.Scenes.Source = lib;
        game.Scenes.LoadNow(level);
        var runner = new GameRunner(game);
        runner.RunFrames(30);
        return (content, game, runner);
    }

    [Theory]
    [InlineData("broken", "levels/level04.json:3: malformed JSON: the file ends before an object or list is closed")]
    [InlineData("deleted", "levels/level04.json: no such level file")]
    [InlineData("wrong field", "levels/level04.json:2: object 'x': field 'PathNode.fragile': PathNode.fragile must be true or false, found a number")]
    public void A_level_spoilt_while_the_game_runs_leaves_the_current_one_playing_and_says_where(string how, string detail)
    {
        var (content, game, runner) = CampaignAt(2);
        using var _ = content;
        string level = content.PathOf("levels/level04.json");
        string good = File.ReadAllText(level);
        if (how == "deleted") File.Delete(level);
        else content.Write("levels/level04.json", how == "broken"
            ? "{\n  \"objects\": [\n"
            : "{ \"objects\": [\n{ \"id\": \"x\", \"components\": { \"PathNode\": { \"fragile\": 1 } } }] }");
        var before = game.Scene.FindById("cat");

        game.Scene.FindFirst<MainCanvas>()!.LoadNextScene();
        runner.RunSeconds(1.5);

        Assert.Equal(2, game.Scenes.ActiveSceneIndex);
        Assert.Same(before, game.Scene.FindById("cat"));
        var notice = game.Scene.FindFirst<LoadFaultNotice>();
        Assert.NotNull(notice);
        Assert.Equal("Level 3 could not be loaded", notice!.Title);
        Assert.Equal(detail, notice.detail);
        Assert.Contains(game.Log.Lines, l => l.StartsWith("cannot load level 3: /", StringComparison.Ordinal) && l.EndsWith(detail, StringComparison.Ordinal));
        // The level being played marks its own button still.
        Assert.Equal(Colour.Black, game.Scene.FindById("loader/l2")!.GetComponent<UIText>()!.color);
        runner.RunSeconds(2);

        // Mended on disk, the level loads, and the notice goes with the old scene.
        File.WriteAllText(level, good);
        game.Scene.FindFirst<MainCanvas>()!.LoadNextScene();
        runner.RunSeconds(1.5);
        Assert.Equal(3, game.Scenes.ActiveSceneIndex);
        Assert.Null(game.Scene.FindFirst<LoadFaultNotice>());
    }

    [Fact]
    public void Changed_level_and_template_files_are_read_again_on_the_next_load()
    {
        using var content = new TempContent(
            ("templates/block.json", "{ \"name\": \"block\", \"components\": { \"BoxCollider\": {} } }\n"),
            ("levels/a.json", "{ \"objects\": [{ \"id\": \"a\", \"template\": \"block\" }] }\n"));
        content.Write("order.json", "{ \"scenes\": [\"levels/a.json\"] }\n");
        var lib = LevelLibrary.Open(content.Dir);
        var game = new Game { RethrowExceptions = true };
        game.Scenes.Source = lib;
        game.Scenes.LoadNow(0);
        var first = lib.Document(0);
        Assert.Same(first, lib.Document(0));

        content.Write("templates/block.json", "{ \"name\": \"block\", \"scale\": [2, 2, 2], \"components\": { \"BoxCollider\": {} } }\n");
        game.Scenes.LoadNow(0);
        Assert.NotSame(first, lib.Document(0));
        Assert.Equal(new Vector3(2, 2, 2), game.Scene.FindById("a")!.transform.LocalScale);

        content.Write("levels/a.json", "{ \"objects\": [{ \"id\": \"b\", \"template\": \"block\" }] }\n");
        game.Scenes.LoadNow(0);
        Assert.Null(game.Scene.FindById("a"));
        Assert.NotNull(game.Scene.FindById("b"));
    }

    [Fact]
    public void A_fault_at_start_up_is_not_hidden()
    {
        using var content = new TempContent(("levels/a.json", "{"));
        var lib = LevelLibrary.ForFile(content.PathOf("levels/a.json"));
        var game = new Game();
        game.Scenes.Source = lib;
        Assert.Throws<LevelFileException>(() => game.Scenes.LoadNow(0));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(480, 800)]
    public void The_notice_fits_the_window_and_wraps_its_text(int width, int height)
    {
        var game = new Game();
        game.Screen.Width = width;
        game.Screen.Height = height;
        const string detail = "levels/level04.json:12: object 'gear-bridge-2': field 'Bridge.watched[3]': no object with id 'lamp-north-east-corner'";
        var notice = LoadFaultNotice.Show(game, "Level 3 could not be loaded", detail);
        new GameRunner(game).Frame();
        var card = game.Scene.FindFirst<UIButton>()!.GetComponent<UIRect>()!;
        var p = card.transform.Position;
        Assert.InRange(p.X - card.size.X / 2, 0, width);
        Assert.InRange(p.X + card.size.X / 2, 0, width);
        Assert.InRange(p.Y + card.size.Y / 2, 0, height - 60);
        Assert.InRange(p.Y - card.size.Y / 2, 0, height);
        Assert.Equal(detail.Replace(" ", "", StringComparison.Ordinal), notice.WrappedDetail.Replace("\n", "", StringComparison.Ordinal).Replace(" ", "", StringComparison.Ordinal));
        int perLine = (int)((card.size.X - 48) / (22 * 0.6f));
        Assert.All(notice.WrappedDetail.Split('\n'), line => Assert.True(line.Length <= perLine, line));

        // It goes when tapped.
        game.Input.SetTouch(TouchPhase.Began, new Vector2(p.X, p.Y));
        new GameRunner(game).Frame();
        Assert.Null(game.Scene.FindFirst<LoadFaultNotice>());
    }

    [Theory]
    [InlineData("short text", 20, "short text")]
    [InlineData("one two three four", 9, "one two\nthree\nfour")]
    [InlineData("content/levels/level04.json:3:", 12, "content/\nlevels/\nlevel04.json\n:3:")]
    [InlineData("abcdefghijkl", 5, "abcde\nfghij\nkl")]
    public void Wrapping_breaks_at_spaces_then_slashes_then_anywhere(string text, int perLine, string wrapped)
    {
        Assert.Equal(wrapped, LoadFaultNotice.Wrap(text, perLine, out int lines));
        Assert.Equal(wrapped.Split('\n').Length, lines);
    }
}
