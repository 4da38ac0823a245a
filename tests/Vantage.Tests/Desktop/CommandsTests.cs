/*
 * Runs the command-line verbs and checks their exit code, standard output and error text. Most
 * tests call Commands in this process with string writers; those that need another environment or
 * a file size limit start the program as a child process. Exit code 0 means done, 1 means that a
 * level was not finished or solved, and 2 means bad input or a failed operation, told in one line
 * on standard error. Tests that write files use temporary paths with a fresh GUID and delete them
 * afterwards.
 */
using System.Numerics;
using Vantage.Desktop;
using Vantage.Flow;
using Vantage.Tests.TestSupport;

namespace Vantage.Tests.Desktop;

/// <summary>
/// Covers how a run's outcome becomes an exit code and a line of text, using levels built in code
/// whose blocks end the run when tapped.
/// </summary>
public class CommandsTests
{
    /// <summary>Finishes the scene's goal when clicked.</summary>
    public sealed class FinishOnClick : Behaviour, IClickable
    {
        /// <summary>
        /// Sets the goal's state directly, so no walking is needed; the scene must hold a Target,
        /// which GoalLevel.Build adds.
        /// </summary>
        public void OnClick() => FindFirst<Target>()!.thisGameState = Target.GameState.Finished;
    }

    /// <summary>Ends the run when clicked, as the menu's Quit does.</summary>
    public sealed class QuitOnClick : Behaviour, IClickable
    {
        public void OnClick() => Game.Scenes.Quit();
    }

    /// <summary>
    /// Two levels with the same content: Build ignores the index, and Count only sets which level
    /// numbers exist.
    /// </summary>
    private sealed class GoalLevel : ILevelSource
    {
        public int Count => 2;
        public string NameOf(int index) => $"goal{index}";

        public void Build(int index, Scene scene)
        {
            // The camera looks along +Z and both blocks stand at z = 5, side by side at x = 0 and
            // x = 2, so each can be tapped on its own.
            SceneParts.AddCamera(scene, Vector3.Zero, Vector3.UnitZ, 5f);
            var goal = scene.CreateObject("goal");
            goal.AddComponent<Target>();
            SceneParts.AddBlock(scene, "finish", new Vector3(0, 0, 5), Colour.White).AddComponent<FinishOnClick>();
            SceneParts.AddBlock(scene, "quit", new Vector3(2, 0, 5), Colour.White).AddComponent<QuitOnClick>();
        }
    }

