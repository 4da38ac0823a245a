using System;
using System.Collections.Generic;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vantage.Desktop.Audio;

/// <summary>
/// Plays the synthesised sounds through the audio device. One-shots go round a small pool of
/// voices per clip so repeats overlap; music tracks are looping streams that fade in when they
/// start and out when they stop, so a switch of track never clicks. Sounds are 2D: the world
/// position of a one-shot is not used.
/// </summary>
public sealed unsafe class RaylibSound : ISoundSystem, IDisposable
{
    /// <summary>Voices per clip: how many copies of one clip can sound at once.</summary>
    public const int VoicesPerClip = 4;

    sealed class Voices
    {
        public readonly Sound[] sounds = new Sound[VoicesPerClip];
        public readonly VoiceRing ring = new(VoicesPerClip);
    }

    /// <summary>Seconds a track takes to rise to its level when it starts, and to fall silent when it stops.</summary>
    public const double FadeInSeconds = 0.45, FadeOutSeconds = 0.35;

    sealed class Track
    {
        public Music music;
        public byte* data;
        public MusicSource? owner;
        public bool playing;
        // 0..1 over the owner's volume; a stopping track fades to 0 and is then stopped.
        public float gain;
        public bool stopping;
        public float volume;
        public float appliedVolume = -1f;
    }

    readonly Action<string> _log;
    readonly Dictionary<string, Voices> _clips = new();
    readonly Dictionary<string, Track> _tracks = new();
    readonly List<Track> _playing = new();
    readonly HashSet<string> _warned = new();
    bool _disposed;
    readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    double _lastUpdate;

    public float MusicVolume { get; set; } = 1f;

    public float EffectsVolume { get; set; } = 1f;

    /// <summary>Generation time of all clips and tracks, for the start-up log.</summary>
    public TimeSpan SynthTime { get; private set; }

    RaylibSound(Action<string> log) => _log = log;

