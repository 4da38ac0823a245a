using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Text.RegularExpressions;
using System.Threading;
using Vantage.Desktop.Audio;
using Xunit.Abstractions;

namespace Vantage.Tests.Desktop.Audio;

// Plays through the real audio device in a child process, so the device's native state never
// touches the test host, and records what reaches the sound server.
[Collection(nameof(RaylibSoundTests))]
public class RaylibSoundTests
{
    readonly ITestOutputHelper _out;

    public RaylibSoundTests(ITestOutputHelper output) => _out = output;

    // A busy sound server now and then refuses a new client for a moment; the device is only
    // judged once it has opened, so such a refusal is tried again.
    (int code, string output) PlayInChild(string? sink, string name, double seconds, params (string key, string value)[] env)
    {
        var result = PlayInChildOnce(sink, name, seconds, env);
        for (int attempt = 1; attempt < 3 && sink is not null && result.code == 2
             && result.output.Contains("Failed to initialize playback device", StringComparison.Ordinal); attempt++)
        {
            _out.WriteLine($"{name}: the sound server refused the device, trying again ({attempt})");
            Thread.Sleep(500);
            result = PlayInChildOnce(sink, name, seconds, env);
        }
        return result;
    }

    (int code, string output) PlayInChildOnce(string? sink, string name, double seconds, params (string key, string value)[] env)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "vantage.dll");
        Assert.True(File.Exists(dll), $"{dll} missing");
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var psi = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in new[] { dll, SoundCheck.Command, name, seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        if (sink is not null) psi.Environment["PULSE_SINK"] = sink;
        foreach (var (key, value) in env) psi.Environment[key] = value;
        using var p = Process.Start(psi)!;
        var so = p.StandardOutput.ReadToEndAsync();
        var se = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(30000))
        {
            p.Kill(entireProcessTree: true);
            return (-1, "child timed out");
        }
        return (p.ExitCode, so.Result + se.Result);
    }

    [SoundDeviceFact]
    public void Click_and_music_reach_the_sound_server()
    {
        using var sink = new SoundRig.Sink();
        var results = new List<string>();
        foreach (string name in new[] { "click", "bgm1" })
        {
            using var rec = new SoundRig.Recording(sink);
            var (code, output) = PlayInChild(sink.name, name, 1.5);
            var (rms, peak, seconds) = rec.SoxStat();
            _out.WriteLine($"{name}: exit {code}, recorded {seconds:0.00} s, RMS {rms:0.0000}, peak {peak:0.0000}");
            Assert.True(code == 0, $"vantage sound-check {name} failed ({code}):\n{output}");
            Assert.True(rms > 0.01, $"{name}: recording is silent (RMS {rms}, peak {peak}, {seconds:0.00} s)\n{output}");
            // A loaded machine can start two one-shots in the same instant, and two clicks together
            // may reach full scale; only the music, one steady stream, must never clip.
            if (name != "click") Assert.True(peak < 0.99, $"{name}: recording clips (peak {peak})");
            Assert.Contains("allocated 0 bytes while playing", output);
            if (name == "click")
            {
                // One shot every quarter second for 1.5 s, taking each of the clip's voices in
                // turn. With only the first voice working two would be heard; a busy machine may
                // run two shots together, so allow one short of six.
                int onsets = Onsets(rec.Samples());
                _out.WriteLine($"click onsets heard: {onsets}");
                Assert.InRange(onsets, 5, 6);
            }
        }
    }

    [SoundDeviceFact]
    public void Unknown_clip_plays_nothing_and_is_reported_once()
    {
        // Same path as above with a name that has no sound: the open device must record as
        // silence, which is also what gives the loudness check above its meaning.
        using var sink = new SoundRig.Sink();
        using var rec = new SoundRig.Recording(sink);
        var (code, output) = PlayInChild(sink.name, "noSuchClip", 1.5);
        var (rms, peak, seconds) = rec.SoxStat();
        _out.WriteLine($"exit {code}, recorded {seconds:0.00} s, RMS {rms:0.0000}, peak {peak:0.0000}");
        Assert.True(code == 0, $"vantage sound-check failed ({code}):\n{output}");
        Assert.True(seconds > 0.5, $"the recorder captured only {seconds:0.00} s");
        Assert.True(rms < 0.001 && peak < 0.01, $"nothing should sound: RMS {rms}, peak {peak}");
        Assert.Single(Regex.Matches(output, "audio: no sound named \"noSuchClip\""));
    }

    // Counts rises out of quiet in 10 ms blocks.
    static int Onsets(short[] pcm)
    {
        const int block = 441;
        int max = 1;
        foreach (short v in pcm) max = Math.Max(max, Math.Abs((int)v));
        int count = 0;
        bool quiet = true;
        for (int b = 0; b + block <= pcm.Length; b += block)
        {
            int peak = 0;
            for (int i = b; i < b + block; i++) peak = Math.Max(peak, Math.Abs((int)pcm[i]));
            if (quiet && peak > max * 0.3) { count++; quiet = false; }
            else if (!quiet && peak < max * 0.03) quiet = true;
        }
        return count;
    }

    [Fact]
    public void Without_a_device_the_game_runs_silent_after_one_line()
    {
        // No sound server to reach and no sound card configuration to find.
        var (code, output) = PlayInChild(null, "click", 0.3,
            ("PULSE_SERVER", "unix:/nonexistent/vantage-no-server"), ("ALSA_CONFIG_PATH", "/dev/null"));
        Assert.True(code == 2, $"expected the no-device exit code 2, got {code}:\n{output}");
        Assert.Single(Regex.Matches(output, "^audio: .*$", RegexOptions.Multiline));
        Assert.Contains("audio: no device, playing silent", output);
    }
}
