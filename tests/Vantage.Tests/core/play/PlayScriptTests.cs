using System.Diagnostics;

namespace Vantage.Tests.Core.Play;

public class PlayScriptTests
{
    [Theory]
    [InlineData("0.5 key 999")]
    [InlineData("0.5 key -1")]
    [InlineData("0.5 key 3")]
    [InlineData("0.5 key None")]
    [InlineData("0.5 key Lef")]
    [InlineData("0.5 key alt+Z")]
    [InlineData("0.5 key ctrl+ctrl+Z")]
    [InlineData("0.5 key ctrl+")]
    [InlineData("0.5 key +Z")]
    public void Keys_are_named_never_numbered(string line)
    {
        var e = Assert.Throws<FormatException>(() => PlayScript.Parse(line, "s.txt"));
        Assert.StartsWith("s.txt:1: unknown key '", e.Message);
    }

    [Fact]
    public void Key_names_read_in_any_case()
    {
        var s = PlayScript.Parse("0.5 key left\n1 key SPACE", "s.txt");
        Assert.Equal(new[] { Key.Left, Key.Space }, s.Steps.Select(x => x.Key));
    }

    [Fact]
    public void A_chord_holds_its_modifiers_while_its_key_goes_down_and_lets_them_go_after()
    {
        var s = PlayScript.Parse("0.5 key ctrl+Z\n1 key Shift+z\n1.5 key control+shift+Y", "s.txt");
        Assert.Equal(new[] { Key.Z, Key.Z, Key.Y }, s.Steps.Select(x => x.Key));
        Assert.Equal(new[] { PlayScript.Chord.Ctrl, PlayScript.Chord.Shift, PlayScript.Chord.Ctrl | PlayScript.Chord.Shift }, s.Steps.Select(x => x.Chord));

        var game = new Game();
        var player = new ScriptPlayer(game, PlayScript.Parse("0 key ctrl+shift+Y"));
        player.Feed();
        Assert.True(game.Input.GetKeyDown(Key.Y));
        Assert.True(game.Input.GetKey(Key.LeftControl) && game.Input.GetKey(Key.LeftShift));
        game.Step(FixedStepLoop.StepSeconds);
        game.Input.EndFrame();
        player.Feed();
        Assert.False(game.Input.GetKey(Key.LeftControl) || game.Input.GetKey(Key.LeftShift) || game.Input.GetKey(Key.Y));
    }

    [Theory]
    [InlineData("oops")]
    [InlineData("soon tap x")]
    [InlineData("1 dance")]
    public void A_bad_line_is_quoted_short_and_on_one_line(string start)
    {
        string line = start + new string('x', 10_000_000);
        var e = Assert.Throws<FormatException>(() => PlayScript.Parse("0 key Left\n" + line, "s.txt"));
        Assert.StartsWith("s.txt:2: ", e.Message);
        Assert.InRange(e.Message.Length, 1, 199);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public async Task A_script_that_is_a_pipe_or_a_folder_is_refused_without_reading()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vantage-script-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string fifo = Path.Combine(dir, "pipe.txt");
            Process.Start("mkfifo", fifo)!.WaitForExit();
            var load = Task.Run(() => PlayScript.Load(fifo));
            Assert.Same(load, await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(10))));
            Assert.Contains("not a regular file", (await Assert.ThrowsAsync<FormatException>(() => load)).Message);
            Assert.Contains("is a folder", Assert.Throws<FormatException>(() => PlayScript.Load(dir)).Message);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
