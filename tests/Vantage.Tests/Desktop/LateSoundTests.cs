/*
 * Covers LateSound, which stands in while the real sound system is still being made by a task.
 * Calls made early are kept, and the Update that finds the task finished passes them to the real
 * system; later calls go directly to it.
 */
using System.Numerics;
using Vantage.Desktop;

namespace Vantage.Tests.Desktop;

public class LateSoundTests
{
    [Fact]
    public void What_the_game_asked_for_before_the_sound_was_made_is_handed_over_when_it_arrives()
    {
        var making = new TaskCompletionSource<ISoundSystem?>();
        var late = new LateSound(making.Task);
        MusicSource a = new(), b = new(), c = new();
        late.StartMusic(a);
        late.StartMusic(b);
        // Source a is started twice and b is stopped again, yet the real system must receive a
        // single music event: a playing.
        late.StartMusic(a);
        late.StopMusic(b);
        late.MusicVolume = 0.3f;
        late.EffectsVolume = 0.6f;
        late.PlayOneShot(new SoundClip("click"), Vector3.One, 0.9f);
        late.Update();
        Assert.Equal(0.3f, late.MusicVolume);

        var real = new RecordingSound();
        making.SetResult(real);
        late.Update();
        Assert.Equal(new[] { a }, real.Playing);
        Assert.Single(real.MusicEvents);
        Assert.Equal((0.3f, 0.6f), (real.MusicVolume, real.EffectsVolume));
        Assert.Equal(new[] { ("click", 0.9f) }, real.OneShots.Select(s => (s.Clip, s.Volume)));

        // From then on everything goes straight through.
        late.StartMusic(c);
        late.EffectsVolume = 0.2f;
        Assert.Contains(c, real.Playing);
        Assert.Equal(0.2f, real.EffectsVolume);
    }

    [Fact]
    public void A_one_shot_too_old_by_the_time_the_sound_arrives_is_dropped()
    {
        var real = new RecordingSound();
        // The task is already finished, but the shot still waits for Update; with a keep time of
        // zero, two milliseconds make it too old.
        var stale = new LateSound(Task.FromResult<ISoundSystem?>(real), keepShots: TimeSpan.Zero);
        stale.PlayOneShot(new SoundClip("click"), Vector3.Zero, 1f);
        Thread.Sleep(2);
        stale.Update();
        Assert.Empty(real.OneShots);
    }
}
