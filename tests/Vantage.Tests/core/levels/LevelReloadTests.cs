/*
 * Checks what happens when level files change on disk under a running game. CampaignAt copies the
 * real content to a temporary folder, so files can be spoilt freely, and starts a chosen level
 * there. A level that cannot be read must leave the current scene playing and show a notice, and
 * must load once it is mended. Edited level and template files must be picked up by the next load,
 * while a fault in the first load reaches the caller as an exception.
 */
using System.Numerics;
using Vantage.Flow;

namespace Vantage.Tests.Core.Levels;

public class LevelReloadTests
{
    /// <summary>
    /// The caller takes over the temporary folder and must dispose of it, but only after the game
    /// has finished reading levels from it.
    /// </summary>
    private static (TempContent content, Game game, GameRunner runner) CampaignAt(int level)
    {
        var content = new TempContent();
        LevelSaveTests.CopyDir(RepoContent.Dir, content.Dir);
        var lib = LevelLibrary.Open(content.Dir);
        // The whole copied campaign is checked while still intact, so a later failure comes from
        // the file the test spoils.
        lib.CheckAll();
        var game = new Game { RethrowExceptions = true };
        game.Scenes.Source = lib;
        game.Scenes.LoadNow(level);
        var runner = new GameRunner(game);
        runner.RunFrames(30);
        return (content, game, runner);
    }

    [Theory]
    [InlineData("broken", "{file}:3: malformed JSON: the file ends before an object or list is closed")]
    [InlineData("deleted", "{file}: no such level file")]
    [InlineData("wrong field", "{file}:2: object 'x': field 'PathNode.fragile': PathNode.fragile must be true or false, found a number")]
    public void A_level_spoilt_while_the_game_runs_leaves_the_current_one_playing_and_says_where(string how, string detail)
    {
        var (content, game, runner) = CampaignAt(2);
        using var _ = content;
        // The level after the one being played, whichever file the order names there.
        string level = ((LevelLibrary)game.Scenes.Source!).PathOf(3);
        string file = Path.GetRelativePath(content.Dir, level).Replace('\\', '/');
        detail = detail.Replace("{file}", file, StringComparison.Ordinal);
        string good = File.ReadAllText(level);
        if (how == "deleted") File.Delete(level);
        else content.Write(file, how == "broken"
            ? "{\n  \"objects\": [\n"
            : "{ \"objects\": [\n{ \"id\": \"x\", \"components\": { \"PathNode\": { \"fragile\": 1 } } }] }");
        var before = game.Scene.FindById("cat");

        game.Scene.FindFirst<MainCanvas>()!.LoadNextScene();
        // The load is not checked straight after the request; the game first runs on for a second
        // and a half.
        runner.RunSeconds(1.5);

        Assert.Equal(2, game.Scenes.ActiveSceneIndex);
        // The same cat object, not just one with the same id, proves that the old scene was kept
        // and not rebuilt.
        Assert.Same(before, game.Scene.FindById("cat"));
        var notice = game.Scene.FindFirst<Notice>()!;
        Assert.True(notice.Showing);
        Assert.Equal("Level 3 could not be loaded: " + detail, notice.Text);
        // The notice gives the path relative to the content folder, while the log line starts with
        // the absolute path. That is why only its start and end are compared.
        Assert.Contains(game.Log.Lines, l => l.StartsWith("cannot load level 3: /", StringComparison.Ordinal) && l.EndsWith(detail, StringComparison.Ordinal));
        Assert.Equal(level, game.Scenes.LastLoadFault!.File);
        // The level being played is still the one marked among the level buttons.
        Assert.True(game.Scene.FindById("loader/l2")!.GetComponent<UIRect>()!.outlineWidth > 0f);
        Assert.Equal(0f, game.Scene.FindById("loader/l3")!.GetComponent<UIRect>()!.outlineWidth);
        runner.RunSeconds(2);

        // Mended on disk, the level loads.
        File.WriteAllText(level, good);
        game.Scene.FindFirst<MainCanvas>()!.LoadNextScene();
        runner.RunSeconds(1.5);
        Assert.Equal(3, game.Scenes.ActiveSceneIndex);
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
        // With nothing changed on disk, the library hands out the same document again. This gives
        // meaning to the NotSame check below, where only the template has changed and the level
        // file has not.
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
        // No level is playing yet that the game could fall back on, so the exception must come
        // through, even though RethrowExceptions is not set here.
        Assert.Throws<LevelFileException>(() => game.Scenes.LoadNow(0));
    }
}
