using Vantage.Core;

namespace Vantage.Flow;

/// <summary>Every sound of the game, and the background music players.</summary>
public sealed class AudioManager : Behaviour
{
    public SoundClip? clickClip;
    public SoundClip? turnAudioClipLeft;
    public SoundClip? turnAudioClipRight;
    public SoundClip? fadeInAudioClip;
    public SoundClip? turnAudioClip;
    public SoundClip? fadeOutAudioClip;
    public SoundClip? finishAudioClip;
    public SoundClip? getFlowerAudioClip;
    public SoundClip?[] steps = Array.Empty<SoundClip?>();
    public MusicSource?[] bgms = Array.Empty<MusicSource?>();
    public UIText? bgmText;
    public int bgmIndex;
    public SoundClip?[] fragileClips = Array.Empty<SoundClip?>();
    public SoundClip? gearAudioClip;

    public void ClickGroundCube() => throw new NotImplementedException();

    public void TurnAucioClip(bool left) => throw new NotImplementedException();

    public void PlayFragileClip() => throw new NotImplementedException();

    public void ChangeBGMButtonClick() => throw new NotImplementedException();

    /// <summary>Plays a clip once at the sound manager's position (skips an empty clip).</summary>
    public void PlayOneShot(SoundClip? clip, float volume) => throw new NotImplementedException();
}
