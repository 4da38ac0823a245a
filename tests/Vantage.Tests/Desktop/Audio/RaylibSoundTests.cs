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
[Trait("Category", "Slow")]
public class RaylibSoundTests
{
    readonly ITestOutputHelper _out;

    public RaylibSoundTests(ITestOutputHelper output) => _out = output;

    // A busy sound server now and then refuses a new client for a moment; the device is only
    // judged once it has opened, so such a refusal is tried again.
    (int code, string output) PlayInChild(string? sink, string name, double seconds, params (string key, string value)[] env)
        => PlayInChild(sink, new[] { name, seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) }, env);

    (int code, string output) PlayInChild(string? sink, string[] args, params (string key, string value)[] env)
    {
        string name = args[0];
        var result = PlayInChildOnce(sink, args, env);
        for (int attempt = 1; attempt < 3 && sink is not null && result.code == 2
             && result.output.Contains("Failed to initialize playback device", StringComparison.Ordinal); attempt++)
        {
            _out.WriteLine($"{name}: the sound server refused the device, trying again ({attempt})");
            Thread.Sleep(500);
            result = PlayInChildOnce(sink, args, env);
        }
        return result;
    }

    (int code, string output) PlayInChildOnce(string? sink, string[] args, (string key, string value)[] env)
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
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add(SoundCheck.Command);
        foreach (string a in args) psi.ArgumentList.Add(a);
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

    [SoundDeviceFact]
    public void The_gear_pickup_the_no_path_knock_and_the_menu_click_are_heard()
    {
        using var sink = new SoundRig.Sink();
        foreach (string name in new[] { "gearPickup", "noPath", "uiClick" })
        {
            using var rec = new SoundRig.Recording(sink);
            var (code, output) = PlayInChild(sink.name, name, 0.6);
            var (rms, peak, seconds) = rec.SoxStat();
            _out.WriteLine($"{name}: exit {code}, recorded {seconds:0.00} s, RMS {rms:0.0000}, peak {peak:0.0000}");
            Assert.True(code == 0, $"vantage sound-check {name} failed ({code}):\n{output}");
            Assert.True(rms > 0.005, $"{name}: recording is silent (RMS {rms}, peak {peak})");
        }
    }

    [SoundDeviceFact]
    public void Footsteps_are_heard_over_the_music()
    {
        using var sink = new SoundRig.Sink();
        using var rec = new SoundRig.Recording(sink);
        var (code, output) = PlayInChild(sink.name, "--steps-over-music", 0);
        Assert.True(code == 0, $"sound-check --steps-over-music failed ({code}):\n{output}");
        short[] pcm = rec.Samples();
        int onset = FirstAbove(pcm, 100);
        Assert.True(onset >= 0, "nothing was recorded");
        const int rate = 44100, block = rate / 50; // 20 ms
        // Music alone, once it has faded in, before the first step.
        double music = Rms(pcm, onset + rate / 2, onset + rate * 85 / 100);
        var levels = new List<double>();
        int from = onset + rate * 9 / 10;
        for (int b = from; b + block <= Math.Min(pcm.Length, onset + rate * 4); b += block) levels.Add(Rms(pcm, b, b + block));
        // The first step, then one each quarter second: each must stand well over the music alone
        // (the pumping loop may run a few milliseconds late per step).
        int first = levels.FindIndex(l => l > music * 2.5);
        Assert.True(first >= 0, $"no step rises over the music (RMS {music:0.0000})");
        int steps = 0;
        double loudest = 0, quietest = double.MaxValue;
        for (int k = 0; k < 8; k++)
        {
            int at = first + k * 25 / 2;
            double best = 0;
            for (int i = Math.Max(0, at - 2); i <= Math.Min(levels.Count - 1, at + 7); i++) best = Math.Max(best, levels[i]);
            if (best > music * 2.5) steps++;
            loudest = Math.Max(loudest, best);
            quietest = Math.Min(quietest, best);
        }
        _out.WriteLine($"music alone RMS {music:0.0000}; steps peak at {20 * Math.Log10(quietest / music):0.0} to {20 * Math.Log10(loudest / music):0.0} dB over the music (20 ms RMS); steps heard {steps} of 8");
        Assert.InRange(music, 0.01, 0.05);
        Assert.Equal(8, steps);
    }

    // The sounds that answer the mechanisms, the water and the view's keys, each recorded over the
    // music at the levels the game plays them.
    [SoundDeviceTheory]
    [InlineData("dial")]
    [InlineData("crown")]
    [InlineData("lamp")]
    [InlineData("lever")]
    [InlineData("water")]
    [InlineData("tilt")]
    [InlineData("noPath")]
    [InlineData("uiClick")]
    public void Each_answer_stands_over_the_music_without_clipping(string name)
    {
        using var sink = new SoundRig.Sink();
        using var rec = new SoundRig.Recording(sink);
        var (code, output) = PlayInChild(sink.name, new[] { "--over-music", name });
        Assert.True(code == 0, $"sound-check --over-music {name} failed ({code}):\n{output}");
        short[] pcm = rec.Samples();
        int onset = FirstAbove(pcm, 100);
        Assert.True(onset >= 0, "nothing was recorded");
        const int rate = 44100, block = rate / 50; // 20 ms
        double music = Rms(pcm, onset + rate / 2, onset + rate * 95 / 100);
        // The clip goes in a second after the music; the pumping loop may start it a little late.
        double loudest = 0;
        int clipLength = SoundSynth.Render(name).Length;
        for (int b = onset + rate * 95 / 100; b + block <= Math.Min(pcm.Length, onset + rate * 115 / 100 + clipLength); b += block / 2)
            loudest = Math.Max(loudest, Rms(pcm, b, b + block));
        double peak = Peak(pcm, 0, pcm.Length) / 32768.0;
        _out.WriteLine($"{name}: music alone RMS {music:0.0000}; loudest 20 ms with the clip {loudest:0.0000} ({20 * Math.Log10(loudest / music):0.0} dB over the music); peak {peak:0.000}");
        Assert.InRange(music, 0.01, 0.05);
        Assert.True(loudest > music * 2.5, $"{name} does not stand over the music: {loudest:0.0000} against {music:0.0000}");
        Assert.True(peak < 0.99, $"{name} over the music clips (peak {peak:0.000})");
    }

    [SoundDeviceFact]
    public void Turning_the_music_off_fades_it_out_rather_than_cutting_it()
    {
        using var sink = new SoundRig.Sink();
        using var rec = new SoundRig.Recording(sink);
        var (code, output) = PlayInChild(sink.name, "--music-off", 0);
        Assert.True(code == 0, $"sound-check --music-off failed ({code}):\n{output}");
        short[] pcm = rec.Samples();
        int onset = FirstAbove(pcm, 100);
        Assert.True(onset >= 0, "nothing was recorded");
        double start = EdgeRatio(pcm, onset, forward: true);
        int end = LastAbove(pcm, 100);
        double stop = EdgeRatio(pcm, end, forward: false);
        // The same measure on the recording cut off in the middle of the music: what a pop looks like.
        // Cut where the music is loud (its loudest sample in a 0.1 s window a second in), so the check of
        // the measure does not hang on where in a bar the recording happened to start.
        int cutAt = onset + 44100;
        for (int i = cutAt, loud = 0; i < Math.Min(pcm.Length, onset + 44100 + 4410); i++)
            if (Math.Abs((int)pcm[i]) > loud) { loud = Math.Abs((int)pcm[i]); cutAt = i; }
        var cut = pcm[..(cutAt + 1)];
        double cutRatio = EdgeRatio(cut, LastAbove(cut, 100), forward: false);
        _out.WriteLine($"level in the first 5 ms: {start:P0} of the music's peak; in the last 5 ms: {stop:P0}; a hard cut: {cutRatio:P0}");
        Assert.True(start < 0.15, $"the music starts at {start:P0} of its peak: a click");
        Assert.True(stop < 0.15, $"the music stops at {stop:P0} of its peak: a pop");
        Assert.True(cutRatio > 0.3, $"the measure does not see a hard cut ({cutRatio:P0})");
    }

    // The loudest sample in the 5 ms at an edge of the sound, against the loudest of the second beside it.
    static double EdgeRatio(short[] pcm, int edge, bool forward)
    {
        const int edgeLen = 220, around = 44100;
        int a = forward ? edge : Math.Max(0, edge - edgeLen), b = forward ? Math.Min(pcm.Length, edge + edgeLen) : edge + 1;
        int c = forward ? edge : Math.Max(0, edge - around), d = forward ? Math.Min(pcm.Length, edge + around) : edge + 1;
        return Peak(pcm, a, b) / Math.Max(1.0, Peak(pcm, c, d));
    }

    static double Peak(short[] pcm, int from, int to)
    {
        int m = 0;
        for (int i = from; i < to; i++) m = Math.Max(m, Math.Abs((int)pcm[i]));
        return m;
    }

    static double Rms(short[] pcm, int from, int to)
    {
        double sum = 0;
        to = Math.Min(to, pcm.Length);
        for (int i = from; i < to; i++) sum += (pcm[i] / 32768.0) * (pcm[i] / 32768.0);
        return to > from ? Math.Sqrt(sum / (to - from)) : 0;
    }

    static int FirstAbove(short[] pcm, int level)
    {
        for (int i = 0; i < pcm.Length; i++) if (Math.Abs((int)pcm[i]) > level) return i;
        return -1;
    }

    static int LastAbove(short[] pcm, int level)
    {
        for (int i = pcm.Length - 1; i >= 0; i--) if (Math.Abs((int)pcm[i]) > level) return i;
        return -1;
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
