/*
 * Turns a component's start, stop and removal into StartMusic and StopMusic calls on the game's
 * sound system, with isPlaying deciding whether a stop is sent.
 */
namespace Vantage.Core.Sound;

/// <summary>A music player placed in the scene.</summary>
public sealed class MusicSource : Behaviour
{
    public SoundClip? clip;
    public bool loop = true;
    public bool playOnStart;
    public float volume = 0.5f;

    [NotInLevel]
    public bool isPlaying;

    protected internal override void OnLevelStart()
    {
        if (playOnStart) Play();
    }

    public void Play()
    {
        if (Game.Sound is { } s) s.StartMusic(this);
        isPlaying = true;
    }

    public void Stop()
    {
        if (isPlaying && SceneItem.Alive(gameObject)) Game.Sound.StopMusic(this);
        isPlaying = false;
    }

    protected internal override void OnRemoved()
    {
        // Reaches the sound system through the object's scene; with no scene, only the flag is
        // cleared.
        if (isPlaying) gameObject.scene?.game.Sound.StopMusic(this);
        isPlaying = false;
    }
}
