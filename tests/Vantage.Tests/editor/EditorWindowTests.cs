using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using Vantage.Editor;
using Vantage.Flow;
using Vantage.Tests.Core.Levels;
using Vantage.Tests.Desktop;

namespace Vantage.Tests.Editor;

/// <summary>
/// The editor in a real window, driven by real clicks and keys through the X server: a level built from
/// nothing, checked, its solution shown as a ghost, played to the flower, saved, found on the "Your
/// levels" page and played again after a restart. A headless twin of the editor gets every input too,
/// so the test knows where each face and button is on the screen, and what the saved file must hold.
/// With VANTAGE_SHOTS set, the screenshots of each step are copied there.
/// </summary>
[Collection("window")]
[Trait("Category", "Slow")]
public sealed class EditorWindowTests
{
    [WindowFact(needsXdotool: true)]
    public void A_level_built_from_nothing_at_1280x720_is_checked_shown_played_saved_and_played_again() => Run(1280, 720);

    [WindowFact(needsXdotool: true)]
    public void A_level_built_from_nothing_at_800x600_is_checked_shown_played_saved_and_played_again() => Run(800, 600);

    private sealed class Program : IDisposable
    {
        private readonly Process process;
        private readonly BlockingCollection<string> lines = new();
        public readonly List<string> Seen = new();
        public readonly string Window;
        private readonly int height;

