/*
 * Checks how a play script is read, both from text through PlayScript.Parse and from disk through
 * PlayScript.Load. The failing cases expect a FormatException; for bad text its message must open
 * with source name and line number. The input is kept hostile in size or kind, so a pass also
 * shows that the reader neither echoes a huge line nor hangs on a pipe.
 */
using System.Diagnostics;

namespace Vantage.Tests.Core.Play;

public class PlayScriptTests
{
    /// <summary>
    /// Numeric text is included because .NET enum parsing accepts numbers, so a plain Enum.TryParse
    /// would let "999" through.
    /// </summary>
    [Theory]
    [InlineData("0.5 key 999")]
    [InlineData("0.5 key -1")]
    [InlineData("0.5 key 3")]
    [InlineData("0.5 key None")]
    [InlineData("0.5 key Lef")]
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

    [Theory]
    [InlineData("oops")]
    [InlineData("soon tap x")]
    [InlineData("1 dance")]
    public void A_bad_line_is_quoted_short_and_on_one_line(string start)
    {
        // Ten million extra characters force the message to cut its quote, or the 199 limit below
        // fails.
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
            // Opening a pipe that has no writer blocks, so Load runs as a task and must beat the
            // ten-second delay.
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
