using Vantage.Core;

namespace Vantage.Flow;

/// <summary>Plays the screen mask's three sounds when its animation asks for them.</summary>
public sealed class MaskRoot : Behaviour
{
    private const float Volume = 0.15f;

    private AudioManager? audioManager;

    protected internal override void OnCreate() => audioManager = FindFirst<AudioManager>();

    public void FadeInAudio() => Play(SoundManager()?.fadeInAudioClip);

    public void TurnAudio() => Play(SoundManager()?.turnAudioClip);

    public void FadeOutAudio() => Play(SoundManager()?.fadeOutAudioClip);

    // The mask outlives levels; a sound manager that went with its level is replaced by the live one.
    private AudioManager? SoundManager()
    {
        if (audioManager == null) audioManager = FindFirst<AudioManager>();
        return audioManager == null ? null : audioManager;
    }

    private void Play(SoundClip? clip)
    {
        if (clip is null || audioManager == null) return;
        Game.Sound.PlayOneShot(clip, audioManager.transform.Position, Volume);
    }
}