        public Program(string args, int height, IReadOnlyDictionary<string, string> env, string work)
        {
            this.height = height;
            var psi = new ProcessStartInfo("dotnet", $"\"{WindowTestTools.ProgramPath}\" {args}")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                WorkingDirectory = work,
            };
            foreach (var (k, v) in env) psi.Environment[k] = v;
            process = Process.Start(psi)!;
            process.OutputDataReceived += (_, e) => { if (e.Data is not null) lines.Add(e.Data); };
            process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lines.Add(e.Data); };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            Window = WindowTestTools.Run("xdotool", $"search --sync --onlyvisible --pid {process.Id}", 60000).Split('\n')[0];
            try { WindowTestTools.Run("xdotool", $"windowfocus --sync {Window}", 3000); } catch (InvalidOperationException) { } catch (TimeoutException) { }
            Thread.Sleep(1500);
        }

        public void Key(string key)
        {
            WindowTestTools.Run("xdotool", $"keydown --window {Window} {key}");
            Thread.Sleep(120);
            WindowTestTools.Run("xdotool", $"keyup --window {Window} {key}");
            Thread.Sleep(300);
        }

        public void Type(string text)
        {
            WindowTestTools.Run("xdotool", $"type --window {Window} --delay 60 \"{text}\"");
            Thread.Sleep(300);
        }

        /// <summary>A real click at a point of the game's screen (origin bottom-left).</summary>
        public void Click(Vector2 p)
        {
            WindowTestTools.Run("xdotool", $"mousemove --window {Window} {(int)MathF.Round(p.X)} {(int)MathF.Round(height - p.Y)}");
            Thread.Sleep(150);
            WindowTestTools.Run("xdotool", "mousedown 1");
            Thread.Sleep(150);
            WindowTestTools.Run("xdotool", "mouseup 1");
            Thread.Sleep(450);
        }

        public bool WaitFor(Func<string, bool> match, double seconds)
        {
            var deadline = DateTime.UtcNow.AddSeconds(seconds);
            while (DateTime.UtcNow < deadline)
                if (lines.TryTake(out var line, 200))
                {
                    Seen.Add(line);
                    if (match(line)) return true;
                }
            return false;
        }

        public void Drain()
        {
            while (lines.TryTake(out var l)) Seen.Add(l);
        }

        public bool Exited(int ms) => process.WaitForExit(ms);

        public void Dispose()
        {
            if (!process.HasExited) process.Kill(true);
            process.WaitForExit(5000);
            process.Dispose();
        }
    }

    // The twin: the same editor, headless, fed the same input.
    private sealed class Twin
    {
        public readonly EditorSession Session;
        public Twin(EditorSession s) => Session = s;

        public Game Game => Session.Active;

        public void Steps(int n)
        {
            for (int i = 0; i < n; i++) Session.Step(FixedStepLoop.StepSeconds);
        }

        public void Touch(Vector2 p)
        {
            Game.Input.SetTouch(TouchPhase.Began, p);
            Steps(1);
            Game.Input.SetTouch(TouchPhase.Ended, p);
            Steps(30);
        }

        public void Key(Key k, bool ctrl = false, bool shift = false)
        {
            // The window's loop takes Esc from the ghost and from play, as the real one does.
            if (k == Vantage.Core.Input.Key.Escape && Session.Escape())
            {
                Steps(20);
                return;
            }
            var g = Game;
            if (ctrl) g.Input.PressKey(Vantage.Core.Input.Key.LeftControl);
            if (shift) g.Input.PressKey(Vantage.Core.Input.Key.LeftShift);
            g.Input.PressKey(k);
            Steps(1);
            g.Input.ReleaseKey(Vantage.Core.Input.Key.LeftControl);
            g.Input.ReleaseKey(Vantage.Core.Input.Key.LeftShift);
            g.Input.ReleaseKey(k);
            Steps(20);
        }

        public void Type(string text)
        {
            Game.Input.TypedText = text;
            Steps(10);
        }

        public Vector2 Face(string id, string face)
        {
            var o = Game.Scene.FindById(id) ?? throw new InvalidOperationException($"no {id} in the twin");
            Assert.True(ScriptPlayer.TryScreenPointOfFace(Game, o, face, out var p), $"the {face} face of {id} is not in sight");
            return p;
        }

        public Vector2 Tap(string id)
        {
            var o = Game.Scene.FindById(id) ?? throw new InvalidOperationException($"no {id} in the twin");
            Assert.True(ScriptPlayer.TryScreenPointOf(Game, o, out var p), $"{id} is not on screen");
            return p;
        }

        public Vector2 Floor(float x, float z) => Game.MainCamera!.WorldToScreenPoint(new Vector3(x, -0.5f, z), Game.Screen.Width, Game.Screen.Height);

        public Vector2 Button(string id)
        {
            var o = Game.Scene.FindById(id) ?? throw new InvalidOperationException($"no {id} in the twin");
            var p = o.transform.Position;
            return new Vector2(p.X, p.Y);
        }
    }

    private static void Run(int w, int h)
    {
        var root = Directory.CreateTempSubdirectory("vantage-editor-window-").FullName;
        string home = Path.Combine(root, "home"), data = Path.Combine(root, "data"), config = Path.Combine(root, "config"), work = Path.Combine(root, "work");
        foreach (var d in new[] { Path.Combine(home, "Pictures"), data, Path.Combine(config, "vantage"), work }) Directory.CreateDirectory(d);
        // The game after the restart opens at the same size.
        File.WriteAllText(Path.Combine(config, "vantage", "settings.json"), $"{{ \"window\": {{ \"x\": 0, \"y\": 0, \"width\": {w}, \"height\": {h} }} }}\n");
        var env = new Dictionary<string, string>
        {
            ["VANTAGE_AUDIO"] = "off", ["HOME"] = home, ["XDG_DATA_HOME"] = data, ["XDG_CONFIG_HOME"] = config,
        };
        string levels = Path.Combine(data, "vantage", "levels");
        string twinLevels = Path.Combine(root, "twin-levels");
        var shots = new Shots(Path.Combine(home, "Pictures"), $"{w}x{h}");

        var twinDoc = EditorDocument.New(Path.Combine(twinLevels, "untitled.json"), RepoContent.Dir, LevelKind.Cat, NewLevel.DefaultTitle, placeChosen: false);
        var twin = new Twin(new EditorSession(twinDoc, twinLevels));
        twin.Session.Editor.Screen.Width = w;
        twin.Session.Editor.Screen.Height = h;
        twin.Steps(5);

        using (var real = new Program($"edit --size {w}x{h}", h, env, work))
        {
            void Click(Vector2 p) { real.Click(p); twin.Touch(p); }
            void Key(string x, Key k, bool ctrl = false, bool shift = false) { real.Key(x); twin.Key(k, ctrl, shift); }

            // The title, typed into the level's panel.
            Click(twin.Button("editor/title"));
            Click(twin.Button("editor/field-0"));
            for (int i = 0; i < NewLevel.DefaultTitle.Length; i++) Key("BackSpace", Vantage.Core.Input.Key.Backspace);
            real.Type("Stairs up");
            twin.Type("Stairs up");
            Key("Return", Vantage.Core.Input.Key.Enter);
            shots.Take(real, "1-title");
            Key("Escape", Vantage.Core.Input.Key.Escape);

            // Eight blocks on the ground, the cat at one end and a gear at the other, then seven raised one
            // cell along the line of sight and away from them: seen from the start nothing joins the two,
            // and a quarter turn of the world makes the ground's last and the raised first touch in the
            // picture only. The way to the flower is that turn, then one tap.
            Click(twin.Floor(3, 3));
            foreach (var (on, face) in new[] { ("b1", "-x"), ("b2", "-x"), ("b3", "-x"), ("b4", "-z"), ("b5", "-z"), ("b6", "-x"), ("b7", "-x") })
                Click(twin.Face(on, face));
            Click(twin.Floor(-4, 2));
            Key("shift+Page_Up", Vantage.Core.Input.Key.PageUp, shift: true);
            foreach (var (on, face) in new[] { ("b9", "-x"), ("b10", "-x"), ("b11", "-z"), ("b12", "-z"), ("b13", "-x"), ("b14", "-x") })
                Click(twin.Face(on, face));
            Key("4", Vantage.Core.Input.Key.Digit4);
            Click(twin.Face("b1", "top"));
            Key("3", Vantage.Core.Input.Key.Digit3);
            Click(twin.Face("b15", "top"));
            Key("5", Vantage.Core.Input.Key.Digit5);
            Click(twin.Face("b8", "top"));
            var editor = twin.Session.Controller;
            Assert.Equal(15, twinDoc.Text.Split("\"template\": \"tile\"").Length - 1);
            Assert.Equal(0, editor.Joins.Count(j => j.PictureOnly));
            Key("e", Vantage.Core.Input.Key.E);
            twin.Steps(60);
            Thread.Sleep(1000);
            var only = Assert.Single(editor.Joins, j => j.PictureOnly);
            Assert.Equal(new[] { "b8", "b9" }, new[] { only.A.id, only.B.id }.Order(StringComparer.Ordinal));
            shots.Take(real, "2-built");

            // Checked in the background: the turn, then the tap.
            Key("c", Vantage.Core.Input.Key.C);
            var deadline = DateTime.UtcNow.AddSeconds(120);
            while (editor.Checking && DateTime.UtcNow < deadline) { Thread.Sleep(50); twin.Steps(1); }
            twin.Steps(5);
            Assert.True(editor.Report is { Solved: true, Par: 2 }, editor.Report?.Line);
            Assert.Equal("tap b15", editor.Report!.Steps[^1]);
            Thread.Sleep(2500);
            shots.Take(real, "3-checked");

            // The solution as a ghost, step by step to the flower, then back to the edit.
            Key("g", Vantage.Core.Input.Key.G);
            Assert.Equal(EditorSession.Mode.Ghost, twin.Session.Current);
            var ghost = twin.Session.Ghost!;
            int frames = 0;
            while (ghost.Step < 2 && frames++ < 60 * 30) twin.Steps(1);
            Thread.Sleep(frames * 1000 / 60 + 1200);
            shots.Take(real, "4-ghost");
            int more = 0;
            while (twin.Session.Current == EditorSession.Mode.Ghost && more++ < 60 * 60) twin.Steps(1);
            Assert.True(ghost.Finished, "the ghost did not reach the flower");
            Assert.Equal(EditorSession.Mode.Edit, twin.Session.Current);
            Thread.Sleep(more * 1000 / 60 + 1500);

            // Played as a player plays it: a walk to the gear, the turn keys it gives, a tap on the
            // flower's block and a walk through the join.
            Key("p", Vantage.Core.Input.Key.P);
            Assert.NotNull(twin.Session.PlayGame);
            twin.Steps(60);
            Thread.Sleep(1000);
            Click(twin.Tap("b8"));
            twin.Steps(240);
            Thread.Sleep(4000);
            Key("Left", Vantage.Core.Input.Key.Left);
            twin.Steps(90);
            Thread.Sleep(1500);
            Click(twin.Tap("b15"));
            var target = twin.Session.PlayGame!.Scene.FindFirst<Target>()!;
            frames = 0;
            while (!target.ReachedTarget && frames++ < 60 * 30) twin.Steps(1);
            Assert.True(target.ReachedTarget);
            Thread.Sleep(frames * 1000 / 60 + 700);
            shots.Take(real, "5-played");
            Key("Escape", Vantage.Core.Input.Key.Escape);
            Assert.Equal(EditorSession.Mode.Edit, twin.Session.Current);

            Key("ctrl+s", Vantage.Core.Input.Key.S, ctrl: true);
            shots.Take(real, "6-saved");
            string saved = Path.Combine(levels, "stairs-up.json");
            Assert.True(File.Exists(saved), string.Join("\n", Directory.GetFiles(data, "*", SearchOption.AllDirectories)));
            Assert.Equal(File.ReadAllBytes(Path.Combine(twinLevels, "stairs-up.json")), File.ReadAllBytes(saved));
            Assert.Equal(2, LevelLibrary.LoadFile(saved).Par);

            // Esc steps out: the selection, the tool, then the editor.
            for (int i = 0; i < 3 && !real.Exited(300); i++)
            {
                // The last one closes the window under xdotool's feet.
                try { real.Key("Escape"); } catch (InvalidOperationException) { }
            }
            // A key let go after its window closed would stay down for the next window to see.
            try { WindowTestTools.Run("xdotool", "keyup Escape"); } catch (InvalidOperationException) { }
            Assert.True(real.Exited(10000), "the editor did not close");
        }

        // After a restart, the game lists the level on its "Your levels" page and plays it again.
        var game = new Game();
        game.Log.Sink = null;
        game.Screen.Width = w;
        game.Screen.Height = h;
        var store = new ProgressStore(null);
        game.Globals.Set(store);
        game.Globals.Set(new UserLevelShelf(levels, RepoContent.Dir));
        game.Scenes.Source = LevelLibrary.Open(RepoContent.Dir);
        game.Scenes.LoadNow(0);
        var runner = new GameRunner(game);
        // The game warms up before its first frame, and a key pressed before that is lost: it says when it draws.
        var playEnv = new Dictionary<string, string>(env) { ["VANTAGE_TIMING"] = "1" };
        using (var real = new Program("play --level 0", h, playEnv, work))
        {
            Assert.True(real.WaitFor(l => l.Contains("timing: first frame", StringComparison.Ordinal), 60), string.Join("\n", real.Seen));
            Thread.Sleep(1000);
            real.Key("m");
            game.Input.PressKey(Vantage.Core.Input.Key.M);
            runner.RunFrames(60);
            Thread.Sleep(600);
            var tab = game.Scene.FindById("loader/tab-yours")!.transform.Position;
            real.Click(new Vector2(tab.X, tab.Y));
            game.Scene.FindFirst<MainCanvas>()!.ShowYourLevels();
            runner.RunFrames(30);
            var page = game.Scene.FindFirst<UserLevelsPage>()!;
            Assert.Equal(new[] { "stairs-up" }, page.Entries.Select(e => e.Name));
            shots.Take(real, "7-your-levels");
            var play = page.PlayButtons[0].transform.Position;
            real.Click(new Vector2(play.X, play.Y));
            game.Pointer.PressButton(page.PlayButtons[0]);
            Assert.True(runner.RunUntil(() => game.Scenes.Extra is not null, 120));
            runner.RunFrames(90);
            Thread.Sleep(2000);
            // The same three moves: the gear, the turn it allows, the flower.
            void Tap(string id)
            {
                Assert.True(ScriptPlayer.TryScreenPointOf(game, game.Scene.FindById(id)!, out var p), id);
                real.Click(p);
                game.Input.SetTouch(TouchPhase.Began, p);
                runner.RunFrames(1);
                game.Input.SetTouch(TouchPhase.Ended, p);
            }
            Tap("b8");
            runner.RunFrames(240);
            Thread.Sleep(4000);
            real.Key("Left");
            game.Input.PressKey(Vantage.Core.Input.Key.Left);
            runner.RunFrames(1);
            game.Input.ReleaseKey(Vantage.Core.Input.Key.Left);
            runner.RunFrames(90);
            Thread.Sleep(1500);
            Tap("b15");
            var reached = game.Scene.FindFirst<Target>()!;
            int walk = 0;
            while (!reached.ReachedTarget && walk++ < 60 * 30) runner.RunFrames(1);
            Assert.True(reached.ReachedTarget, "the headless game did not reach the flower");
            Thread.Sleep(walk * 1000 / 60 + 700);
            shots.Take(real, "8-played-again");
            // The level's end opens the list again, with the best now kept.
            Thread.Sleep(7000);
            shots.Take(real, "9-best");
            real.Drain();
            Assert.True(File.Exists(Path.Combine(data, "vantage", "progress.json")), string.Join("\n", real.Seen));
            var progress = File.ReadAllText(Path.Combine(data, "vantage", "progress.json"));
            Assert.True(progress.Contains("\"yours/stairs-up\": ", StringComparison.Ordinal), progress + string.Join("\n", real.Seen.Where(l => !l.StartsWith("timing: update", StringComparison.Ordinal) || l.Contains("key", StringComparison.Ordinal) || l.Contains("tap", StringComparison.Ordinal))));
        }
    }

    // F12 pictures, named by step, copied where VANTAGE_SHOTS says (the test keeps none itself).
    private sealed class Shots(string pictures, string size)
    {
        private readonly string? keep = Environment.GetEnvironmentVariable("VANTAGE_SHOTS");

        public void Take(Program real, string step)
        {
            var before = Directory.GetFiles(pictures, "*.png").ToHashSet();
            real.Key("F12");
            string? made = null;
            for (int i = 0; i < 40 && made is null; i++)
            {
                made = Directory.GetFiles(pictures, "*.png").FirstOrDefault(f => !before.Contains(f) && new FileInfo(f).Length > 0);
                if (made is null) Thread.Sleep(100);
            }
            Assert.True(made is not null, $"no picture for {step}");
            Thread.Sleep(200);
            if (keep is null) return;
            Directory.CreateDirectory(keep);
            File.Copy(made!, Path.Combine(keep, $"{size}-{step}.png"), overwrite: true);
        }
    }
}
