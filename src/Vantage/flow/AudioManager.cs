
namespace Vantage.Flow;

/// <summary>
/// Every sound of the game, and the background music players. It listens to the game's events (taps,
/// turns, footfalls, the goal) and answers each with its clip, at the volume of the sound table.
/// </summary>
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

    /// <summary>Footsteps sit over the music: at the quieter level they were lost under it.</summary>
    public static float StepVolume => SoundTable.Step1.Volume;

    // Listens for the whole of its life: the loader's sound manager outlives every level.
    protected internal override void OnCreate()
    {
        var e = Game.Events;
        e.Tapped += Tapped;
        e.NoPath += PlayNoPath;
        e.Crumbled += PlayFragileClip;
        e.Turned += Turned;
        e.Finished += Finished;
        e.Footfall += PlayStep;
        e.GearFound += PlayGearPickup;
        e.WaterMoved += PlayWater;
    }

    protected internal override void OnRemoved()
    {
        var e = Game.Events;
        e.Tapped -= Tapped;
        e.NoPath -= PlayNoPath;
        e.Crumbled -= PlayFragileClip;
        e.Turned -= Turned;
        e.Finished -= Finished;
        e.Footfall -= PlayStep;
        e.GearFound -= PlayGearPickup;
        e.WaterMoved -= PlayWater;
    }

    protected internal override void OnLevelStart() => ShowTrack();

    private SoundClip? ownFirstTrack;
    private bool ownTaken;
    private int trackLoad = -1;

    // The first track is the chapter's variant, or the loader's own on a level of no chapter; a change
    // of chapter while it plays fades one into the other.
    protected internal override void OnFrame()
    {
        if (trackLoad == Game.Scenes.LoadCount) return;
        trackLoad = Game.Scenes.LoadCount;
        if (bgms is not { Length: > 0 } players || players[0] is not { } first || first == null) return;
        if (!ownTaken)
        {
            ownFirstTrack = first.clip;
            ownTaken = true;
        }
        var want = FindFirst<Chapter>()?.style?.music ?? ownFirstTrack;
        if (want == first.clip) return;
        bool playing = first.isPlaying;
        if (playing) first.Stop();
        first.clip = want;
        if (playing) first.Play();
    }

    /// <summary>The clip the first track plays on this level (the chapter's variant, else the loader's own).</summary>
    public SoundClip? FirstTrack => bgms is { Length: > 0 } p && p[0] is { } m && m != null ? m.clip : null;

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

    private void Tapped(GameEvents.TapKind kind)
    {
        switch (kind)
        {
            case GameEvents.TapKind.Block: ClickGroundCube(); break;
            case GameEvents.TapKind.Dial: Play(SoundTable.Dial); break;
            case GameEvents.TapKind.Crown: Play(SoundTable.Crown); break;
            case GameEvents.TapKind.Lamp: Play(SoundTable.Lamp); break;
            case GameEvents.TapKind.Lever: Play(SoundTable.Lever); break;
        }
    }

    private void Turned(GameEvents.TurnKind kind)
    {
        switch (kind)
        {
            case GameEvents.TurnKind.Left: TurnAucioClip(true); break;
            case GameEvents.TurnKind.Right: TurnAucioClip(false); break;
            case GameEvents.TurnKind.Tilt: Play(SoundTable.Tilt); break;
            case GameEvents.TurnKind.ViewSwitch: PlayOneShot(gearAudioClip, SoundTable.Gear.Volume); break;
        }
    }

    private void Finished(GameEvents.FinishKind kind)
    {
        if (kind == GameEvents.FinishKind.Arrived) PlayOneShot(getFlowerAudioClip, SoundTable.Flower.Volume);
        else PlayOneShot(finishAudioClip, SoundTable.Finish.Volume);
    }

    /// <summary>A tap on something the character cannot reach: a muted knock beside the tap's own click.</summary>
    public void PlayNoPath() => Play(SoundTable.NoPath);

    public void PlayGearPickup() => Play(SoundTable.GearPickup);

    /// <summary>Water on its way to another height.</summary>
    public void PlayWater() => Play(SoundTable.Water);

    public void ClickGroundCube() => PlayOneShot(clickClip, SoundTable.Click.Volume);

    public void TurnAucioClip(bool left)
    {
        if (left) PlayOneShot(turnAudioClipLeft, SoundTable.TurnLeft.Volume);
        else PlayOneShot(turnAudioClipRight, SoundTable.TurnRight.Volume);
    }

    /// <summary>One of the crumbling sounds, picked at random (the same one may come twice).</summary>
    public void PlayFragileClip()
    {
        var clips = fragileClips;
        if (clips is null || clips.Length == 0) return;
        PlayOneShot(clips[Game.Random.Range(clips.Length)], SoundTable.Crumble1.Volume);
    }

    /// <summary>A footstep: entry 0 for one foot, 1 for the other; a missing entry stays silent.</summary>
    public void PlayStep(int foot)
    {
        var clips = steps;
        if (clips is null || (uint)foot >= (uint)clips.Length) return;
        PlayOneShot(clips[foot], StepVolume);
    }

    /// <summary>One of the sound manager's own effects, at the table's volume.</summary>
    public void Play(SoundEffect effect) => PlayOneShot(effect.Clip, effect.Volume);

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
