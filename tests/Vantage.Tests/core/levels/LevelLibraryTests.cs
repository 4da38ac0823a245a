
/*
 * Checks LevelLibrary as the source of scenes for a Game. One test builds each level of the real
 * content folder; the other writes a small campaign to a temporary folder and moves between its
 * scenes by build index.
 */
namespace Vantage.Tests.Core.Levels;

public class LevelLibraryTests
{
    [Fact]
    public void The_content_folder_is_found_from_the_program_and_its_levels_all_build()
    {
        var dir = LevelLibrary.FindContentDirectory();
        Assert.NotNull(dir);
        Assert.True(File.Exists(Path.Combine(dir!, LevelLibrary.OrderFileName)));
        var lib = LevelLibrary.Open(dir!);
        // The order file is parsed here separately, so the library's count is compared with the
        // file and not with itself.
        var order = JsonText.Parse(File.ReadAllText(Path.Combine(dir!, LevelLibrary.OrderFileName)), "order").Get("scenes")!.Items!;
        Assert.Equal(order.Count, lib.Count);
        for (int i = 0; i < lib.Count; i++)
        {
            Assert.NotEqual("sample", lib.NameOf(i));
            var game = new Game { RethrowExceptions = true };
            game.Scenes.Source = lib;
            game.Scenes.LoadNow(i);
            Assert.NotEmpty(game.Scene.Roots);
        }
    }

    [Fact]
    public void Scenes_load_by_build_index_through_the_scene_manager()
    {
        using var content = new TempContent(
            ("templates/block.json", "{ \"name\": \"block\", \"components\": { \"BoxCollider\": {} } }\n"),
            ("levels/first.json", "{ \"objects\": [{ \"id\": \"a\", \"template\": \"block\" }] }\n"),
            ("levels/second.json", "{ \"objects\": [{ \"id\": \"b{i}\", \"template\": \"block\", \"repeat\": 5, \"step\": [0, 1, 0] }] }\n"));
        content.Write("order.json", "{ \"scenes\": [\"levels/first.json\", \"levels/second.json\"] }\n");
        var lib = LevelLibrary.Open(content.Dir);
        Assert.Equal(2, lib.Count);
        Assert.Equal("first", lib.NameOf(0));
        var game = new Game { RethrowExceptions = true };
        game.Scenes.Source = lib;
        game.Scenes.LoadNow(0);
        Assert.NotNull(game.Scene.FindById("a"));
        // Unlike LoadNow, LoadScene is followed by a frame before the new scene is checked.
        game.Scenes.LoadScene(1);
        new GameRunner(game).Frame();
        Assert.Equal(1, game.Scenes.ActiveSceneIndex);
        Assert.Null(game.Scene.FindById("a"));
        Assert.Equal(5, game.Scene.FindAll<BoxCollider>().Count);
        // The copies are b0 to b4, each one step further up from the start, so b4 lies at 4 * 1 =
        // 4.
        Assert.Equal(4f, game.Scene.FindById("b4")!.transform.Position.Y);
    }
}