    /// <summary>Opens the audio device and loads every sound; null (after one log line) when there is no device.</summary>
    public static RaylibSound? TryCreate(Action<string> log)
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log("audio: no device, playing silent");
            return null;
        }

        var s = new RaylibSound(log);
        try
        {
            s.Load();
        }
        catch
        {
            s.Dispose();
            throw;
        }
        return s;
    }

    void Load()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var clipPcm = new short[SoundSynth.ClipNames.Count][];
        var musicPcm = new short[SoundSynth.MusicNames.Count][];
        // Synthesis is pure, so the sounds can be made side by side.
        System.Threading.Tasks.Parallel.For(0, clipPcm.Length + musicPcm.Length, i =>
        {
            if (i < clipPcm.Length) clipPcm[i] = SoundSynth.Render(SoundSynth.ClipNames[i]);
            else musicPcm[i - clipPcm.Length] = SoundSynth.Render(SoundSynth.MusicNames[i - clipPcm.Length]);
        });
        SynthTime = clock.Elapsed;

        for (int i = 0; i < clipPcm.Length; i++)
            _clips[SoundSynth.ClipNames[i]] = LoadVoices(clipPcm[i]);
        for (int i = 0; i < musicPcm.Length; i++)
            _tracks[SoundSynth.MusicNames[i]] = LoadTrack(SoundSynth.MusicNames[i], musicPcm[i]);
    }

    static Voices LoadVoices(short[] pcm)
    {
        var v = new Voices();
        fixed (short* p = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = SoundSynth.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = p,
            };
            // The sound copies the samples, so the managed array may move afterwards.
            v.sounds[0] = Raylib.LoadSoundFromWave(wave);
        }
        for (int i = 1; i < VoicesPerClip; i++)
            v.sounds[i] = Raylib.LoadSoundAlias(v.sounds[0]);
        return v;
    }

    Track LoadTrack(string name, short[] pcm)
    {
        byte[] wav = WavBytes.Build(pcm, SoundSynth.SampleRate);
        // The stream decodes from this memory while it plays, so it lives outside the managed
        // heap until the track is unloaded.
        var t = new Track { data = (byte*)NativeMemory.Alloc((nuint)wav.Length) };
        wav.AsSpan().CopyTo(new Span<byte>(t.data, wav.Length));
        fixed (byte* type = ".wav\0"u8)
            t.music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, t.data, wav.Length);
        if (!Raylib.IsMusicValid(t.music)) _log($"audio: could not load music \"{name}\"");
        return t;
    }

    public void PlayOneShot(SoundClip clip, Vector3 position, float volume)
    {
        if (_disposed || clip is null) return;
        if (!_clips.TryGetValue(clip.Name, out var v))
        {
            WarnOnce(clip.Name);
            return;
        }

        int pick = v.ring.Pick(v.sounds, IsBusy);
        Sound s = v.sounds[pick];
        Raylib.StopSound(s);
        Raylib.SetSoundVolume(s, volume * Math.Clamp(EffectsVolume, 0f, 1f));
        Raylib.PlaySound(s);
    }

    // Cached so picking a voice makes no delegate per call.
    static readonly Func<Sound[], int, bool> IsBusy = static (sounds, i) => Raylib.IsSoundPlaying(sounds[i]);

    public void StartMusic(MusicSource source)
    {
        if (_disposed || source is null) return;
        string? name = source.clip?.Name;
        if (name is null || !_tracks.TryGetValue(name, out var t))
        {
            WarnOnce(name ?? "(no clip)");
            return;
        }

        t.music.Looping = source.loop;
        t.volume = source.volume;
        t.owner = source;
        if (t.playing && t.stopping)
        {
            // Still fading out: rise again from where it is rather than cut to the start.
            t.stopping = false;
            return;
        }
        if (t.playing) Raylib.StopMusicStream(t.music);
        t.gain = 0f;
        t.stopping = false;
        ApplyVolume(t);
        Raylib.PlayMusicStream(t.music);
        if (!t.playing) { t.playing = true; _playing.Add(t); }
    }

    void ApplyVolume(Track t)
    {
        float v = t.volume * Math.Clamp(MusicVolume, 0f, 1f) * t.gain;
        if (v == t.appliedVolume) return;
        t.appliedVolume = v;
        Raylib.SetMusicVolume(t.music, v);
    }

    public void StopMusic(MusicSource source)
    {
        if (_disposed || source is null) return;
        foreach (Track t in _playing)
        {
            if (!ReferenceEquals(t.owner, source)) continue;
            // Faded out over the next updates, then stopped.
            t.stopping = true;
            t.owner = null;
        }
    }

    /// <summary>Feeds the music streams; call once per rendered frame.</summary>
    public void Update()
    {
        if (_disposed) return;
        double now = _clock.Elapsed.TotalSeconds;
        // A long stall (a window drag) does not end a fade in one jump.
        float dt = (float)Math.Min(now - _lastUpdate, 0.05);
        _lastUpdate = now;
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            Track t = _playing[i];
            t.gain = t.stopping
                ? Math.Max(0f, t.gain - dt / (float)FadeOutSeconds)
                : Math.Min(1f, t.gain + dt / (float)FadeInSeconds);
            ApplyVolume(t);
            Raylib.UpdateMusicStream(t.music);
            // A track that does not loop ends by itself; a stopping one once it is silent.
            if ((t.stopping && t.gain <= 0f) || !Raylib.IsMusicStreamPlaying(t.music))
            {
                Raylib.StopMusicStream(t.music);
                t.playing = false;
                t.stopping = false;
                t.owner = null;
                _playing.RemoveAt(i);
            }
        }
    }

    /// <summary>True while a track is started for this source and still sounding.</summary>
    public bool IsMusicPlaying(MusicSource source)
    {
        foreach (Track t in _playing)
            if (ReferenceEquals(t.owner, source)) return true;
        return false;
    }

    void WarnOnce(string name)
    {
        if (_warned.Add(name)) _log($"audio: no sound named \"{name}\"");
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (Track t in _tracks.Values)
        {
            if (Raylib.IsMusicValid(t.music))
            {
                Raylib.StopMusicStream(t.music);
                Raylib.UnloadMusicStream(t.music);
            }
            NativeMemory.Free(t.data);
            t.data = null;
        }
        _tracks.Clear();
        _playing.Clear();
        foreach (Voices v in _clips.Values)
        {
            for (int i = 1; i < VoicesPerClip; i++) Raylib.UnloadSoundAlias(v.sounds[i]);
            Raylib.UnloadSound(v.sounds[0]);
        }
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
