/*
 * Checks the levels players make for themselves: how a level's name becomes a file name, what the
 * check of a level file refuses, and how such levels are listed, played, created and copied. Tests
 * that touch files work in a temporary directory, while the campaign's content is read from
 * RepoContent.Dir. Play is driven frame by frame through GameRunner, and the editor through
 * EditorSession, on a script or step by step. The last class instead starts the real program as a
 * separate process, since what it checks is which assemblies get loaded there.
 */
using Vantage.Editor;
using Vantage.Flow;
using Vantage.Tests.Core.Levels;

namespace Vantage.Tests.Editor;

public sealed class UserLevelsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so cases never share this
    /// directory, and Dispose removes it after each. The levels folder inside it does not exist
    /// until a test creates it.
    /// </summary>
    private readonly string home = Directory.CreateTempSubdirectory("vantage-yours-").FullName;
    private string Folder => Path.Combine(home, "levels");

    public void Dispose()
    {
        // A file still held open on some systems makes the delete throw; swallowing IOException
        // keeps leftover files from failing a test that passed.
        try { Directory.Delete(home, true); } catch (IOException) { }
    }

    /// <summary>
    /// The cases fix the rules: letters are lowered and lose their accents, a run of other
    /// characters becomes one hyphen, and hyphens at the ends go, so "C:\Users\x" gives "c-users-x"
    /// with one hyphen for the colon and backslash together. A name with nothing left becomes
    /// "level", and a Windows device name such as CON gets "level-" in front, because Windows won't
    /// treat it as an ordinary file name.
    /// </summary>
    [Theory]
    [InlineData("../../../etc/passwd", "etc-passwd")]
    [InlineData("/tmp/evil", "tmp-evil")]
    [InlineData("..\\..\\windows\\system32", "windows-system32")]
    [InlineData("C:\\Users\\x", "c-users-x")]
    [InlineData("..", "level")]
    [InlineData("", "level")]
    [InlineData("   ", "level")]
    [InlineData(".hidden", "hidden")]
    [InlineData("CON", "level-con")]
    [InlineData("com1", "level-com1")]
    [InlineData("Café au lait!", "cafe-au-lait")]
    [InlineData("My first level", "my-first-level")]
    [InlineData("a\u0000b\nc", "a-b-c")]
    public void A_levels_name_becomes_a_plain_file_name(string name, string safe) => Assert.Equal(safe, UserLevels.SafeName(name));

    [Fact]
    public void Whatever_the_name_its_file_lies_directly_in_the_folder()
    {
        // Covers climbing paths, names with no usable character, a control and a text-direction
        // character, and a name of 5000 letters that has to be cut to MaxNameLength.
        foreach (var name in new[] { "../../x", "a/../../b", new string('/', 300), "x/" + new string('.', 100), "\u202e\u0000", new string('w', 5000) })
        {
            string path = UserLevels.PathFor(Folder, name);
            // Comparing the parent directory, rather than a prefix of the path, also rules out a
            // file in a subfolder.
            Assert.Equal(Path.GetFullPath(Folder), Path.GetDirectoryName(path));
            Assert.True(Path.GetFileNameWithoutExtension(path).Length <= UserLevels.MaxNameLength);
            Assert.True(UserLevels.IsIn(Folder, path));
        }
    }

    [Fact]
    public void A_new_level_named_to_escape_is_saved_in_the_levels_folder_and_nowhere_else()
    {
        Directory.CreateDirectory(Folder);
        var outside = Path.Combine(home, "evil.json");
        // With placeChosen false, untitled.json is only a placeholder: the first save picks the
        // file name from the level's title.
        var doc = EditorDocument.New(Path.Combine(Folder, "untitled.json"), RepoContent.Dir, LevelKind.Cat, "x", placeChosen: false);
        var session = new EditorSession(doc, Folder);
        // The title is set through an ordinary edit, where null means it was accepted. "../evil"
        // is therefore kept as a title, and only the file name made from it is cleaned.
        Assert.Null(doc.Edit(m => EditorActions.SetLine(m, NewLevel.TitleId, "../evil")));
        session.RunScript(PlayScript.Parse("0.1 key ctrl+S"));
        Assert.False(File.Exists(outside));
        // The exact listing also shows that no untitled.json was left behind.
        Assert.Equal(new[] { "evil.json" }, Directory.GetFiles(Folder).Select(Path.GetFileName));
        Assert.Equal(Path.Combine(Folder, "evil.json"), doc.SavePath);
        // A second new level of the same name takes a free one beside it.
        var again = EditorDocument.New(Path.Combine(Folder, "untitled.json"), RepoContent.Dir, LevelKind.Cat, "../evil", placeChosen: false);
        new EditorSession(again, Folder).RunScript(PlayScript.Parse("0.1 key ctrl+S"));
        Assert.Equal(Path.Combine(Folder, "evil-2.json"), again.SavePath);
    }

    [Fact]
    public void A_level_cannot_name_the_editor_to_make_it_run_in_play()
    {
        Directory.CreateDirectory(Folder);
        var file = Path.Combine(Folder, "sly.json");
        // The object stands on the third line of this text, which is where the 3 in the expected
        // "sly.json:3" comes from. Moving it means changing that number too.
        File.WriteAllText(file, "{\n  \"objects\": [\n    { \"id\": \"x\", \"components\": { \"LevelEditor\": {} } }\n  ]\n}\n");
        // Checked returns null for a refused level and gives the reason, with file, line and
        // object, through the out parameter.
        Assert.Null(UserLevels.Checked(file, RepoContent.Dir, out var problem));
        Assert.Contains("sly.json:3: object 'x'", problem);
        Assert.Contains("unknown component 'LevelEditor'", problem);
    }

    [Fact]
    public void A_player_level_takes_the_campaigns_templates_and_never_ones_beside_it()
    {
        Directory.CreateDirectory(Path.Combine(Folder, "templates"));
        // A template of the same name beside the level would turn every tile into something else.
        File.WriteAllText(Path.Combine(Folder, "templates", "tile.json"), "{ \"name\": \"tile\", \"components\": { \"Nope\": {} } }\n");
        File.WriteAllText(Path.Combine(Folder, "order.json"), "{ \"scenes\": [] }\n");
        var file = Path.Combine(Folder, "plain.json");
        File.WriteAllText(file, "{\n  \"objects\": [\n    { \"id\": \"a\", \"template\": \"tile\" },\n    { \"id\": \"b\", \"template\": \"../../x\" }\n  ]\n}\n");
        Assert.Null(UserLevels.Checked(file, RepoContent.Dir, out var problem));
        Assert.Contains("plain.json:4: object 'b'", problem);
        Assert.Contains("refused", problem);
        File.WriteAllText(file, "{\n  \"objects\": [\n    { \"id\": \"a\", \"template\": \"tile\" }\n  ]\n}\n");
        // The tile template beside the level holds an unknown component, which would fail the
        // check if it were read. Passing shows that the campaign's tile was used.
        Assert.NotNull(UserLevels.Checked(file, RepoContent.Dir, out problem));
    }

    /// <summary>
    /// The store and shelf go into Globals before level 0 is loaded, so that they are already there
    /// for whatever the scene looks up as it starts.
    /// </summary>
    private static Game PlayGame(ProgressStore store, UserLevelShelf shelf)
    {
        var game = new Game();
        game.Log.Sink = null;
        game.Globals.Set(store);
        game.Globals.Set(shelf);
        game.Scenes.Source = LevelLibrary.Open(RepoContent.Dir);
        game.Scenes.LoadNow(0);
        return game;
    }

    [Fact]
    public void A_dropped_file_that_fails_its_check_is_refused_with_its_line_and_nothing_else_changes()
    {
        Directory.CreateDirectory(Folder);
        var bad = Path.Combine(Folder, "bad.json");
        File.WriteAllText(bad, "{\n  \"objects\": [\n    { \"id\": \"a\", \"template\": \"tile\", \"position\": [1, 2] }\n  ]\n}\n");
        var game = PlayGame(new ProgressStore(null), new UserLevelShelf(Folder, RepoContent.Dir));
        var runner = new GameRunner(game);
        runner.RunFrames(5);
        // Taken once the scene has settled, as the baseline for showing that the refused file
        // caused no load.
        int loads = game.Scenes.LoadCount;
        var shelf = game.Globals.Get<UserLevelShelf>()!;

        Assert.False(shelf.Play(game, bad));
        runner.RunFrames(60);
        var notice = game.Scene.FindFirst<Notice>()!;
        Assert.True(notice.Showing);
        Assert.StartsWith("bad.json:3: object 'a': field 'position'", notice.Text);
        // The notice has to stay on a single line, however the problem was worded.
        Assert.DoesNotContain('\n', notice.Text);
        Assert.Equal((loads, 0), (game.Scenes.LoadCount, game.Scenes.ActiveSceneIndex));
        Assert.Null(game.Scenes.Extra);

        // A missing file is refused the same way. No frame runs before the text is read, so Play
        // itself must replace the notice's text.
        Assert.False(shelf.Play(game, Path.Combine(Folder, "none.json")));
        Assert.Contains("no such level file", notice.Text);
    }

    [Fact]
    public void The_your_levels_page_lists_files_with_par_and_best_and_plays_one_to_its_flower()
    {
        Directory.CreateDirectory(Folder);
        File.Copy(Path.Combine(RepoContent.Dir, "levels", "walk-1.json"), Path.Combine(Folder, "rise.json"));
        // A file that can't be parsed is still listed, with its problem, but gets no play button.
        // That is why two entries give just one button below.
        File.WriteAllText(Path.Combine(Folder, "broken.json"), "{ \"objects\": [ oops ] }\n");
        var store = new ProgressStore(null);
        var game = PlayGame(store, new UserLevelShelf(Folder, RepoContent.Dir));
        var runner = new GameRunner(game);
        runner.RunFrames(3);
        game.Scene.FindFirst<MainCanvas>()!.ShowYourLevels();
        runner.RunFrames(40);
        var page = game.Scene.FindFirst<UserLevelsPage>()!;
        Assert.True(page.ShowingYours);
        // The order matters: the lines below take entry 0 as the broken level and entry 1 as the
        // playable one.
        Assert.Equal(new[] { "broken", "rise" }, page.Entries.Select(e => e.Name));
        // The campaign's solution of the level is its shortest: its length is the par, and the best when played.
        var solution = PlayScript.Load(Path.Combine(RepoContent.Dir, "levels", "walk-1.solution"));
        int par = solution.Steps.Count;
        Assert.Equal(("Rise", par, (string?)null), (page.Entries[1].Title, page.Entries[1].Par, page.Entries[1].Problem));
        Assert.Contains("broken.json:1", page.Entries[0].Problem);
        Assert.Single(page.PlayButtons);

        game.Pointer.PressButton(page.PlayButtons[0]);
        // The load is not immediate, so frames run until the extra level is there, 120 at most.
        Assert.True(runner.RunUntil(() => game.Scenes.Extra is not null, 120));
        // A player's level has no place in the campaign's order, so the active index is -1 while
        // it is played.
        Assert.Equal(-1, game.Scenes.ActiveSceneIndex);
        runner.Play(solution);
        // The best is stored under ProgressName("rise") rather than the bare name. The wait allows
        // up to 1800 frames for the cat to reach the flower.
        Assert.True(runner.RunUntil(() => store.Progress.BestMoves(UserLevels.ProgressName("rise")) is not null, 60 * 30));
        Assert.Equal(par, store.Progress.BestMoves(UserLevels.ProgressName("rise")));
        // Not a level of the campaign: its finish marks none of them.
        Assert.Empty(store.Progress.Finished);
        // After the flower, the page opens again, with the best on it.
        Assert.True(runner.RunUntil(() => page.ShowingYours && game.Scene.FindFirst<MainCanvas>()!.showingLevelsPanel, 60 * 8));
        runner.RunFrames(5);
        Assert.Contains(game.Scene.FindAll<UIText>(), t => t.text.Contains($"best {par}", StringComparison.Ordinal));
    }
}

