/*
 * Drives an AudioManager against a recording sound back end and checks which tune plays and which
 * one-shots come out. Each test builds its own Rig, calls the manager's methods directly as the
 * game's buttons would, then reads bgmIndex and the recorder's lists. The tests step no frames, so
 * what they assert has to happen within the calls themselves. The Rig sets no clip fields; a test
 * fills in the ones it needs.
 */
using Vantage.Flow;

namespace Vantage.Tests.Flow;

public class AudioManagerTests
{
    private sealed class Rig
    {
        public readonly RecordingSound Sound = new();
        public readonly Game Game;
        public readonly AudioManager Audio;
        public readonly MusicSource First, Second;

        public Rig(int bgmCount = 2)
        {
            Game = new Game(Sound) { RethrowExceptions = true };
            var o = Game.Scene.CreateObject("Audio");
            o.transform.Position = new System.Numerics.Vector3(1, 2, 3);
            Audio = o.AddComponent<AudioManager>();
            First = Game.Scene.CreateObject("bgm0").AddComponent<MusicSource>();
            First.clip = new SoundClip("tune0");
            Second = Game.Scene.CreateObject("bgm1").AddComponent<MusicSource>();
            Second.clip = new SoundClip("tune1");
            // Take keeps the first bgmCount sources. With 1, Second still stands in the scene, but
            // the manager's list does not hold it.
            Audio.bgms = new[] { First, Second }.Take(bgmCount).ToArray<MusicSource?>();
        }
    }

    [Fact]
    public void The_music_button_cycles_second_track_silence_first_track()
    {
        // With two tracks the index runs 0, 1, 2 and back to 0, where 2, one past the last track,
        // stands for silence.
        var r = new Rig();
        r.First.Play();
        r.Audio.ChangeBGMButtonClick();
        Assert.Equal(1, r.Audio.bgmIndex);
        Assert.Equal(new[] { r.Second }, r.Sound.Playing);
        r.Audio.ChangeBGMButtonClick();
        Assert.Equal(2, r.Audio.bgmIndex);
        Assert.Empty(r.Sound.Playing);
        r.Audio.ChangeBGMButtonClick();
        Assert.Equal(0, r.Audio.bgmIndex);
        Assert.Equal(new[] { r.First }, r.Sound.Playing);
        Assert.Equal("start tune0", r.Sound.MusicEvents[^1]);
    }

    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    public void An_unknown_music_index_silences_everything_and_stays(int index)
    {
        var r = new Rig();
        r.First.Play();
        // The index is set directly, past the end or below zero. Presses must then leave it alone,
        // yet still stop First, which was playing.
        r.Audio.bgmIndex = index;
        r.Audio.ChangeBGMButtonClick();
        r.Audio.ChangeBGMButtonClick();
        Assert.Equal(index, r.Audio.bgmIndex);
        Assert.Empty(r.Sound.Playing);
    }

    [Fact]
    public void Too_few_music_players_or_clips_never_read_past_the_end()
    {
        var r = new Rig(bgmCount: 1);
        // Six presses are whole turns of a cycle of two steps as well as of three, so the index
        // ends on 0.
        for (int i = 0; i < 6; i++) r.Audio.ChangeBGMButtonClick();
        Assert.Equal(0, r.Audio.bgmIndex);
        r.Audio.bgms = new MusicSource?[] { null };
        r.Audio.ChangeBGMButtonClick();
        r.Audio.fragileClips = Array.Empty<SoundClip?>();
        r.Audio.PlayFragileClip();
        r.Audio.steps = Array.Empty<SoundClip?>();
        r.Audio.PlayStep(0);
        r.Audio.PlayStep(-1);
        r.Audio.ClickGroundCube(); // no click clip set
        Assert.Empty(r.Sound.OneShots);
    }

    [Fact]
    public void One_shots_play_at_the_managers_position_with_their_volumes()
    {
        var r = new Rig();
        r.Audio.clickClip = new SoundClip("click");
        r.Audio.turnAudioClipLeft = new SoundClip("left");
        r.Audio.turnAudioClipRight = new SoundClip("right");
        r.Audio.fragileClips = new SoundClip?[] { new("c0"), new("c1"), new("c2") };
        r.Audio.ClickGroundCube();
        r.Audio.ClickGroundCube(); // overlapping clicks both play
        r.Audio.TurnAucioClip(true);
        r.Audio.TurnAucioClip(false);
        // Sixty plays leave no real room for chance: if the three clips are drawn evenly at
        // random, missing one has odds of about 3 x (2/3)^60, under one in a billion.
        for (int i = 0; i < 60; i++) r.Audio.PlayFragileClip();
        Assert.Equal(2, r.Sound.Count("click"));
        Assert.Equal(1, r.Sound.Count("left"));
        Assert.Equal(1, r.Sound.Count("right"));
        Assert.All(r.Sound.OneShots, s => Assert.Equal(new System.Numerics.Vector3(1, 2, 3), s.Position));
        // "click" also starts with a c, so it has to be left out by name.
        var crumbles = r.Sound.OneShots.Where(s => s.Clip.StartsWith('c') && s.Clip != "click").ToList();
        Assert.Equal(60, crumbles.Count);
        Assert.All(crumbles, s => Assert.Equal(0.1f, s.Volume));
        // every clip of the list gets its turn, and nothing outside it
        Assert.Equal(new[] { "c0", "c1", "c2" }, crumbles.Select(s => s.Clip).Distinct().OrderBy(x => x, StringComparer.Ordinal));
    }
}
