/*
 * Pins the order in which VoiceRing.Pick hands out voice indices. The ring is told what is
 * sounding through a callback, so each test keeps its own set of busy voices and adds picks to it
 * by hand.
 */
using System;
using System.Collections.Generic;
using Vantage.Desktop.Audio;

namespace Vantage.Tests.Desktop.Audio;

public class VoiceRingTests
{
    /// <summary>
    /// The set comes in as an argument, so one delegate serves every test.
    /// </summary>
    static readonly Func<HashSet<int>, int, bool> Busy = (busy, i) => busy.Contains(i);

    [Fact]
    public void Quick_repeats_take_fresh_voices_so_they_overlap()
    {
        var ring = new VoiceRing(4);
        var sounding = new HashSet<int>();
        var picks = new List<int>();
        for (int k = 0; k < 4; k++)
        {
            int v = ring.Pick(sounding, Busy);
            picks.Add(v);
            sounding.Add(v);
        }
        Assert.Equal(new[] { 0, 1, 2, 3 }, picks);
    }

    [Fact]
    public void When_all_are_busy_the_oldest_is_cut()
    {
        var ring = new VoiceRing(3);
        var sounding = new HashSet<int>();
        for (int k = 0; k < 3; k++) sounding.Add(ring.Pick(sounding, Busy));
        // Voice 0 is already in the set, so nothing changes between these two picks except the
        // ring's own turn, which has to move on from 0 to 1.
        Assert.Equal(0, ring.Pick(sounding, Busy));
        Assert.Equal(1, ring.Pick(sounding, Busy));
    }

    [Fact]
    public void An_idle_voice_is_preferred_over_the_turn()
    {
        var ring = new VoiceRing(4);
        var sounding = new HashSet<int>();
        for (int k = 0; k < 4; k++) sounding.Add(ring.Pick(sounding, Busy));
        sounding.Remove(2); // voice 2 finished early; the turn is at 0, still sounding
        Assert.Equal(2, ring.Pick(sounding, Busy));
        sounding.Add(2);
        Assert.Equal(3, ring.Pick(sounding, Busy)); // all busy again: the turn moved on past 2
    }

    [Fact]
    public void A_single_voice_always_restarts()
    {
        var ring = new VoiceRing(1);
        Assert.Equal(0, ring.Pick(new HashSet<int> { 0 }, Busy));
        // Busy or idle, the only index is 0; a ring of no voices is refused at construction.
        Assert.Equal(0, ring.Pick(new HashSet<int>(), Busy));
        Assert.Throws<ArgumentOutOfRangeException>(() => new VoiceRing(0));
    }
}
