/*
 * Runs the game as a child process against a throwaway config, home and working folder, sends it
 * keys and clicks through xdotool, and judges it by the lines it prints, the files it leaves and
 * its exit. Session owns the process: handlers on both output streams queue the lines, and WaitFor
 * takes them off on the test's thread and keeps them in Seen. A line is taken only once, so waits
 * must follow the order in which the game prints. The steps of the test build on each other too:
 * the saved settings are read only after the game has quit.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using Vantage.Flow;

namespace Vantage.Tests.Desktop;

/// <summary>The game in a real window, driven through the X server as a player would: settings, screenshots, quitting.</summary>
[Collection("window")]
[Trait("Category", "Slow")]
public class PlaySessionTests
{
    private sealed class Session : IDisposable
    {
        private readonly Process program;
        /// <summary>
        /// Filled by the output handlers on other threads and emptied by the test's thread, hence a
        /// blocking collection and not a list.
        /// </summary>
        private readonly BlockingCollection<string> lines = new();
        public readonly List<string> Seen = new();
        public readonly string Window;

        public Session(string config, string home, string work)
        {
            var psi = new ProcessStartInfo("dotnet", $"\"{WindowTestTools.ProgramPath}\" play --level 2")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                WorkingDirectory = work,
            };
            psi.Environment["VANTAGE_AUDIO"] = "off";
            psi.Environment["XDG_CONFIG_HOME"] = config;
            psi.Environment["HOME"] = home;
            // The content folder is found from the program's own place.
            program = Process.Start(psi)!;
            // A null Data marks the end of the stream and is no line. Both streams are read all
            // the time, since a child blocks once a pipe nobody reads is full.
            program.OutputDataReceived += (_, e) => { if (e.Data is not null) lines.Add(e.Data); };
            program.ErrorDataReceived += (_, e) => { if (e.Data is not null) lines.Add(e.Data); };
            program.BeginOutputReadLine();
            program.BeginErrorReadLine();
            // With --sync the search waits for a visible window of this process to appear. It
            // prints one id per line, and the first is used.
            Window = WindowTestTools.Run("xdotool", $"search --sync --onlyvisible --pid {program.Id}", 30000).Split('\n')[0];
            // Focus is a best effort: an error or a timeout does not end the session, as Key names
            // its window by id anyway.
            try { WindowTestTools.Run("xdotool", $"windowfocus --sync {Window}", 3000); } catch (InvalidOperationException) { } catch (TimeoutException) { }
            Thread.Sleep(700);
        }

        public void Key(string key)
        {
            WindowTestTools.Run("xdotool", $"keydown --window {Window} {key}");
            // The key stays down for a while, so that a game reading the keyboard once a frame can
            // see it pressed.
            Thread.Sleep(120);
            WindowTestTools.Run("xdotool", $"keyup --window {Window} {key}");
            Thread.Sleep(250);
        }

        /// <summary>A click at a point of the game's screen (origin bottom-left) of a 1280 x 720 window.</summary>
        public void Click(float x, float y)
        {
            // xdotool counts y from the top, the game's screen from the bottom: Click(530, 300)
            // goes to pixel (530, 420).
            WindowTestTools.Run("xdotool", $"mousemove --window {Window} {(int)x} {(int)(720 - y)}");
            Thread.Sleep(150);
            WindowTestTools.Run("xdotool", "mousedown 1");
            Thread.Sleep(120);
            WindowTestTools.Run("xdotool", "mouseup 1");
            Thread.Sleep(500);
        }

        /// <summary>
        /// Takes lines until one matches or the time is up. Lines passed over on the way land in
        /// Seen and are not offered to a later call. The deadline is checked between takes of up to
        /// 200 ms, so a failed wait can run that much over.
        /// </summary>
        public bool WaitFor(Func<string, bool> match, double seconds)
        {
            var deadline = DateTime.UtcNow.AddSeconds(seconds);
            while (DateTime.UtcNow < deadline)
            {
                if (lines.TryTake(out var line, 200))
                {
                    Seen.Add(line);
                    if (match(line)) return true;
                }
            }
            return false;
        }

        public bool Exited(int ms) => program.WaitForExit(ms);

        public void Dispose()
        {
            // Kills the whole process tree, so a failed assertion leaves no game window behind for
            // the next test.
            if (!program.HasExited) program.Kill(true);
            program.WaitForExit(5000);
            program.Dispose();
        }
    }

    [WindowFact(needsXdotool: true)]
    public void A_corrupt_settings_file_is_kept_aside_and_reported_once_F12_saves_only_the_games_picture_and_quit_asks_then_remembers_the_window()
    {
        var root = Directory.CreateTempSubdirectory("vantage-session-").FullName;
        string config = Path.Combine(root, "config"), home = Path.Combine(root, "home"), work = Path.Combine(root, "work");
        Directory.CreateDirectory(Path.Combine(config, "vantage"));
        Directory.CreateDirectory(home);
        Directory.CreateDirectory(work);
        string settingsFile = Path.Combine(config, "vantage", "settings.json");
        // Cut off after a key, so it is not valid JSON. It must be in place before the session
        // starts.
        File.WriteAllText(settingsFile, "{ \"musicVolume\": 0.5, \"fullScreen\": ");

        using var s = new Session(config, home, work);
        Assert.True(s.WaitFor(l => l.Contains("could not be read", StringComparison.Ordinal), 5), string.Join("\n", s.Seen));

        // No pictures folder in this home: the picture goes to the working folder, and the game says so.
        s.Key("F12");
        Assert.True(s.WaitFor(l => l.StartsWith("Screenshot saved to ", StringComparison.Ordinal), 5), string.Join("\n", s.Seen));
        var shots = Directory.GetFiles(work, "vantage-*.png");
        Assert.Single(shots);
        Assert.True(new FileInfo(shots[0]).Length > 10_000);
        // Only the game's own picture: the window library's F12 capture writes nothing.
        Assert.Equal(new[] { shots[0] }, Directory.GetFiles(work));

        WindowTestTools.Run("xdotool", $"windowmove {s.Window} 60 40");
        Thread.Sleep(400);
        // Esc opens the menu; Quit asks; the question's Quit ends the game.
        s.Key("Escape");
        // 640 + 365 is 1005 across and 100 up, which is pixel (1005, 620) from the top.
        s.Click(640 + 365, 100);
        // Waits half a second for an exit that must not come: false means the game is still
        // running.
        Assert.False(s.Exited(500), "quit without asking");
        s.Click(640 - 110, 360 - 60);
        Assert.True(s.Exited(10000), "the game did not quit: " + string.Join("\n", s.Seen));
        Assert.Single(s.Seen, l => l.Contains("could not be read", StringComparison.Ordinal));

        // The corrupt file was kept aside, then replaced by a whole one that remembers the window.
        Assert.Equal("{ \"musicVolume\": 0.5, \"fullScreen\": ", File.ReadAllText(settingsFile + ".bad"));
        using var doc = JsonDocument.Parse(File.ReadAllText(settingsFile));
        var window = doc.RootElement.GetProperty("window");
        Assert.Equal(1280, window.GetProperty("width").GetInt32());
        Assert.Equal(720, window.GetProperty("height").GetInt32());
        // The window was moved to x = 60; 20 pixels either way are allowed.
        Assert.InRange(window.GetProperty("x").GetInt32(), 40, 80);
        Assert.False(File.Exists(settingsFile + $".{Environment.ProcessId}.tmp"));
        Assert.Empty(Directory.GetFiles(Path.Combine(config, "vantage"), "*.tmp"));
    }
}