    /// <summary>
    /// Calls RunLevel directly, below Execute, so a CliException reaches the test instead of
    /// becoming exit code 2. The default limit of 2 seconds is what the script times in the tests
    /// are chosen around.
    /// </summary>
    private static (int code, string stdout, string stderr) RunWith(string script, int level = 1, double maxSeconds = 2)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Commands.RunLevel(new GoalLevel(), level, PlayScript.Parse(script), maxSeconds, o, e);
        return (code, o.ToString(), e.ToString());
    }

    [Fact]
    public void Run_reports_the_finish_with_exit_0()
    {
        // The tap at 0.5 s falls well inside the 2 s limit.
        var (code, stdout, _) = RunWith("0.5 tap finish");
        Assert.Equal(0, code);
        Assert.Equal("level 1 finished", stdout.Trim());
    }

    [Fact]
    public void Run_without_the_finish_in_time_exits_1_and_reports_script_problems()
    {
        // The first line names an object that is not there, which is reported without ending the
        // run; the second would finish the level, but at 3 s it comes after the 2 s limit.
        var (code, stdout, stderr) = RunWith("0.1 tap nowhere\n3 tap finish");
        Assert.Equal(1, code);
        Assert.Equal("level 1 not finished after 2 s", stdout.Trim());
        Assert.Contains("no object 'nowhere'", stderr);
    }

    [Fact]
    public void Run_reports_a_script_that_quits_with_exit_1()
    {
        // The quit at 0.5 s must end the run before the tap at 1 s, or the level would be reported
        // as finished.
        var (code, stdout, stderr) = RunWith("0.5 tap quit\n1 tap finish");
        Assert.True(code == 1, stderr);
        Assert.Equal("level 1 quit", stdout.Trim());
    }

    [Fact]
    public void Run_of_a_level_that_is_not_there_is_bad_input()
    {
        // With two levels the last valid index is 1. The empty script must parse, since the
        // expected error is about the level.
        var ex = Assert.Throws<CliException>(() => RunWith("", level: 5));
        Assert.Equal("no level 5 (there are 2: 0 to 1)", ex.Message);
    }

    /// <summary>
    /// Each row fails at a different point: opening the script, opening the level, and parsing the
    /// verb. Execute gives all three the same form, with the "vantage: " prefix.
    /// </summary>
    [Theory]
    [InlineData("run --level 1 --script /no/such/script.txt", "vantage: no such script file: /no/such/script.txt")]
    [InlineData("check /no/such/level.json", "vantage: no such level file: /no/such/level.json")]
    [InlineData("fly", "vantage: unknown command 'fly' (try: play, run, shot, author, check, solve, edit, generate)")]
    public void Bad_input_prints_one_line_and_exits_2(string line, string message)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        Assert.Equal(2, Commands.Execute(line.Split(' '), o, e));
        Assert.Equal(message, e.ToString().Trim());
        // Errors go to standard error alone, so nothing lands in output that is piped or saved.
        Assert.Equal("", o.ToString());
    }

    [Fact]
    public void A_bad_script_line_is_bad_input()
    {
        // The script has to be a real file, because Execute takes a path where RunWith takes text.
        var path = Path.Combine(Path.GetTempPath(), $"vantage-bad-{Guid.NewGuid():N}.txt");
        File.WriteAllText(path, "soon tap x\n");
        try
        {
            var e = new StringWriter();
            Assert.Equal(2, Commands.Execute(new[] { "run", "--level", "0", "--script", path }, new StringWriter(), e));
            // Only this part of the message is checked, so the text around it may change freely.
            Assert.Contains("is not a time in seconds", e.ToString());
        }
        finally
        {
            File.Delete(path);
        }
    }
}

