namespace Vantage.Core.Sound;

/// <summary>A sound system that plays nothing and keeps nothing (games run by the solver).</summary>
public sealed class SilentSound : ISoundSystem
{
    public static readonly SilentSound Instance = new();

    public void PlayOneShot(SoundClip clip, System.Numerics.Vector3 position, float volume) { }

    public void StartMusic(MusicSource source) { }

    public void StopMusic(MusicSource source) { }

    // Nothing is heard, so a level set here is not kept (the one instance is shared).
    public float MusicVolume { get => 1f; set { } }

    public float EffectsVolume { get => 1f; set { } }
}
