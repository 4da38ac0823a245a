
namespace Vantage.Flow;

/// <summary>Plays the screen mask's three sounds when its animation asks for them, and keeps its look to the motion setting.</summary>
public sealed class MaskRoot : Behaviour
{
    private AudioManager? audioManager;

    protected internal override void OnCreate() => audioManager = FindFirst<AudioManager>();

    // With reduced motion the change of level is a short fade, not an iris.
    protected internal override void OnAfterFrame()
    {
        if (GetComponent<ScreenMask>() is { } mask) mask.fade = GameSettings.Of(Game).ReducedMotion;
    }

    public void FadeInAudio()
    {
        if (SoundManager() is { } a) a.PlayOneShot(a.fadeInAudioClip, SoundTable.MaskFadeIn.Volume);
    }

    public void TurnAudio()
    {
        if (SoundManager() is { } a) a.PlayOneShot(a.turnAudioClip, SoundTable.MaskTurn.Volume);
    }

    public void FadeOutAudio()
    {
        if (SoundManager() is { } a) a.PlayOneShot(a.fadeOutAudioClip, SoundTable.MaskFadeOut.Volume);
    }

    // The mask outlives levels; a sound manager that went with its level is replaced by the live one.
    private AudioManager? SoundManager()
    {
        if (audioManager == null) audioManager = FindFirst<AudioManager>();
        return audioManager == null ? null : audioManager;
    }
}
