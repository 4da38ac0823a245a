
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

    /// <summary>A tap on a block the character cannot reach: a muted knock beside the tap's own click.</summary>
    public SoundClip? noPathClip;

    /// <summary>A gear picked up.</summary>
    public SoundClip? gearPickupClip;

    /// <summary>Footsteps sit over the music: at the quieter level they were lost under it.</summary>
    public const float StepVolume = 0.35f;

    protected internal override void OnLevelStart() => ShowTrack();

    /// <summary>The music button's label names what plays: "Music 1", "Music 2" or "Music off".</summary>
    public static string TrackLabel(int index) => index switch
    {
        0 => "Music 1",
        1 => "Music 2",
        2 => "Music off",
        _ => "Music",
    };

    private void ShowTrack()
    {
        if (bgmText != null) bgmText.text = TrackLabel(bgmIndex);
    }

    public void PlayNoPath() => PlayOneShot(noPathClip, 0.6f);

    public void PlayGearPickup() => PlayOneShot(gearPickupClip, 0.8f);

    public void ClickGroundCube() => PlayOneShot(clickClip, 1f);

    public void TurnAucioClip(bool left) => PlayOneShot(left ? turnAudioClipLeft : turnAudioClipRight, 1f);

    /// <summary>One of the crumbling sounds, picked at random (the same one may come twice).</summary>
    public void PlayFragileClip()
    {
        var clips = fragileClips;
        if (clips is null || clips.Length == 0) return;
        PlayOneShot(clips[Game.Random.Range(clips.Length)], 0.1f);
    }

    /// <summary>A footstep: entry 0 for one foot, 1 for the other; a missing entry stays silent.</summary>
    public void PlayStep(int foot)
    {
        var clips = steps;
        if (clips is null || (uint)foot >= (uint)clips.Length) return;
        PlayOneShot(clips[foot], StepVolume);
    }

    /// <summary>The music button: first track, second track, silence, first track again.</summary>
    public void ChangeBGMButtonClick()
    {
        var players = bgms ?? Array.Empty<MusicSource?>();
        foreach (var m in players)
            if (m != null) m.Stop();
        switch (bgmIndex)
        {
            case 0:
                bgmIndex = 1;
                StartTrack(players, 1);
                break;
            case 1:
                bgmIndex = 2;
                break;
            case 2:
                bgmIndex = 0;
                StartTrack(players, 0);
                break;
        }
        ShowTrack();
    }

    private static void StartTrack(MusicSource?[] players, int index)
    {
        if (index < players.Length && players[index] is { } m && m != null) m.Play();
    }

    /// <summary>Plays a clip once at the sound manager's position (skips an empty clip).</summary>
    public void PlayOneShot(SoundClip? clip, float volume)
    {
        if (clip is null) return;
        Game.Sound.PlayOneShot(clip, transform.Position, volume);
    }
}