public sealed class MakeALevelTests : IDisposable
{
    private readonly string home = Directory.CreateTempSubdirectory("vantage-make-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(home, true); } catch (IOException) { }
    }

    [Fact]
    public void Make_a_level_asks_the_host_for_a_cat_a_rabbit_or_a_copy_of_the_level_played_which_saves_as_the_players_own()
    {
        // The test never creates this folder. GetFiles below would throw if it were missing, so it
        // has to be made by the code under test.
        string folder = Path.Combine(home, "levels");
        var game = new Game();
        game.Log.Sink = null;
        game.Globals.Set(new ProgressStore(null));
        game.Globals.Set(new UserLevelShelf(folder, RepoContent.Dir));
        var lib = LevelLibrary.Open(RepoContent.Dir);
        game.Scenes.Source = lib;
        // Level 1 is loaded, not 0, so the copy request can be seen to name the level being
        // played.
        game.Scenes.LoadNow(1);
        var runner = new GameRunner(game);
        runner.RunFrames(3);
        game.Scene.FindFirst<MainCanvas>()!.ShowYourLevels();
        runner.RunFrames(30);
        var page = game.Scene.FindFirst<UserLevelsPage>()!;
        Assert.Equal("Make a level", page.makeLabel!.text);

        var asked = new List<EditRequest?>();
        foreach (var button in new[] { page.makeButton!, page.makeRabbitButton!, page.copyButton! })
        {
            game.Pointer.PressButton(button);
            runner.RunFrames(2);
            asked.Add(game.Globals.Get<EditRequest>());
            // Clearing the request after each press keeps a button that does nothing from passing
            // on the previous button's request.
            game.Globals.Set<EditRequest>(null);
        }
        string played = lib.PathOf(1);
        // In button order: a new cat level, a new rabbit level, then a copy. The first value is
        // the path to copy, null for a new level, and the second is true only for the rabbit.
        Assert.Equal(new EditRequest?[] { new(null, false), new(null, true), new(played, false) }, asked);

        // The copy is the level as the game reads it, and its first save lands in the player's folder
        // under its title, never over the campaign's file.
        var campaign = File.ReadAllBytes(played);
        var doc = EditorDocument.CopyOf(played, Path.Combine(folder, "untitled.json"), RepoContent.Dir);
        Assert.Equal(System.Text.Encoding.UTF8.GetString(campaign), doc.Text);
        var session = new EditorSession(doc, folder);
        for (int i = 0; i < 5; i++) session.Step(FixedStepLoop.StepSeconds);
        session.Controller.Save();
        Assert.Equal(campaign, File.ReadAllBytes(played));
        // Exactly one file means the copy was not also written under its untitled.json
        // placeholder.
        var saved = Assert.Single(Directory.GetFiles(folder));
        Assert.Equal(UserLevels.SafeName(EditorActions.LineOf(session.Editor.Scene, NewLevel.TitleId)) + ".json", Path.GetFileName(saved));
        // Compared byte for byte, so saving an unedited copy must not reformat the level.
        Assert.Equal(campaign, File.ReadAllBytes(saved));
    }
}

