/*
 * Stores sound requests in memory instead of playing them: one-shots as a list, music as an
 * ordered event log plus the set of sources now started.
 */
using System.Numerics;

namespace Vantage.Core.Sound;

/// <summary>Keeps every sound request, for tests and headless runs.</summary>
public sealed class RecordingSound : ISoundSystem
{
    public readonly record struct Played(string Clip, Vector3 Position, float Volume, long Frame);

    private readonly Func<long> frame;

    /// <summary>
    /// With no frame source given, each one-shot is stamped frame 0.
    /// </summary>
    public RecordingSound(Func<long>? frame = null) { this.frame = frame ?? (() => 0); }

    public List<Played> OneShots { get; } = new();

    public float MusicVolume { get; set; } = 1f;

    public float EffectsVolume { get; set; } = 1f;
    public List<string> MusicEvents { get; } = new();
    public HashSet<MusicSource> Playing { get; } = new();

    /// <summary>
    /// Records the volume as passed; EffectsVolume is not multiplied in.
    /// </summary>
    public void PlayOneShot(SoundClip clip, Vector3 position, float volume) => OneShots.Add(new Played(clip.Name, position, volume, frame()));

    public void StartMusic(MusicSource source)
    {
        // Starting a source twice leaves one entry in this set but two "start" lines in
        // MusicEvents.
        Playing.Add(source);
        MusicEvents.Add("start " + (source.clip?.Name ?? "?"));
    }

    public void StopMusic(MusicSource source)
    {
        Playing.Remove(source);
        MusicEvents.Add("stop " + (source.clip?.Name ?? "?"));
    }

    public int Count(string clip)
    {
        int n = 0;
        foreach (var p in OneShots) if (p.Clip == clip) n++;
        return n;
    }
}
