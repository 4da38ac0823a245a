using System.Numerics;

namespace Vantage.Core.Sound;

/// <summary>How behaviours make sound: one-shots at a point, and music sources that start and stop.</summary>
public interface ISoundSystem
{
    void PlayOneShot(SoundClip clip, Vector3 position, float volume);

    void StartMusic(MusicSource source);

    void StopMusic(MusicSource source);
}