public sealed class EditorLoadingTests
{
    /// <summary>
    /// Runs the program with the given arguments and returns the line listing what it loaded. A
    /// separate process is needed because the test process uses the editor itself, so its own
    /// assemblies would prove nothing.
    /// </summary>
    private static string LoadedBy(string args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet", $"\"{Vantage.Tests.Desktop.WindowTestTools.ProgramPath}\" {args}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.Environment["VANTAGE_LOADED"] = "1";
        psi.Environment["VANTAGE_AUDIO"] = "off";
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Standard error is read in the background while standard output is drained. Reading one
        // to its end before the other could hang both processes once the unread pipe filled up.
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(120_000));
        // Single throws unless exactly one line starts with "loaded: ", so a run that reports
        // nothing fails here instead of passing the DoesNotContain check.
        return err.Result.Split('\n').Single(l => l.StartsWith("loaded: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Play_never_loads_the_editor_and_the_editor_does()
    {
        var content = RepoContent.Dir;
        string played = LoadedBy($"run --level 0 --script \"{Path.Combine(content, "levels", "walk-1.solution")}\"");
        // Finding the game's assembly first shows that the list is a real one, which gives the
        // absence of the editor its meaning.
        Assert.Contains("Vantage.Game", played);
        Assert.DoesNotContain("Vantage.Editor", played);
        var dir = Directory.CreateTempSubdirectory("vantage-loaded-").FullName;
        // One key press is script enough: the editor only has to start and finish by itself. The
        // x.json it is given does not exist beforehand.
        File.WriteAllText(Path.Combine(dir, "s.edit"), "0.1 key Digit1\n");
        Assert.Contains("Vantage.Editor", LoadedBy($"edit \"{Path.Combine(dir, "x.json")}\" --script \"{Path.Combine(dir, "s.edit")}\""));
        Directory.Delete(dir, true);
    }
}
