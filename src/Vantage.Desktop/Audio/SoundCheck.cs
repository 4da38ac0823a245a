using System;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Threading;

namespace Vantage.Desktop.Audio;

/// <summary>
/// Hidden command for checking sound without a window.
/// <c>vantage sound-check NAME [SECONDS]</c> plays a clip every quarter second (or a music
/// track) through the audio device for SECONDS (default 1.5); exit code 2 means no device.
/// <c>vantage sound-check --stats</c> prints each sound's length, level and brightness and
/// how long making them all takes. <c>--music-off</c> plays the first track at the game's level
/// for 1.5 s and then stops it as the music button does; <c>--steps-over-music</c> plays the first
/// track with footsteps at the game's levels, after a second of music alone;
/// <c>--over-music NAME</c> plays the first track and, after a second of it alone, the clip once at
/// the volume the game gives it.
/// </summary>
public static class SoundCheck
{
    public const string Command = "sound-check";

    public static int Run(string[] args)
    {
        if (args.Length < 2)
        {
            Console.Error.WriteLine("usage: vantage sound-check NAME [SECONDS] | --stats");
            return 1;
        }
        if (args[1] == "--stats") return Stats();
        if (args[1] == "--music-off") return Scenario(MusicOff);
        if (args[1] == "--steps-over-music") return Scenario(StepsOverMusic);
        if (args[1] == "--over-music")
        {
            if (args.Length < 3 || Flow.SoundTable.Find(args[2]) is not { } effect)
            {
                Console.Error.WriteLine("usage: vantage sound-check --over-music NAME (a clip of the sound table)");
                return 1;
            }
            return Scenario(sound => OverMusic(sound, effect));
        }

        string name = args[1];
        double seconds = args.Length > 2 ? double.Parse(args[2], CultureInfo.InvariantCulture) : 1.5;
        using RaylibSound? sound = RaylibSound.TryCreate(Console.Error.WriteLine);
        if (sound is null) return 2;

        var clip = new SoundClip(name);
        MusicSource? music = null;
        if (SoundSynth.IsMusic(name))
        {
            music = new MusicSource { clip = clip, volume = 1f, loop = true };
            sound.StartMusic(music);
        }

        // The device takes a moment to start pulling samples; shots played before that would
        // all start together once it does.
        // A silent shot meanwhile runs the one-shot path once, so first-call set-up is not
        // counted below.
        if (music is null) sound.PlayOneShot(clip, Vector3.Zero, 0f);
        Pump(sound, WarmUpSeconds);
        var clock = Stopwatch.StartNew();
        // Playing is what the game does every frame, so it should not make garbage.
        long before = GC.GetAllocatedBytesForCurrentThread();
        double nextShot = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (music is null && clock.Elapsed.TotalSeconds >= nextShot)
            {
                sound.PlayOneShot(clip, Vector3.Zero, 1f);
                nextShot += 0.25;
            }
            sound.Update();
            Thread.Sleep(10);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Closing the device drops what the sound server still holds, so let it drain.
        Pump(sound, DrainSeconds);
        if (music is not null) sound.StopMusic(music);
        Console.WriteLine($"played {name} for {seconds:0.##} s, allocated {allocated} bytes while playing");
        return 0;
    }

    const double WarmUpSeconds = 1.5, DrainSeconds = 0.8;

    // The loader's music level, as the level data gives it.
    const float GameMusicVolume = 0.35f;

    static int Scenario(Action<RaylibSound> play)
    {
        using RaylibSound? sound = RaylibSound.TryCreate(Console.Error.WriteLine);
        if (sound is null) return 2;
        sound.PlayOneShot(new SoundClip("click"), Vector3.Zero, 0f);
        Pump(sound, WarmUpSeconds);
        play(sound);
        Pump(sound, DrainSeconds);
        Console.WriteLine("played");
        return 0;
    }

    static void MusicOff(RaylibSound sound)
    {
        var music = new MusicSource { clip = new SoundClip("bgm1"), volume = GameMusicVolume, loop = true };
        sound.StartMusic(music);
        Pump(sound, 1.5);
        sound.StopMusic(music);
        Pump(sound, 1.0);
    }

    static void StepsOverMusic(RaylibSound sound)
    {
        var music = new MusicSource { clip = new SoundClip("bgm1"), volume = GameMusicVolume, loop = true };
        sound.StartMusic(music);
        Pump(sound, 1.0);
        // A walk: two blocks a second, a footfall each quarter second, foot after foot.
        var feet = new[] { new SoundClip("step1"), new SoundClip("step2") };
        for (int i = 0; i < 8; i++)
        {
            sound.PlayOneShot(feet[i % 2], Vector3.Zero, Flow.SoundTable.Step1.Volume);
            Pump(sound, 0.25);
        }
        Pump(sound, 0.5);
        sound.StopMusic(music);
        Pump(sound, 0.5);
    }

    static void OverMusic(RaylibSound sound, Flow.SoundEffect effect)
    {
        var music = new MusicSource { clip = new SoundClip("bgm1"), volume = GameMusicVolume, loop = true };
        sound.StartMusic(music);
        Pump(sound, 1.0);
        sound.PlayOneShot(effect.Clip, Vector3.Zero, effect.Volume);
        Pump(sound, SoundSynth.Render(effect.Name).Length / (double)SoundSynth.SampleRate + 0.3);
        sound.StopMusic(music);
        Pump(sound, 0.5);
    }

    static void Pump(RaylibSound sound, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            sound.Update();
            Thread.Sleep(10);
        }
    }

    static int Stats()
    {
        // Warm the code paths once so the timing below measures synthesis, not start-up jitting.
        SoundSynth.Render("click");
        var clock = Stopwatch.StartNew();
        var all = new string[SoundSynth.ClipNames.Count + SoundSynth.MusicNames.Count];
        for (int i = 0; i < SoundSynth.ClipNames.Count; i++) all[i] = SoundSynth.ClipNames[i];
        for (int i = 0; i < SoundSynth.MusicNames.Count; i++) all[SoundSynth.ClipNames.Count + i] = SoundSynth.MusicNames[i];
        var pcm = new short[all.Length][];
        var ms = new double[all.Length];
        for (int i = 0; i < all.Length; i++)
        {
            double t0 = clock.Elapsed.TotalMilliseconds;
            pcm[i] = SoundSynth.Render(all[i]);
            ms[i] = clock.Elapsed.TotalMilliseconds - t0;
        }
        double serialMs = clock.Elapsed.TotalMilliseconds;
        clock.Restart();
        System.Threading.Tasks.Parallel.For(0, all.Length, i => SoundSynth.Render(all[i]));
        double parallelMs = clock.Elapsed.TotalMilliseconds;

        Console.WriteLine("| sound | length s | RMS dBFS | peak dBFS | zero crossings /s | first, last sample | render ms |");
        Console.WriteLine("|---|---|---|---|---|---|---|");
        for (int i = 0; i < all.Length; i++)
        {
            var s = SoundStats.Of(pcm[i]);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {all[i]} | {s.Seconds:0.000} | {s.RmsDb:0.0} | {s.PeakDb:0.0} | {s.ZeroCrossingsPerSecond:0} | {pcm[i][0]}, {pcm[i][^1]} | {ms[i]:0.0} |"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"generation: {serialMs:0} ms one after another, {parallelMs:0} ms side by side"));
        return 0;
    }
}
