/*
 * Checks the waveforms that SoundSynth renders as 16-bit samples, with no sound device involved:
 * that the names a loaded level uses can be rendered, that levels, edges and loop points stay
 * within limits, and that related sounds differ. The read-only checks fetch samples through a
 * shared cache keyed by name and judge them with SoundStats, the local correlation measure or
 * direct sample arithmetic. The determinism and unknown-name tests call the synthesiser directly,
 * because a cached answer would prove nothing there. The last test covers the WAV header and
 * sample layout built by WavBytes.
 */
using System;
using System.Linq;
using System.Threading.Tasks;
using Vantage.Desktop.Audio;

namespace Vantage.Tests.Desktop.Audio;

public class SoundSynthTests
{
    // Rendered once for the read-only checks; the determinism test renders afresh.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, short[]> Rendered = new();

    /// <summary>
    /// Callers share the cached array, so a test that wrote to it would change what later tests
    /// see. Concurrent first calls may render the same name twice, but only one result is kept.
    /// </summary>
    static short[] Render(string name) => Rendered.GetOrAdd(name, SoundSynth.Render);

    public static TheoryData<string> Clips() => new(SoundSynth.ClipNames);

    public static TheoryData<string> Music() => new(SoundSynth.MusicNames);

    public static TheoryData<string> Everything() => new(SoundSynth.ClipNames.Concat(SoundSynth.MusicNames));

    [Fact]
    public void Every_sound_the_level_data_names_is_made()
    {
        // The loader's sound manager, music players and menu canvas, as a level loads them.
        var game = new Game();
        // The source has to be set before LoadNow, which needs it to find the level.
        game.Scenes.Source = Vantage.Core.Levels.LevelLibrary.Open(Vantage.Core.Levels.LevelLibrary.FindContentDirectory()!);
        game.Scenes.LoadNow(0);
        var audio = game.Scene.FindFirst<Vantage.Flow.AudioManager>()!;
        // Reflection picks up a clip field added to the audio manager later without a change here.
        // Single clips and arrays are both read; unset fields and empty array slots drop out.
        var named = typeof(Vantage.Flow.AudioManager).GetFields()
            .SelectMany(f => f.GetValue(audio) switch { SoundClip c => new[] { c }, SoundClip?[] a => a.OfType<SoundClip>(), _ => Array.Empty<SoundClip>() })
            .Select(c => c.Name)
            .Concat(game.Scene.FindAll<Canvas>().Select(c => c.pressClip?.Name).OfType<string>())
            .ToList();
        // Assert.All passes on an empty list, so these two known names prove that the collection
        // found something, one from each kind of source.
        Assert.Contains("click", named);
        Assert.Contains("uiClick", named);
        Assert.All(named, n => Assert.Contains(n, SoundSynth.ClipNames));
        // A music source without a clip stays in the list as a null name and fails the check
        // below, whereas a canvas without a press clip is skipped above.
        var music = game.Scene.FindAll<MusicSource>().Select(m => m.clip?.Name).ToList();
        Assert.NotEmpty(music);
        Assert.All(music, n => Assert.Contains(n, SoundSynth.MusicNames));
    }

    [Fact]
    public void The_clips_made_are_the_rows_of_the_sound_table()
    {
        // Sequence equality also fixes the order: the clip names must follow the table row by row.
        Assert.Equal(Vantage.Flow.SoundTable.All.Select(e => e.Name), SoundSynth.ClipNames);
        Assert.Equal(SoundSynth.ClipNames.Count, SoundSynth.ClipNames.Distinct().Count());
        Assert.DoesNotContain(SoundSynth.ClipNames, SoundSynth.IsMusic);
    }