/// <summary>
/// Covers the verbs that read or write level files. xUnit creates a new instance for each test, so
/// the constructor and Dispose give each test a folder of its own, and a test that rewrites
/// menu.json cannot disturb another.
/// </summary>
public class LevelFileCommandsTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), $"vantage-cli-{Guid.NewGuid():N}");

    public LevelFileCommandsTests()
    {
        // The game's own content directory must be found from where the tests run; otherwise the
        // first Path.Combine throws and every test in this class fails.
        var content = Vantage.Core.Levels.LevelLibrary.FindContentDirectory()!;
        Directory.CreateDirectory(dir);
        // A private content folder: templates from the game, one level file with a menu of two unnumbered buttons.
        CopyDir(Path.Combine(content, "templates"), Path.Combine(dir, "templates"));
        CopyDir(Path.Combine(content, "abilities"), Path.Combine(dir, "abilities"));
        File.WriteAllText(Path.Combine(dir, "order.json"), "{ \"scenes\": [\"menu.json\"] }");
        // Both buttons start with empty components, so any text, method or argument found on them
        // later was put there by the author command.
        File.WriteAllText(Path.Combine(dir, "menu.json"), """
            { "objects": [
              { "id": "menu", "components": { "Canvas": {}, "MainCanvas": { "levelsPanel": "panel" } }, "children": [
                { "id": "panel", "children": [
                  { "id": "b0", "components": { "UIRect": {}, "UIButton": {}, "UIText": {} } },
                  { "id": "b1", "components": { "UIRect": {}, "UIButton": {}, "UIText": {} } }
                ] }
              ] }
            ] }
            """);
    }

    /// <summary>
    /// Copies only the files directly in the folder, not subfolders. File.Copy refuses to
    /// overwrite, so the target must not already hold files of the same names.
    /// </summary>
    private static void CopyDir(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
    }

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// Goes through Execute, so bad input comes back as exit code 2 with text rather than as an
    /// exception.
    /// </summary>
    private static (int, string, string) Exec(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Commands.Execute(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    // A row of four tiles; the goal over the last one, or over a tile no view joins to the row.
    private string Walk(string name, bool reachable)
    {
        // Four repeats with a step of 1 along x put tiles a0 to a3 at x = 0 to 3, so [3, 1, 0] is
        // one unit above a3. The other goal is one unit above the extra tile at [9, 0, -6].
        string goal = reachable ? "[3, 1, 0]" : "[9, 1, -6]";
        string far = reachable ? "" : "    { \"id\": \"far\", \"template\": \"tile\", \"position\": [9, 0, -6] },\n";
        var path = Path.Combine(dir, name);
        // These strings are not interpolated: "a{i}" reaches the file as written, and the level
        // loader numbers the repeated tiles.
        File.WriteAllText(path, "{\n  \"objects\": [\n"
            + "    { \"id\": \"rig\", \"template\": \"rig\", \"children\": [ { \"id\": \"camera\", \"tag\": \"MainCamera\", \"position\": [-10, 14.14, -10], \"rotation\": [45, 45, 0], \"components\": { \"Camera\": { \"orthographicSize\": 6 } } } ] },\n"
            + "    { \"id\": \"stage\", \"template\": \"stage\" },\n"
            + "    { \"id\": \"a{i}\", \"template\": \"tile\", \"repeat\": 4, \"step\": [1, 0, 0] },\n" + far
            + "    { \"id\": \"cat\", \"template\": \"cat\", \"position\": [0, 0.5, 0] },\n"
            + "    { \"id\": \"goal\", \"template\": \"goal\", \"position\": " + goal + " }\n  ]\n}\n");
        return path;
    }

    [Fact]
    public void Solve_prints_a_script_that_run_finishes()
    {
        var level = Walk("walk.json", reachable: true);
        // A file given by path is reported as level 0, with the file name without its extension in
        // brackets.
        var (code, output, _) = Exec("solve", "--file", level);
        Assert.Equal(0, code);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("# level 0 (walk): solved in 1 actions", lines[0]);
        // Walking the whole row takes a single tap on its last tile. Only the end of the line is
        // compared, because the time stands before the command.
        Assert.EndsWith(" tap a3", lines[1]);

        // The output is saved whole, so this also requires the script reader to accept the leading
        // "#" line.
        var script = Path.Combine(dir, "walk.solution");
        File.WriteAllText(script, output);
        var (runCode, runOut, runErr) = Exec("run", "--file", level, "--script", script);
        Assert.Equal((0, "level 0 finished\n", ""), (runCode, runOut.Replace("\r", ""), runErr));
    }

    [Fact]
    public void Solve_of_a_level_without_a_way_exits_1_with_the_states_explored()
    {
        // Without a limit the search runs out of states and says so. With --max-actions 1 the
        // wording becomes "within 1 actions", which keeps a search bound by a limit apart from one
        // that tried everything.
        var stuck = Walk("stuck.json", reachable: false);
        var (code, output, _) = Exec("solve", "--file", stuck);
        Assert.Equal(1, code);
        // Four blocks to stand on, four ways to turn the world: every state was tried.
        Assert.Matches(@"^no solution \(16 states explored, [0-9.]+ s\)\n$", output.Replace("\r", ""));
        (code, output, _) = Exec("solve", "--file", stuck, "--max-actions", "1");
        Assert.Equal(1, code);
        Assert.StartsWith("no solution within 1 actions (", output);
    }

    [Fact]
    public void Check_prints_the_grid_of_every_view_of_a_campaign_level()
    {
        // Uses a level from the game's content, not the private folder, so changing the start or
        // the views of walk-1 can break this test.
        var level = Path.Combine(Vantage.Core.Levels.LevelLibrary.FindContentDirectory()!, "levels", "walk-1.json");
        var (code, stdout, stderr) = Exec("check", level);
        Assert.True(code == 0, stderr);
        Assert.Contains("views the player can reach from the start", stdout);
        Assert.Contains("view 1: rig (0, 0, 0), Side, the start", stdout);
        // A rig angle other than the start's shows that the listing goes beyond the first view.
        Assert.Contains("rig (0, 270, 0), Side", stdout);
    }

    [Fact]
    public void Check_of_a_broken_file_names_the_problem_and_exits_2()
    {
        var bad = Path.Combine(dir, "bad.json");
        // The JSON is well formed; only the component name is unknown. The message must name both
        // the file and the component, yet stay on one line.
        File.WriteAllText(bad, "{ \"objects\": [ { \"id\": \"x\", \"components\": { \"NoSuchThing\": {} } } ] }");
        var (code, stdout, stderr) = Exec("check", bad);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.Contains("bad.json", stderr);
        Assert.Contains("NoSuchThing", stderr);
        Assert.Single(stderr.Trim().Split('\n'));
    }

    [Fact]
    public void Author_runs_the_command_and_saves_what_it_made()
    {
        var file = Path.Combine(dir, "menu.json");
        var (code, _, stderr) = Exec("author", file, "--object", "menu", "--command", "Change button index text");
        Assert.True(code == 0, stderr);
        // Loads the file again from disk into a new game, so the assertions see what was saved and
        // not what the command held in memory.
        var doc = Vantage.Core.Levels.LevelLibrary.LoadFile(file);
        var game = new Game();
        doc.BuildForEditing(game.Scene);
        var b1 = game.Scene.FindById("b1")!;
        // Buttons are numbered from 0 in the order of the panel's children, so b1 gets the text
        // "1" and a call of LoadLevel with argument 1.
        Assert.Equal("1", b1.GetComponent<UIText>()!.text);
        var button = b1.GetComponent<UIButton>()!;
        Assert.Equal((nameof(MainCanvas.LoadLevel), 1), (button.method, button.argument));

        (code, _, stderr) = Exec("author", file, "--object", "menu", "--command", "fly away");
        // An unknown label is bad input, and the message quotes it back.
        Assert.Equal(2, code);
        Assert.Contains("no command \"fly away\"", stderr);
    }
}

/// <summary>
/// Covers the check made when levels are opened: a fault in a later level must show at once, not
/// when the player gets there.
/// </summary>
public class StartupCheckTests
{
    [Fact]
    public void Every_level_of_the_order_is_checked_before_play_starts()
    {
        // The first level is valid and the second is not, so a check that stopped after the first
        // would pass wrongly. Object x stands on the second line of b.json, hence "b.json:2" in
        // the message.
        using var content = new Vantage.Tests.Core.Levels.TempContent(
            ("levels/a.json", "{ \"objects\": [] }\n"),
            ("levels/b.json", "{ \"objects\": [\n  { \"id\": \"x\", \"components\": { \"Nope\": {} } }\n] }\n"));
        content.Write("order.json", "{ \"scenes\": [\"levels/a.json\", \"levels/b.json\"] }\n");
        var e = Assert.Throws<CliException>(() => LevelSources.OpenChecked(null, content.Dir));
        Assert.Contains("b.json:2: object 'x'", e.Message);

        // With the fault mended the same folder opens, which shows that the refusal came from that
        // object alone.
        content.Write("levels/b.json", "{ \"objects\": [] }\n");
        Assert.Equal(2, LevelSources.OpenChecked(null, content.Dir).Count);
    }
}

/// <summary>
/// Plays a level from the game's content with the solution stored beside it, so a change to
/// walking, timing or the level that spoils that solution fails here.
/// </summary>
public class RunFileTests
{
    [Fact]
    public void Run_plays_a_level_file_given_by_path()
    {
        var content = Vantage.Core.Levels.LevelLibrary.FindContentDirectory()!;
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Commands.Execute(new[]
        {
            "run", "--file", Path.Combine(content, "levels", "walk-1.json"),
            "--script", Path.Combine(content, "levels", "walk-1.solution"), "--max-seconds", "60",
        }, o, e);
        Assert.True(code == 0, e.ToString());
        Assert.Equal("level 0 finished", o.ToString().Trim());
    }
}

/// <summary>
/// Covers failures that come from the system rather than from the arguments. The tests rely on
/// /proc, Unix file modes and bash; the attribute tells the platform analyser so.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class CommandFaultTests
{
    private static (int code, string stdout, string stderr) Exec(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Commands.Execute(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    private static string Level(string name) => Path.Combine(Vantage.Core.Levels.LevelLibrary.FindContentDirectory()!, "levels", name);

    /// <summary>
    /// The first and third rows are refused for their folder: one exists but takes no new files,
    /// the other does not exist. The second fails earlier, on the missing .png ending, as the
    /// "shot:" in its message shows.
    /// </summary>
    [Theory]
    [InlineData("/proc/x.png", "vantage: cannot write /proc/x.png: /proc does not take new files")]
    [InlineData("/tmp", "vantage: shot: --out must name a .png file, not '/tmp'")]
    [InlineData("/no/such/dir/x.png", "vantage: cannot write /no/such/dir/x.png: its folder /no/such/dir does not exist")]
    public void A_picture_that_cannot_be_saved_is_refused_before_any_window_opens(string output, string message)
    {
        // No display is needed to get this far: the output is checked first.
        var (code, stdout, stderr) = Exec("shot", "--file", Level("walk-1.json"), "--out", output);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.Equal(message, stderr.Trim());
    }

    [Fact]
    public void Author_on_a_file_it_may_not_write_says_so_before_running()
    {
        var dir = Path.Combine(Path.GetTempPath(), $"vantage-ro-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        try
        {
            var file = Path.Combine(dir, "row.json");
            File.WriteAllText(file, "{ \"objects\": [ { \"id\": \"tool\" } ] }");
            // Leaves the owner the right to read only, so the level can still be loaded but not
            // saved.
            File.SetUnixFileMode(file, UnixFileMode.UserRead);
            // The object has no components, so it offers no such command. The expected message is
            // about writing all the same, which proves that the file is checked before the command
            // is looked up.
            var (code, _, stderr) = Exec("author", file, "--object", "tool", "--command", "spawn row");
            Assert.Equal(2, code);
            Assert.Equal($"vantage: cannot write {file}: is read-only", stderr.Trim());
        }
        finally
        {
            // On Unix, deleting a file needs write access to its folder, not to the file, so the
            // read-only level does not block the clean-up.
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Starts the real program, because the display is chosen through environment variables and the
    /// exit code of a whole process is what counts.
    /// </summary>
    [Fact]
    public async Task A_display_that_does_not_answer_is_one_line_not_a_crash()
    {
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { WindowTestTools.ProgramPath, "shot", "--file", Level("walk-1.json"), "--out", Path.Combine(Path.GetTempPath(), "never.png") })
            psi.ArgumentList.Add(a);
        // The test counts on no X server using display number 987. WAYLAND_DISPLAY is removed so
        // that a Wayland session on the test machine cannot be used instead.
        psi.Environment["DISPLAY"] = ":987";
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Reading starts before the wait, so the child cannot block on a full error pipe.
        var stderr = p.StandardError.ReadToEndAsync();
        // After 60 seconds the wait throws, so a child that hangs fails the test instead of
        // stalling the run.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await p.WaitForExitAsync(limit.Token);
        Assert.Equal(2, p.ExitCode);
        Assert.Equal("vantage: cannot open display ':987': no X server answers there", (await stderr).Trim());
    }

    [Fact]
    public async Task A_save_larger_than_the_system_allows_is_one_line_and_leaves_the_old_file_whole()
    {
        var content = Vantage.Core.Levels.LevelLibrary.FindContentDirectory()!;
        var dir = Path.Combine(Path.GetTempPath(), $"vantage-big-{Guid.NewGuid():N}");
        try
        {
            // The level needs its templates beside it, so they are copied into a content folder
            // made for this test.
            foreach (var folder in new[] { "templates", "abilities" })
            {
                Directory.CreateDirectory(Path.Combine(dir, folder));
                foreach (var f in Directory.GetFiles(Path.Combine(content, folder))) File.Copy(f, Path.Combine(dir, folder, Path.GetFileName(f)));
            }
            File.WriteAllText(Path.Combine(dir, "order.json"), "{ \"scenes\": [\"big.json\"] }\n");
            var level = new System.Text.StringBuilder("{\n  \"objects\": [\n    { \"id\": \"stage\", \"template\": \"stage\" },\n");
            // Each of these entries ends with a comma, so the "last" object below closes the list
            // without one, as JSON requires. The invariant culture keeps the numbers free of local
            // formatting.
            for (int i = 0; i < 4000; i++) level.Append(System.Globalization.CultureInfo.InvariantCulture, $"    {{ \"id\": \"b{i}\", \"template\": \"block\", \"position\": [{i}, 0, 0] }},\n");
            level.Append("    { \"id\": \"last\", \"template\": \"block\" }\n  ]\n}\n");
            var file = Path.Combine(dir, "big.json");
            File.WriteAllText(file, level.ToString());
            var before = File.ReadAllBytes(file);
            // Guards the set-up: bash counts "ulimit -f 128" in blocks of 1024 bytes, which makes
            // 131,072 bytes, and a level above 204,800 bytes is sure to exceed it when saved at a
            // similar size.
            Assert.True(before.Length > 200 * 1024);

            // A limit on file sizes below the level's, with the signal that would kill the writer ignored,
            // so the write itself fails as it does on a file system that takes no larger file. (Executable
            // memory that the runtime maps from a file needs the limit lifted.)
            var psi = new System.Diagnostics.ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add("-c");
            // After "-c", bash takes the next two arguments as $0 and $1: the program and the
            // level file. "exec" replaces the shell with dotnet, which keeps the ignored signal
            // and the size limit, and its exit code is the one the test reads.
            psi.ArgumentList.Add("trap '' XFSZ; ulimit -f 128; exec dotnet \"$0\" author \"$1\" --object stage --command 'initialize data'");
            psi.ArgumentList.Add(WindowTestTools.ProgramPath);
            psi.ArgumentList.Add(file);
            psi.Environment["DOTNET_EnableWriteXorExecute"] = "0";
            using var p = System.Diagnostics.Process.Start(psi)!;
            // Both pipes are drained while the child runs, since either one filling up could block
            // it.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await p.WaitForExitAsync(limit.Token);
            string err = (await stderr).Trim();
            Assert.True(p.ExitCode == 2, $"exit {p.ExitCode}: {err}");
            Assert.Equal($"vantage: {file}: not saved: the file is larger than the file system allows; the file on disk is unchanged", err);
            // The failed save must leave the old content byte for byte, not a file cut off at the
            // limit.
            Assert.Equal(before, File.ReadAllBytes(file));
            // No partly written temporary file may stay behind. GetFiles looks at the top folder
            // only, so the copied templates and abilities do not count.
            Assert.Equal(new[] { "big.json", "order.json" }, Directory.GetFiles(dir).Select(Path.GetFileName).Order());
            Assert.DoesNotContain("saved", await stdout);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// None of these is an ordinary level file: a device whose data never ends, a file the kernel
    /// makes up on reading, and a directory. Reading /dev/zero to its end would never return, so it
    /// has to be refused without that.
    /// </summary>
    [Theory]
    [InlineData("/dev/zero")]
    [InlineData("/proc/self/status")]
    [InlineData("/tmp")]
    public void Special_files_given_as_levels_are_refused(string path)
    {
        var (code, _, stderr) = Exec("check", path);
        Assert.Equal(2, code);
        Assert.Single(stderr.Trim().Split('\n'));
        // Only the prefix with the path is compared, so the reason given may differ from one kind
        // of file to another.
        Assert.StartsWith($"vantage: {path}: ", stderr);
    }
}
