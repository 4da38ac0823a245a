/*
 * Tests how PlayScript turns lines such as "0.5 key ctrl+S" into timed steps, and how a player
 * feeds those steps to a game's input. Parsing tests check the steps or the FormatException, whose
 * message starts with the source name and line number. Playback tests work a frame by hand in the
 * order Feed, Step, EndFrame, because key states have to be read between Feed and EndFrame.
 */
using System.Diagnostics;

namespace Vantage.Tests.Core.Play;

public class PlayScriptTests
{
    /// <summary>
    /// Numbers are among the cases because Enum.TryParse accepts numeric text, so a parser leaning
    /// on it alone would let "999" or "3" through. The others are unknown or cut-off names and
    /// chords with a wrong, repeated or missing part.
    /// </summary>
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
        // Modifiers combine as flags, and their names are read in any case; "control" means the
        // same as "ctrl".
        Assert.Equal(new[] { PlayScript.Chord.Ctrl, PlayScript.Chord.Shift, PlayScript.Chord.Ctrl | PlayScript.Chord.Shift }, s.Steps.Select(x => x.Chord));

        var game = new Game();
        var player = new ScriptPlayer(game, PlayScript.Parse("0 key ctrl+shift+Y"));
        // Feed presses the keys for the step due at 0. Looking before Step shows the modifiers
        // already held in the very frame in which the key goes down.
        player.Feed();
        Assert.True(game.Input.GetKeyDown(Key.Y));
        Assert.True(game.Input.GetKey(Key.LeftControl) && game.Input.GetKey(Key.LeftShift));
        game.Step(FixedStepLoop.StepSeconds);
        game.Input.EndFrame();
        // No step is left to play, so this second Feed only lets go of what the first one pressed.
        player.Feed();
        Assert.False(game.Input.GetKey(Key.LeftControl) || game.Input.GetKey(Key.LeftShift) || game.Input.GetKey(Key.Y));
    }

    [Theory]
    [InlineData("oops")]
    [InlineData("soon tap x")]
    [InlineData("1 dance")]
    public void A_bad_line_is_quoted_short_and_on_one_line(string start)
    {
        // Ten million characters after each start: with no space at all, with a time that is not a
        // number, and with an unknown verb. Each way of failing has to shorten what it quotes.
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
            // Opening a named pipe for reading blocks until someone opens it for writing, and
            // nobody does here. Load must therefore look at the kind of file before opening it.
            string fifo = Path.Combine(dir, "pipe.txt");
            Process.Start("mkfifo", fifo)!.WaitForExit();
            var load = Task.Run(() => PlayScript.Load(fifo));
            // Load runs on its own task against a ten-second delay, so a Load that blocks fails
            // this assert instead of hanging the test run.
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

/// <summary>
/// Looks at chords together with the other arguments a step can carry, such as text, a point or a
/// face, and at how long a chord's modifiers stay down.
/// </summary>
public class PlayScriptChordTests
{
    [Fact]
    public void Chords_typed_text_the_second_button_and_faces_read_as_written()
    {
        // In the type line one space ends the verb and the next belongs to the text, which gives "
        // Two  words" with its leading space kept and the trailing one gone.
        var s = PlayScript.Parse("0.1 key ctrl+S\n0.2 key Ctrl+Shift+z\n0.3 type  Two  words \n0.4 touch2 10 20\n0.5 tap b1 -x\n0.6 key shift+PageUp", "s.txt");
        Assert.Equal((Key.S, PlayScript.Chord.Ctrl), (s.Steps[0].Key, s.Steps[0].Chord));
        Assert.Equal((Key.Z, PlayScript.Chord.Ctrl | PlayScript.Chord.Shift), (s.Steps[1].Key, s.Steps[1].Chord));
        // The line's own ends are trimmed; the spaces inside are the text's.
        Assert.Equal((PlayScript.Verb.Type, " Two  words"), (s.Steps[2].Verb, s.Steps[2].Target));
        Assert.Equal((PlayScript.Verb.Touch2, new System.Numerics.Vector2(10, 20)), (s.Steps[3].Verb, s.Steps[3].Point));
        Assert.Equal(("b1", "-x"), (s.Steps[4].Target, s.Steps[4].Face));
        Assert.Equal((Key.PageUp, PlayScript.Chord.Shift), (s.Steps[5].Key, s.Steps[5].Chord));
    }

    /// <summary>
    /// Each case names the part of the message that tells the mistake apart. "ctrl+Shift" fails
    /// because a modifier cannot stand as the chord's key.
    /// </summary>
    [Theory]
    [InlineData("0.5 key ctrl+", "unknown key")]
    [InlineData("0.5 key ctrl+ctrl+S", "unknown key")]
    [InlineData("0.5 key alt+S", "unknown key")]
    [InlineData("0.5 key ctrl+Shift", "unknown key")]
    [InlineData("0.5 tap b1 sideways", "tap's face is one of")]
    [InlineData("0.5 type", "type takes the text")]
    public void A_chord_face_or_text_that_is_not_one_is_refused(string line, string says)
    {
        var e = Assert.Throws<FormatException>(() => PlayScript.Parse(line, "s.txt"));
        Assert.StartsWith("s.txt:1: ", e.Message);
        Assert.Contains(says, e.Message);
    }

    [Fact]
    public void A_chord_holds_its_keys_for_the_frame_its_key_goes_down_only()
    {
        var game = new Game();
        var runner = new GameRunner(game);
        runner.Play(PlayScript.Parse("0 key ctrl+S\n0.5 key S"));
        // Fed by hand instead of through runner.Frame, so that the input can be read before the
        // frame ends.
        runner.Player!.Feed();
        Assert.True(game.Input.GetKeyDown(Key.S) && game.Input.Ctrl && !game.Input.Shift);
        game.Step(FixedStepLoop.StepSeconds);
        game.Input.EndFrame();
        runner.Frame();
        Assert.False(game.Input.Ctrl);
        // The plain S later comes without it.
        bool seen = false;
        // Plays on until the second S goes down, for at most 60 frames, and checks Ctrl in that
        // very frame.
        for (int i = 0; i < 60 && !seen; i++)
        {
            runner.Player.Feed();
            if (game.Input.GetKeyDown(Key.S))
            {
                seen = true;
                Assert.False(game.Input.Ctrl);
            }
            game.Step(FixedStepLoop.StepSeconds);
            game.Input.EndFrame();
        }
        // Without this the test would pass even if the later S never came, since the check inside
        // the loop would not have run.
        Assert.True(seen);
    }
}