    [Theory]
    [MemberData(nameof(Everything))]
    public void Every_sound_is_audible_and_never_clips(string name)
    {
        short[] pcm = Render(name);
        var s = SoundStats.Of(pcm);
        // -30 dB is about 0.032 of full scale.
        Assert.True(s.RmsDb > -30, $"{name} too quiet: {s.RmsDb:0.0} dBFS");
        Assert.True(s.Peak < 0.9, $"{name} peak {s.Peak:0.000} too close to full scale");
        // The lower bound takes in both -32767 and -32768, since a symmetric limiter would stop at
        // the first.
        Assert.DoesNotContain(pcm, v => v == short.MaxValue || v <= -short.MaxValue);
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void Clips_are_short_and_start_and_end_in_silence(string name)
    {
        short[] pcm = Render(name);
        double seconds = pcm.Length / (double)SoundSynth.SampleRate;
        Assert.InRange(seconds, 0.05, 2.0);
        // A sample jump at either end would be heard as a click: both ends sit at silence and
        // leave it gradually, even when the attack is meant to be quick.
        const int quiet = 327; // 1% of full scale
        for (int i = 0; i < 4; i++)
        {
            Assert.True(Math.Abs((int)pcm[i]) < quiet, $"{name} starts loud at sample {i}: {pcm[i]}");
            Assert.True(Math.Abs((int)pcm[^(i + 1)]) < quiet, $"{name} ends loud {i} samples before the end: {pcm[^(i + 1)]}");
        }
        int peak = pcm.Max(v => Math.Abs((int)v));
        // At 44100 Hz this is 22 samples, and the tail window of four times that is 88. With a
        // peak of 20000 the head must stay below 4000 and the tail below 1000, so the end is held
        // to a stricter limit than the attack.
        int edge = SoundSynth.SampleRate / 2000; // half a millisecond
        int head = pcm.Take(edge).Max(v => Math.Abs((int)v));
        int tail = pcm.TakeLast(edge * 4).Max(v => Math.Abs((int)v));
        Assert.True(head < peak / 5, $"{name} is at {head * 100 / peak}% of its peak within half a millisecond");
        Assert.True(tail < peak / 20, $"{name} is still at {tail * 100 / peak}% of its peak in its last two milliseconds");
    }

    [Theory]
    [MemberData(nameof(Music))]
    public void Music_loops_without_a_seam(string name)
    {
        short[] pcm = Render(name);
        double seconds = pcm.Length / (double)SoundSynth.SampleRate;
        Assert.InRange(seconds, 20, 40);

        // The jump from the last sample back to the first is no bigger than the steps inside.
        int maxStep = 0;
        // Subtracting two shorts gives an int, so even a full-scale jump of 65535 does not
        // overflow.
        for (int i = 1; i < pcm.Length; i++) maxStep = Math.Max(maxStep, Math.Abs(pcm[i] - pcm[i - 1]));
        int seam = Math.Abs(pcm[0] - pcm[^1]);
        Assert.True(seam <= maxStep, $"{name}: seam jump {seam} > largest inner step {maxStep}");

        // And the level carries through the loop point instead of fading out and back in.
        int half = SoundSynth.SampleRate / 2;
        double tail = SoundStats.Of(pcm.AsSpan(pcm.Length - half)).Rms;
        double head = SoundStats.Of(pcm.AsSpan(0, half)).Rms;
        double whole = SoundStats.Of(pcm).Rms;
        Assert.True(tail > whole * 0.3 && head > whole * 0.3, $"{name}: loop point dips (head {head:0.0000}, tail {tail:0.0000}, whole {whole:0.0000})");
        // Half a second at each side of the loop point may differ by at most a factor of two,
        // about 6 dB.
        Assert.InRange(tail / head, 0.5, 2.0);
    }

    [Fact]
    public void Every_track_is_its_own()
    {
        // The button's two tracks, and each chapter's variant against all of them.
        var names = SoundSynth.MusicNames;
        for (int i = 0; i < names.Count; i++)
            for (int j = i + 1; j < names.Count; j++)
            {
                // Ten seconds fit because the loop test holds each track to at least 20.
                short[] a = Render(names[i]), b = Render(names[j]);
                Assert.True(Correlation(a.AsSpan(0, 44100 * 10), b.AsSpan(0, 44100 * 10)) < 0.5, $"{names[i]} and {names[j]} are nearly the same");
            }
        Assert.NotEqual(Render("bgm1").Length, Render("bgm2").Length);
    }

    [Theory]
    [InlineData("step1", "step2")]
    [InlineData("turnLeft", "turnRight")]
    [InlineData("crumble1", "crumble2")]
    [InlineData("crumble2", "crumble3")]
    [InlineData("maskFadeIn", "maskFadeOut")]
    [InlineData("dial", "gearPickup")]
    [InlineData("lamp", "click")]
    [InlineData("lever", "noPath")]
    [InlineData("tilt", "turnLeft")]
    public void Variants_are_different_sounds(string a, string b)
    {
        short[] x = Render(a), y = Render(b);
        // Correlation walks the length of its first argument, so both are cut to the shorter clip.
        int n = Math.Min(x.Length, y.Length);
        Assert.True(Correlation(x.AsSpan(0, n), y.AsSpan(0, n)) < 0.5, $"{a} and {b} are nearly the same waveform");
    }

    [Fact]
    public void Turns_sweep_opposite_ways()
    {
        // Zero-crossing rate follows the band the noise passes: left rises, right falls.
        (double early, double late) Sweep(string name)
        {
            short[] p = Render(name);
            int q = p.Length / 4;
            // Each window is a quarter of the clip, set an eighth in from its end to avoid the
            // fades. For 8000 samples they are 1000 to 3000 and 5000 to 7000.
            return (SoundStats.Of(p.AsSpan(q / 2, q)).ZeroCrossingsPerSecond, SoundStats.Of(p.AsSpan(p.Length - q - q / 2, q)).ZeroCrossingsPerSecond);
        }
        var left = Sweep("turnLeft");
        var right = Sweep("turnRight");
        Assert.True(left.late > left.early * 1.5, $"turnLeft {left.early:0} -> {left.late:0} crossings/s");
        Assert.True(right.early > right.late * 1.5, $"turnRight {right.early:0} -> {right.late:0} crossings/s");
    }

    [Fact]
    public void Footsteps_are_darker_than_the_click()
    {
        double click = SoundStats.Of(Render("click")).ZeroCrossingsPerSecond;
        foreach (string step in new[] { "step1", "step2" })
            Assert.True(SoundStats.Of(Render(step)).ZeroCrossingsPerSecond < click, step);
    }

    [Fact]
    public void Rendering_is_deterministic_even_side_by_side()
    {
        string[] names = SoundSynth.ClipNames.Concat(SoundSynth.MusicNames).ToArray();
        short[][] first = names.Select(SoundSynth.Render).ToArray();
        var second = new short[names.Length][];
        // Each iteration writes only its own slot, so no lock is needed; state shared between
        // renders would show up as a difference from the sequential pass.
        Parallel.For(0, names.Length, i => second[i] = SoundSynth.Render(names[i]));
        for (int i = 0; i < names.Length; i++)
            Assert.True(first[i].AsSpan().SequenceEqual(second[i]), $"{names[i]} changed between renders");
    }

    [Theory]
    [InlineData("")]
    [InlineData("Click")]
    [InlineData("bgm3")]
    [InlineData("step")]
    public void Unknown_names_are_refused(string name)
    {
        // Throws accepts exactly ArgumentException, not a derived type. "Click" shows that case
        // matters, and "step" that a prefix is not enough.
        var e = Assert.Throws<ArgumentException>(() => SoundSynth.Render(name));
        Assert.Contains(name, e.Message);
    }

    [Fact]
    public void Wav_image_holds_the_samples_after_a_standard_header()
    {
        // The two extremes show that full-scale values survive the byte conversion with their
        // sign.
        short[] pcm = { 0, 1000, -1000, short.MaxValue, short.MinValue };
        byte[] wav = WavBytes.Build(pcm, SoundSynth.SampleRate);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(wav.Length - 8, BitConverter.ToInt32(wav, 4));
        Assert.Equal(1, BitConverter.ToInt16(wav, 22));
        Assert.Equal(SoundSynth.SampleRate, BitConverter.ToInt32(wav, 24));
        Assert.Equal(pcm.Length * 2, BitConverter.ToInt32(wav, 40));
        for (int i = 0; i < pcm.Length; i++) Assert.Equal(pcm[i], BitConverter.ToInt16(wav, 44 + 2 * i));
    }

    static double Correlation(ReadOnlySpan<short> a, ReadOnlySpan<short> b)
    {
        // Normalised, so loudness does not matter, and absolute, so an inverted copy counts as the
        // same: {1, 2} against {-2, -4} gives 10 / sqrt(5 * 20) = 1. Samples are compared without
        // any time shift. A silent input gives NaN, which fails the callers' "below 0.5" test.
        double ab = 0, aa = 0, bb = 0;
        for (int i = 0; i < a.Length; i++) { ab += a[i] * (double)b[i]; aa += a[i] * (double)a[i]; bb += b[i] * (double)b[i]; }
        return Math.Abs(ab) / Math.Sqrt(aa * bb);
    }
}
