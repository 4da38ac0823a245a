using System.Numerics;

namespace Vantage.Core.Sound;

/// <summary>How behaviours make sound: one-shots at a point, and music sources that start and stop.</summary>
public interface ISoundSystem
{
    void PlayOneShot(SoundClip clip, Vector3 position, float volume);

    void StartMusic(MusicSource source);

    void StopMusic(MusicSource source);

    /// <summary>The player's music level, 0..1, over every music source's own volume.</summary>
    float MusicVolume { get; set; }

    /// <summary>The player's effects level, 0..1, over every one-shot's own volume.</summary>
    float EffectsVolume { get; set; }
}
