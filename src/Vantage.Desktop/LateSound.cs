using System.Diagnostics;
using System.Numerics;
using Vantage.Desktop.Audio;

namespace Vantage.Desktop;

/// <summary>
/// The game's sound while the real one is still being made (its synthesis takes longer than the window
/// takes to open): what the game asks for meanwhile is kept and handed over when the sound arrives, a
/// few frames into play, so the first frame waits for no sound. Music that is playing then starts;
/// one-shots asked for in the last half second still play: older ones would only come out of place.
/// </summary>
internal sealed class LateSound : ISoundSystem, IDisposable
{
    private readonly Task<ISoundSystem?> making;
    private readonly TimeSpan keepShots;
    private readonly List<MusicSource> music = new();
    private readonly List<(SoundClip Clip, Vector3 At, float Volume, long When)> shots = new();
    private ISoundSystem? real;
    private bool arrived;
    private float musicVolume = 1f, effectsVolume = 1f;

    /// <param name="making">The sound being made; null when there is no device (play goes on silent).</param>
    /// <param name="keepShots">How old a one-shot may be and still play on arrival (half a second).</param>
    public LateSound(Task<ISoundSystem?> making, TimeSpan? keepShots = null)
    {
        this.making = making;
        this.keepShots = keepShots ?? TimeSpan.FromSeconds(0.5);
    }

    public float MusicVolume
    {
        get => arrived && real is not null ? real.MusicVolume : musicVolume;
        set
        {
            musicVolume = value;
            if (real is not null) real.MusicVolume = value;
        }
    }

    public float EffectsVolume
    {
        get => arrived && real is not null ? real.EffectsVolume : effectsVolume;
        set
        {
            effectsVolume = value;
            if (real is not null) real.EffectsVolume = value;
        }
    }

    public void PlayOneShot(SoundClip clip, Vector3 position, float volume)
    {
        if (arrived) real?.PlayOneShot(clip, position, volume);
        else shots.Add((clip, position, volume, Stopwatch.GetTimestamp()));
    }

    public void StartMusic(MusicSource source)
    {
        if (arrived) real?.StartMusic(source);
        else if (!music.Contains(source)) music.Add(source);
    }

    public void StopMusic(MusicSource source)
    {
        if (arrived) real?.StopMusic(source);
        else music.Remove(source);
    }

    /// <summary>Once a frame: takes over the sound when it is made, then keeps it fed.</summary>
    public void Update()
    {
        if (!arrived && making.IsCompleted) Arrive();
        if (real is RaylibSound r) r.Update();
    }

    private void Arrive()
    {
        arrived = true;
        // A sound that failed to be made fails here as it would have at the start.
        real = making.GetAwaiter().GetResult();
        if (real is not null)
        {
            real.MusicVolume = musicVolume;
            real.EffectsVolume = effectsVolume;
            foreach (var m in music) real.StartMusic(m);
            foreach (var s in shots)
                if (Stopwatch.GetElapsedTime(s.When) <= keepShots) real.PlayOneShot(s.Clip, s.At, s.Volume);
        }
        music.Clear();
        shots.Clear();
    }

    public void Dispose()
    {
        // Made or still being made, the device is let go once it is there.
        try
        {
            making.Wait();
        }
        catch (AggregateException)
        {
            return;
        }
        (making.Result as IDisposable)?.Dispose();
    }
}
