using System;
using System.Collections.Generic;
using System.Linq;
using Vantage.Flow;

namespace Vantage.Desktop.Audio;

/// <summary>
/// Makes every sound of the game from code: 16-bit mono PCM at <see cref="SampleRate"/>.
/// Each clip is built in floats, shaped by an envelope that starts and ends at silence, then
/// scaled to a fixed peak well under full scale. Noise is seeded per clip, so the same name
/// always gives the same samples.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;

    /// <summary>Peak of a one-shot clip, as a fraction of full scale.</summary>
    public const float ClipPeak = 0.7f;

    /// <summary>Peak of a music track; music sits under the effects.</summary>
    public const float MusicPeak = 0.5f;

    /// <summary>The one-shot clips: one for each row of the game's sound table, nothing more.</summary>
    public static IReadOnlyList<string> ClipNames { get; } = SoundTable.All.Select(e => e.Name).ToArray();

    /// <summary>
    /// The music: the two tracks of the music button, then one variant of the first for each chapter
    /// style that does not play it as it is (a chapter names its variant; the first chapter plays "bgm1").
    /// </summary>
    public static IReadOnlyList<string> MusicNames { get; } = new[]
    {
        "bgm1", "bgm2", "bgm-courtyard", "bgm-tower", "bgm-garden", "bgm-harbour", "bgm-night", "bgm-glass", "bgm-orchard", "bgm-summit",
    };

    public static bool IsMusic(string name) => MusicNames.Contains(name);

    /// <summary>Renders a clip or a music track by name.</summary>
    /// <exception cref="ArgumentException">The name is not one of <see cref="ClipNames"/> or <see cref="MusicNames"/>.</exception>
    public static short[] Render(string name)
    {
        if (name is null) throw new ArgumentException("no sound name given", nameof(name));
        if (!IsMusic(name) && SoundTable.Find(name) is null) throw new ArgumentException($"unknown sound \"{name}\"", nameof(name));
        return ToPcm(Recipe(name), IsMusic(name) ? MusicPeak : ClipPeak);
    }

    // How each name sounds. A name of the table without a recipe here fails the synthesiser's tests.
    static float[] Recipe(string name) => name switch
    {
        "click" => Click(),
        "turnLeft" => Whoosh(seed: 11, seconds: 0.55f, fromHz: 350f, toHz: 1700f),
        "turnRight" => Whoosh(seed: 12, seconds: 0.55f, fromHz: 1900f, toHz: 420f),
        "maskFadeIn" => Airy(seed: 21, seconds: 1.0f, rootHz: 392f, rise: true),
        "maskTurn" => MaskTurn(),
        "maskFadeOut" => Airy(seed: 23, seconds: 1.0f, rootHz: 330f, rise: false),
        "finish" => Finish(),
        "flower" => Flower(),
        "step1" => Step(seed: 41, thumpHz: 95f, cutoffHz: 900f, seconds: 0.11f),
        "step2" => Step(seed: 42, thumpHz: 120f, cutoffHz: 1300f, seconds: 0.095f),
        "crumble1" => Crumble(seed: 51, seconds: 0.7f),
        "crumble2" => Crumble(seed: 52, seconds: 0.85f),
        "crumble3" => Crumble(seed: 53, seconds: 0.6f),
        "gear" => Gear(),
        "noPath" => NoPath(),
        "gearPickup" => GearPickup(),
        "dial" => Dial(),
        "crown" => Crown(),
        "lamp" => Lamp(),
        "lever" => Lever(),
        "water" => Water(),
        "tilt" => Whoosh(seed: 13, seconds: 0.3f, fromHz: 700f, toHz: 1300f),
        "uiClick" => UiClick(),
        "bgm1" => Music1(),
        "bgm2" => Music2(),
        "bgm-courtyard" => Courtyard(),
        "bgm-tower" => Tower(),
        "bgm-garden" => Garden(),
        "bgm-harbour" => Harbour(),
        "bgm-night" => Night(),
        "bgm-glass" => Glass(),
        "bgm-orchard" => Orchard(),
        "bgm-summit" => Summit(),
        _ => throw new ArgumentException($"no recipe for the sound \"{name}\"", nameof(name)),
    };

    // ---------- one-shot clips ----------

    // A wooden tap: a few inharmonic body modes that die fast, plus a tiny filtered noise
    // transient for the contact itself.
    static float[] Click()
    {
        var b = Alloc(0.14f);
        var rng = new Noise(1);
        AddMode(b, 0, 820f, 0.030f, 1.0f);
        AddMode(b, 0, 1930f, 0.018f, 0.55f);
        AddMode(b, 0, 3270f, 0.010f, 0.25f);
        var lp = new OnePole(2500f);
        int n = Samples(0.006f);
        for (int i = 0; i < n; i++)
            b[i] += 0.5f * lp.Next(rng.Next()) * (1f - i / (float)n);
        Fade(b, 0.0025f, 0.03f);
        return b;
    }

    // Air rushing past: noise through a resonant band-pass whose centre glides, with a
    // swell-and-fade envelope. The two turn directions glide opposite ways.
    static float[] Whoosh(int seed, float seconds, float fromHz, float toHz)
    {
        var b = Alloc(seconds);
        var rng = new Noise(seed);
        var bp = new BandPass();
        int n = b.Length;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            float hz = fromHz * MathF.Pow(toHz / fromHz, t);
            bp.Tune(hz, 2.2f);
            float env = MathF.Pow(MathF.Sin(MathF.PI * MathF.Pow(t, 0.7f)), 2f);
            b[i] = bp.Next(rng.Next()) * env;
        }
        Fade(b, 0.005f, 0.02f);
        return b;
    }

    // Soft airy swell: breathy filtered noise under a quiet open fifth. A rising swell builds
    // and peaks late; a falling one peaks early and sinks away.
    static float[] Airy(int seed, float seconds, float rootHz, bool rise)
    {
        var b = Alloc(seconds);
        var rng = new Noise(seed);
        var lp = new OnePole(1400f);
        var bp = new BandPass();
        int n = b.Length;
        double p1 = 0, p2 = 0, p3 = 0;
        double w1 = rootHz / (double)SampleRate, w2 = rootHz * 1.5 / SampleRate, w3 = rootHz * 2.003 / SampleRate;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            // Peak late for a rising swell, early for a falling one.
            float env = MathF.Sin(MathF.PI * MathF.Pow(rise ? t : 1f - t, 2.5f));
            bp.Tune(rise ? 600f + 1400f * t : 2000f - 1400f * t, 1.2f);
            float air = 0.7f * lp.Next(rng.Next()) + 0.5f * bp.Next(rng.Next());
            float tone = 0.18f * (Sine(p1) + 0.7f * Sine(p2) + 0.4f * Sine(p3));
            p1 += w1; p2 += w2; p3 += w3;
            b[i] = (air + tone) * env;
        }
        Fade(b, 0.02f, 0.04f);
        return b;
    }

    // The mask's turn: a gentle swell that swirls, the band-pass wobbling around its centre.
    static float[] MaskTurn()
    {
        var b = Alloc(0.8f);
        var rng = new Noise(22);
        var bp = new BandPass();
        var lp = new OnePole(900f);
        int n = b.Length;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            float hz = 900f + 500f * MathF.Sin(2f * MathF.PI * 2.5f * t);
            bp.Tune(hz, 3f);
            float env = MathF.Pow(MathF.Sin(MathF.PI * t), 1.5f);
            b[i] = (bp.Next(rng.Next()) + 0.4f * lp.Next(rng.Next())) * env;
        }
        Fade(b, 0.01f, 0.03f);
        return b;
    }

    // A bright rising arpeggio of bell tones ending on the octave, left to ring.
    static float[] Finish()
    {
        var b = Alloc(1.6f);
        float[] notes = { 523.25f, 659.26f, 783.99f, 1046.5f };
        for (int k = 0; k < notes.Length; k++)
        {
            int at = Samples(0.09f * k);
            float amp = k == notes.Length - 1 ? 1f : 0.8f;
            float decay = k == notes.Length - 1 ? 0.55f : 0.35f;
            AddBell(b, at, notes[k], decay, amp);
        }
        Fade(b, 0.002f, 0.08f);
        return b;
    }

    // A quick sparkle: tiny high pentatonic pings tumbling upward over a soft shimmer.
    static float[] Flower()
    {
        var b = Alloc(0.75f);
        float[] notes = { 1318.5f, 1568f, 1760f, 2093f, 2349.3f, 2637f };
        for (int k = 0; k < notes.Length; k++)
            AddBell(b, Samples(0.045f * k), notes[k], 0.18f, 0.55f);
        var rng = new Noise(31);
        var bp = new BandPass();
        bp.Tune(6000f, 1.5f);
        int n = b.Length;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            b[i] += 0.25f * bp.Next(rng.Next()) * MathF.Sin(MathF.PI * t) * (1f - t);
        }
        Fade(b, 0.002f, 0.06f);
        return b;
    }

    // A soft footstep: a muffled scuff of noise over a low thump.
    static float[] Step(int seed, float thumpHz, float cutoffHz, float seconds)
    {
        var b = Alloc(seconds);
        var rng = new Noise(seed);
        var lp1 = new OnePole(cutoffHz);
        var lp2 = new OnePole(cutoffHz);
        int n = b.Length;
        double ph = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float scuff = lp2.Next(lp1.Next(rng.Next())) * MathF.Exp(-t / 0.025f);
            float thump = Sine(ph) * MathF.Exp(-t / 0.03f);
            ph += (thumpHz * (1f - 0.3f * i / n)) / SampleRate;
            b[i] = 1.4f * scuff + 0.6f * thump;
        }
        Fade(b, 0.003f, 0.025f);
        return b;
    }

    // Crumbling stone: a scatter of gritty grains, thick at first and thinning out, over a
    // low rumble. Each variant scatters its grains from its own seed.
    static float[] Crumble(int seed, float seconds)
    {
        var b = Alloc(seconds);
        var rng = new Noise(seed);
        int n = b.Length;
        int grains = 70;
        for (int g = 0; g < grains; g++)
        {
            float u = rng.Unit();
            float at = u * u * (seconds - 0.06f);
            float len = 0.004f + 0.02f * rng.Unit();
            float amp = (0.3f + 0.7f * rng.Unit()) * (1f - at / seconds);
            var lp = new OnePole(1200f + 4000f * rng.Unit());
            int s0 = Samples(at), sl = Samples(len);
            for (int i = 0; i < sl && s0 + i < n; i++)
            {
                float e = MathF.Exp(-i / (sl * 0.3f));
                b[s0 + i] += amp * lp.Next(rng.Next()) * e;
            }
        }
        var rumble = new OnePole(180f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            b[i] += 2.5f * rumble.Next(rng.Next()) * (1f - t) * MathF.Min(1f, t * 30f);
        }
        Fade(b, 0.003f, 0.08f);
        return b;
    }

    // A gear catching: a sharp metallic click, then a heavier clunk as it settles.
    static float[] Gear()
    {
        var b = Alloc(0.38f);
        AddMode(b, 0, 3100f, 0.008f, 0.6f);
        AddMode(b, 0, 4700f, 0.005f, 0.35f);
        var rng = new Noise(61);
        var hp = new OnePole(3000f);
        for (int i = 0; i < Samples(0.004f); i++)
        {
            float x = rng.Next();
            b[i] += 0.5f * (x - hp.Next(x));
        }
        int at = Samples(0.07f);
        AddMode(b, at, 210f, 0.07f, 1.0f);
        AddMode(b, at, 530f, 0.045f, 0.6f);
        AddMode(b, at, 1270f, 0.02f, 0.35f);
        var lp = new OnePole(1500f);
        for (int i = 0; i < Samples(0.015f); i++)
            b[at + i] += 0.6f * lp.Next(rng.Next()) * (1f - i / (float)Samples(0.015f));
        Fade(b, 0.002f, 0.04f);
        return b;
    }

    // No way there: two soft, low, damped knocks falling in pitch, with none of the click's
    // brightness, so it reads as "not here" beside the tap.
    static float[] NoPath()
    {
        var b = Alloc(0.26f);
        AddMode(b, 0, 196f, 0.035f, 1.0f);
        AddMode(b, 0, 410f, 0.015f, 0.3f);
        int at = Samples(0.11f);
        AddMode(b, at, 147f, 0.045f, 0.9f);
        AddMode(b, at, 300f, 0.018f, 0.25f);
        var rng = new Noise(81);
        var lp = new OnePole(500f);
        for (int k = 0; k < 2; k++)
        {
            int s0 = k == 0 ? 0 : at, n = Samples(0.012f);
            for (int i = 0; i < n && s0 + i < b.Length; i++)
                b[s0 + i] += 0.35f * lp.Next(rng.Next()) * (1f - i / (float)n);
        }
        Fade(b, 0.003f, 0.05f);
        return b;
    }

    // A gear picked up: a quick ratchet of small metal ticks winding up, then a bright chime.
    static float[] GearPickup()
    {
        var b = Alloc(0.9f);
        for (int k = 0; k < 5; k++)
        {
            int at = Samples(0.035f * k);
            AddMode(b, at, 2600f + 220f * k, 0.006f, 0.45f);
            AddMode(b, at, 5200f + 300f * k, 0.003f, 0.2f);
        }
        int chime = Samples(0.2f);
        AddBell(b, chime, 1046.5f, 0.35f, 0.9f);
        AddBell(b, chime + Samples(0.06f), 1568f, 0.3f, 0.7f);
        Fade(b, 0.002f, 0.1f);
        return b;
    }

    // A dial turning: a ratchet of small hard ticks, quickening, then the pawl dropping into place.
    static float[] Dial()
    {
        var b = Alloc(0.34f);
        var rng = new Noise(91);
        float at = 0f;
        for (int k = 0; k < 6; k++)
        {
            int s0 = Samples(at);
            float amp = 0.55f + 0.08f * k;
            AddMode(b, s0, 1750f + 90f * k, 0.005f, amp);
            AddMode(b, s0, 3900f + 150f * k, 0.0025f, amp * 0.5f);
            var hp = new OnePole(2500f);
            int n = Samples(0.003f);
            for (int i = 0; i < n && s0 + i < b.Length; i++)
            {
                float x = rng.Next();
                b[s0 + i] += 0.4f * amp * (x - hp.Next(x)) * (1f - i / (float)n);
            }
            at += 0.034f - 0.003f * k;
        }
        // The last catch: lower and fuller, the dial at rest.
        int end = Samples(at + 0.01f);
        AddMode(b, end, 880f, 0.018f, 1.0f);
        AddMode(b, end, 2150f, 0.008f, 0.5f);
        Fade(b, 0.002f, 0.04f);
        return b;
    }

    // A mirror turning on its crown: a soft rising swish of air, and the glass answering with two
    // clear rings a little apart, left to shimmer.
    static float[] Crown()
    {
        var b = Alloc(1.1f);
        var rng = new Noise(92);
        var bp = new BandPass();
        int sw = Samples(0.3f);
        for (int i = 0; i < sw; i++)
        {
            float t = i / (float)sw;
            bp.Tune(1800f + 2600f * t, 2.5f);
            b[i] += 0.5f * bp.Next(rng.Next()) * MathF.Sin(MathF.PI * t);
        }
        // Glass rings with partials well off the harmonic series.
        float[] roots = { 1318.5f, 1975.5f };
        for (int k = 0; k < roots.Length; k++)
        {
            int at = Samples(0.06f + 0.12f * k);
            float f = roots[k];
            AddMode(b, at, f, 0.45f, 0.7f);
            AddMode(b, at, f * 2.32f, 0.22f, 0.3f);
            AddMode(b, at, f * 4.25f, 0.09f, 0.12f);
            // A slight beat between two near pitches: the shimmer of glass.
            AddMode(b, at, f * 1.004f, 0.4f, 0.35f);
        }
        Fade(b, 0.004f, 0.08f);
        return b;
    }

    // A lamp switched: a bright snap of the switch with a little body, its softer release just after,
    // and the lamp's glass answering with a faint tink.
    static float[] Lamp()
    {
        var b = Alloc(0.3f);
        var rng = new Noise(93);
        AddMode(b, 0, 3300f, 0.006f, 1.0f);
        AddMode(b, 0, 5200f, 0.003f, 0.5f);
        AddMode(b, 0, 1250f, 0.025f, 0.6f);
        int at = Samples(0.05f);
        AddMode(b, at, 2500f, 0.005f, 0.6f);
        AddMode(b, at, 1050f, 0.02f, 0.45f);
        AddBell(b, Samples(0.012f), 2637f, 0.09f, 0.3f);
        var hp = new OnePole(3500f);
        for (int i = 0; i < Samples(0.002f); i++)
        {
            float x = rng.Next();
            b[i] += 0.5f * (x - hp.Next(x));
        }
        Fade(b, 0.0015f, 0.05f);
        return b;
    }

    // A lever thrown: a heavy low clunk of metal on its stop, a ring of the arm, and the latch catching.
    static float[] Lever()
    {
        var b = Alloc(0.5f);
        var rng = new Noise(94);
        AddMode(b, 0, 92f, 0.07f, 1.0f);
        AddMode(b, 0, 185f, 0.05f, 0.6f);
        AddMode(b, 0, 430f, 0.03f, 0.45f);
        AddMode(b, 0, 1320f, 0.02f, 0.25f);
        var lp = new OnePole(700f);
        int n = Samples(0.02f);
        for (int i = 0; i < n; i++) b[i] += 0.9f * lp.Next(rng.Next()) * (1f - i / (float)n);
        int latch = Samples(0.085f);
        AddMode(b, latch, 2400f, 0.004f, 0.4f);
        AddMode(b, latch, 610f, 0.02f, 0.3f);
        Fade(b, 0.003f, 0.06f);
        return b;
    }

    // Water on the move: a wash of filtered noise that swells and rises, rolling in slow waves, with a
    // few bubbles rising through it.
    static float[] Water()
    {
        var b = Alloc(1.8f);
        var rng = new Noise(95);
        var bp = new BandPass();
        var lp = new OnePole(350f);
        // Water is dark: the hiss above the wash is taken off twice.
        var dark1 = new OnePole(1400f);
        var dark2 = new OnePole(1800f);
        int n = b.Length;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            bp.Tune(320f + 900f * t, 1.4f);
            float swell = MathF.Min(1f, t * 4f) * (1f - Smooth(MathF.Max(0f, (t - 0.6f) / 0.4f)));
            // Slow waves rolling through it, a little over two a second.
            float waves = 0.75f + 0.25f * MathF.Sin(2f * MathF.PI * 4f * t);
            float wash = dark2.Next(dark1.Next(bp.Next(rng.Next())));
            b[i] = (1.6f * wash + 0.6f * lp.Next(rng.Next())) * swell * waves;
        }
        for (int k = 0; k < 9; k++)
        {
            int at = Samples(0.15f + 1.3f * rng.Unit());
            float hz = 420f + 500f * rng.Unit();
            int len = Samples(0.03f + 0.03f * rng.Unit());
            double ph = 0;
            for (int i = 0; i < len && at + i < n; i++)
            {
                float u = i / (float)len;
                b[at + i] += 0.25f * Sine(ph) * MathF.Sin(MathF.PI * u);
                ph += hz * (1f + 0.8f * u) / SampleRate;
            }
        }
        Fade(b, 0.02f, 0.1f);
        return b;
    }

    // A menu button: a tiny soft tick.
    static float[] UiClick()
    {
        var b = Alloc(0.06f);
        AddMode(b, 0, 1500f, 0.008f, 1.0f);
        AddMode(b, 0, 2900f, 0.004f, 0.4f);
        Fade(b, 0.003f, 0.02f);
        return b;
    }

    // ---------- music ----------
    // Every note is written onto a ring as long as the loop: what rings past the end comes
    // back in at the start, so the last sample leads straight into the first.

    static readonly int[] MajorPentatonic = { 0, 2, 4, 7, 9 };
    static readonly int[] MinorPentatonic = { 0, 3, 5, 7, 10 };

    // Calm and warm: C major, chords I - vi - IV - V, each two bars, 60 beats a minute.
    static float[] Music1()
    {
        const float beat = 1f;
        int[][] chords = { new[] { 48, 55, 60, 64 }, new[] { 45, 52, 57, 60 }, new[] { 41, 48, 53, 57 }, new[] { 43, 50, 55, 59 } };
        return Track(seed: 71, beat: beat, barsPerChord: 2, chords: chords, scale: MajorPentatonic, keyRoot: 72, melodyDensity: 0.55f, padBright: 1200f);
    }

    // Dreamy and a little wistful: A minor, chords i - VI - III - VII, 54 beats a minute.
    static float[] Music2()
    {
        const float beat = 60f / 54f;
        int[][] chords = { new[] { 45, 52, 57, 60 }, new[] { 41, 48, 53, 57 }, new[] { 48, 55, 60, 64 }, new[] { 43, 50, 55, 62 } };
        return Track(seed: 72, beat: beat, barsPerChord: 2, chords: chords, scale: MinorPentatonic, keyRoot: 69, melodyDensity: 0.4f, padBright: 900f);
    }

    // The chapters' variants: the same pad, bells and deep root as the first track, each in a key, a
    // pace and chords of its own, some with a bed of air under them.

    // Sunlit stone: F major, I - IV - vi - V, a little livelier.
    static float[] Courtyard()
    {
        int[][] chords = { new[] { 41, 48, 53, 57 }, new[] { 46, 53, 58, 62 }, new[] { 45, 50, 53, 57 }, new[] { 43, 48, 52, 55 } };
        return Track(seed: 73, beat: 60f / 62f, barsPerChord: 2, chords: chords, scale: MajorPentatonic, keyRoot: 77, melodyDensity: 0.6f, padBright: 1300f);
    }

    // High and airy: D minor, i - VI - III - VII, bells an octave up over a breath of wind.
    static float[] Tower()
    {
        int[][] chords = { new[] { 50, 57, 62, 65 }, new[] { 46, 53, 58, 62 }, new[] { 41, 48, 53, 57 }, new[] { 48, 55, 60, 64 } };
        return Track(seed: 74, beat: 60f / 56f, barsPerChord: 2, chords: chords, scale: MinorPentatonic, keyRoot: 86, melodyDensity: 0.42f, padBright: 1000f, texture: Texture.Wind);
    }

    // Green and bright: G major, I - vi - IV - V, the busiest bells.
    static float[] Garden()
    {
        int[][] chords = { new[] { 43, 50, 55, 59 }, new[] { 52, 55, 59, 64 }, new[] { 48, 55, 60, 64 }, new[] { 50, 57, 62, 66 } };
        return Track(seed: 75, beat: 60f / 66f, barsPerChord: 2, chords: chords, scale: MajorPentatonic, keyRoot: 79, melodyDensity: 0.62f, padBright: 1400f);
    }

    // Slow swell of the sea: E-flat major, I - IV - vi - V, soft pad over waves.
    static float[] Harbour()
    {
        int[][] chords = { new[] { 51, 55, 58, 63 }, new[] { 44, 51, 56, 60 }, new[] { 48, 55, 60, 63 }, new[] { 46, 53, 58, 62 } };
        return Track(seed: 76, beat: 60f / 52f, barsPerChord: 2, chords: chords, scale: MajorPentatonic, keyRoot: 75, melodyDensity: 0.45f, padBright: 800f, texture: Texture.Waves);
    }

    // Lamplight: F-sharp minor, i - VI - III - VII, the slowest and sparest.
    static float[] Night()
    {
        int[][] chords = { new[] { 42, 49, 54, 57 }, new[] { 50, 54, 57, 62 }, new[] { 45, 52, 57, 61 }, new[] { 52, 56, 59, 64 } };
        return Track(seed: 77, beat: 60f / 50f, barsPerChord: 2, chords: chords, scale: MinorPentatonic, keyRoot: 66, melodyDensity: 0.32f, padBright: 700f);
    }

    // Glass and light: B-flat major with sevenths, high bells and a shimmer over them.
    static float[] Glass()
    {
        int[][] chords = { new[] { 46, 53, 57, 62 }, new[] { 43, 50, 53, 58 }, new[] { 51, 55, 58, 62 }, new[] { 41, 48, 53, 57 } };
        return Track(seed: 78, beat: 60f / 60f, barsPerChord: 2, chords: chords, scale: MajorPentatonic, keyRoot: 82, melodyDensity: 0.5f, padBright: 1600f, texture: Texture.Shimmer);
    }

    // Warm afternoon: D major, I - vi - IV - V.
    static float[] Orchard()
    {
        int[][] chords = { new[] { 50, 57, 62, 66 }, new[] { 47, 54, 59, 62 }, new[] { 43, 50, 55, 59 }, new[] { 45, 52, 57, 61 } };
        return Track(seed: 79, beat: 60f / 58f, barsPerChord: 2, chords: chords, scale: MajorPentatonic, keyRoot: 74, melodyDensity: 0.55f, padBright: 1100f);
    }

    // The top of the journey: E major in sevenths, full and open, with the wind.
    static float[] Summit()
    {
        int[][] chords = { new[] { 52, 56, 59, 63 }, new[] { 49, 52, 56, 59 }, new[] { 45, 52, 56, 61 }, new[] { 47, 51, 54, 56 } };
        return Track(seed: 80, beat: 60f / 64f, barsPerChord: 2, chords: chords, scale: MajorPentatonic, keyRoot: 76, melodyDensity: 0.5f, padBright: 1500f, texture: Texture.Wind);
    }

    enum Texture { None, Waves, Wind, Shimmer }

    static float[] Track(int seed, float beat, int barsPerChord, int[][] chords, int[] scale, int keyRoot, float melodyDensity, float padBright, Texture texture = Texture.None)
    {
        float chordLen = beat * 4 * barsPerChord;
        float total = chordLen * chords.Length;
        var ring = new float[Samples(total)];
        var rng = new Noise(seed);

        // Pad: each chord note as a few slightly detuned soft partials, slow swell and a
        // long release overlapping the next chord.
        for (int c = 0; c < chords.Length; c++)
        {
            float start = c * chordLen;
            foreach (int midi in chords[c])
                AddPadNote(ring, start, chordLen, Hz(midi), padBright, 0.16f);
        }

        // Melody: gentle bell notes from the pentatonic scale, a random walk kept near the
        // middle, with two softer echoes each.
        int beats = (int)MathF.Round(total / beat);
        int degree = 5;
        var bells = new Dictionary<int, float[]>();
        for (int k = 0; k < beats * 2; k++)
        {
            if (rng.Unit() > melodyDensity) continue;
            int step = (int)(rng.Unit() * 5) - 2;
            degree = Math.Clamp(degree + step, 0, 9);
            int midi = keyRoot - 12 + (degree / 5) * 12 + scale[degree % 5];
            float at = k * beat * 0.5f;
            float amp = 0.22f + 0.12f * rng.Unit();
            float[] bell = bells.TryGetValue(midi, out var cached) ? cached : bells[midi] = RenderBell(Hz(midi), 1.2f);
            AddRing(ring, bell, at, amp);
            AddRing(ring, bell, at + beat * 0.75f, amp * 0.35f);
            AddRing(ring, bell, at + beat * 1.5f, amp * 0.15f);
        }

        // A deep root under each chord to hold it together.
        for (int c = 0; c < chords.Length; c++)
            AddPadNote(ring, c * chordLen, chordLen, Hz(chords[c][0] - 12), 300f, 0.22f);

        switch (texture)
        {
            case Texture.Waves: AddAir(ring, seed, cutoffHz: 420f, swells: chords.Length * barsPerChord / 2, amp: 0.5f); break;
            case Texture.Wind: AddAir(ring, seed, cutoffHz: 1500f, swells: chords.Length, amp: 0.28f); break;
            case Texture.Shimmer:
                // A high bell now and then, two octaves over the melody, very soft.
                var sparkle = new Noise(seed + 1000);
                for (int k = 0; k < beats; k++)
                {
                    if (sparkle.Unit() > 0.3f) continue;
                    int midi = keyRoot + 12 + scale[(int)(sparkle.Unit() * 5) % 5];
                    AddRing(ring, bells.TryGetValue(midi, out var b) ? b : bells[midi] = RenderBell(Hz(midi), 0.8f), k * beat + beat * 0.25f, 0.07f);
                }
                break;
        }
        return ring;
    }

    // Filtered noise that swells and ebbs a whole number of times round the loop (the sea, a wind), with
    // its ends laid over each other so the loop has no seam.
    static void AddAir(float[] ring, int seed, float cutoffHz, int swells, float amp)
    {
        int n = ring.Length, overlap = Samples(1f);
        var rng = new Noise(seed + 500);
        var lo1 = new OnePole(cutoffHz);
        var lo2 = new OnePole(cutoffHz);
        for (int i = 0; i < n + overlap; i++)
        {
            float v = lo2.Next(lo1.Next(rng.Next()));
            float phase = (float)(i % n) / n;
            float swell = 0.5f - 0.5f * MathF.Cos(MathF.Tau * swells * phase);
            float edge = i < overlap ? Smooth(i / (float)overlap) : i >= n ? 1f - Smooth((i - n) / (float)overlap) : 1f;
            ring[i % n] += amp * (0.25f + 0.75f * swell * swell) * edge * v;
        }
    }

    static void AddPadNote(float[] ring, float startSec, float lenSec, float hz, float brightHz, float amp)
    {
        int n = ring.Length;
        int s0 = Samples(startSec);
        int attack = Samples(1.6f), hold = Samples(lenSec), release = Samples(2.2f);
        int len = hold + release;
        var oA = new Osc(hz * 0.997, 0); var oB = new Osc(hz * 1.003, 0.25); var o2 = new Osc(hz * 2.0, 0); var o3 = new Osc(hz * 3.0, 0);
        float h2 = Math.Min(1f, brightHz / (hz * 2f)) * 0.35f;
        float h3 = Math.Min(1f, brightHz / (hz * 3f)) * 0.15f;
        for (int i = 0; i < len; i++)
        {
            float env;
            if (i < attack) env = Smooth(i / (float)attack);
            else if (i < hold) env = 1f;
            else env = 1f - Smooth((i - hold) / (float)release);
            float v = 0.5f * (oA.Next() + oB.Next()) + h2 * o2.Next() + h3 * o3.Next();
            int j = s0 + i;
            if (j >= n) j -= n;
            ring[j] += amp * env * v;
        }
    }

    // A soft bell note, rendered once per pitch and mixed in wherever the melody plays it.
    static float[] RenderBell(float hz, float decaySec)
    {
        var b = Alloc(decaySec * 4.5f);
        int len = b.Length, attack = Samples(0.008f), tailLen = 2000;
        var o1 = new Osc(hz, 0); var o2 = new Osc(hz * 2.0, 0); var o3 = new Osc(hz * 3.01, 0);
        float k1 = MathF.Exp(-1f / (decaySec * SampleRate));
        float k2 = MathF.Exp(-1f / (decaySec * 0.4f * SampleRate));
        float e1 = 1f, e2 = 1f;
        for (int i = 0; i < len; i++)
        {
            float a = i < attack ? i / (float)attack : 1f;
            float v = e1 * o1.Next() + e2 * (0.3f * o2.Next() + 0.1f * o3.Next());
            e1 *= k1; e2 *= k2;
            float tail = i > len - tailLen ? (len - i) / (float)tailLen : 1f;
            b[i] = a * tail * v;
        }
        return b;
    }

    static void AddRing(float[] ring, float[] src, float atSec, float amp)
    {
        int n = ring.Length;
        int j = Samples(atSec) % n;
        for (int i = 0; i < src.Length; i++)
        {
            ring[j] += amp * src[i];
            if (++j == n) j = 0;
        }
    }

    // ---------- building blocks ----------

    static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    static int Samples(float seconds) => (int)MathF.Round(seconds * SampleRate);

    static float[] Alloc(float seconds) => new float[Samples(seconds)];

    static float Smooth(float x) => x * x * (3f - 2f * x);

    // Sine of a phase counted in turns, from a table: far cheaper than MathF.Sin for the
    // millions of oscillator samples the music needs.
    const int TableSize = 4096;
    static readonly float[] SineTable = BuildSineTable();

    static float[] BuildSineTable()
    {
        var t = new float[TableSize + 1];
        for (int i = 0; i <= TableSize; i++) t[i] = MathF.Sin(2f * MathF.PI * i / TableSize);
        return t;
    }

    static float Sine(double turns)
    {
        double f = turns - Math.Floor(turns);
        double x = f * TableSize;
        int i = (int)x;
        float frac = (float)(x - i);
        return SineTable[i] + (SineTable[i + 1] - SineTable[i]) * frac;
    }

    // A damped sinusoid: one resonant mode of a struck body.
    static void AddMode(float[] b, int at, float hz, float decaySec, float amp)
    {
        var o = new Osc(hz, 0);
        float k = MathF.Exp(-1f / (decaySec * SampleRate)), e = amp;
        for (int i = at; i < b.Length && e > 1e-5f; i++)
        {
            b[i] += e * o.Next();
            e *= k;
        }
    }

    // A struck bell: a fundamental that rings, with upper partials that fade sooner.
    static void AddBell(float[] b, int at, float hz, float decaySec, float amp)
    {
        AddMode(b, at, hz, decaySec, amp);
        AddMode(b, at, hz * 2.0f, decaySec * 0.5f, amp * 0.35f);
        AddMode(b, at, hz * 3.01f, decaySec * 0.3f, amp * 0.15f);
        AddMode(b, at, hz * 4.2f, decaySec * 0.15f, amp * 0.08f);
        // Soften the strike so the onset does not click.
        int ramp = Math.Min(Samples(0.003f), b.Length - at);
        for (int i = 0; i < ramp; i++) b[at + i] *= 0.5f + 0.5f * i / ramp;
    }

    // Raised-cosine fade in and out so a clip begins and ends at exact silence.
    static void Fade(float[] b, float inSec, float outSec)
    {
        int fi = Math.Min(Samples(inSec), b.Length / 2), fo = Math.Min(Samples(outSec), b.Length / 2);
        for (int i = 0; i < fi; i++) b[i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / fi);
        for (int i = 0; i < fo; i++) b[b.Length - 1 - i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / fo);
        if (b.Length > 0) { b[0] = 0f; b[^1] = 0f; }
    }

    static short[] ToPcm(float[] b, float peak)
    {
        float max = 0f;
        foreach (float v in b) max = MathF.Max(max, MathF.Abs(v));
        float g = max > 0f ? peak / max : 0f;
        var pcm = new short[b.Length];
        for (int i = 0; i < b.Length; i++)
            pcm[i] = (short)MathF.Round(Math.Clamp(b[i] * g, -1f, 1f) * 32767f);
        return pcm;
    }

    // Small deterministic white noise (xorshift32), values in -1..1.
    struct Noise
    {
        uint _s;
        public Noise(int seed) { _s = (uint)seed * 2654435761u ^ 0x9E3779B9u; if (_s == 0) _s = 1; }

        public uint NextBits()
        {
            _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5;
            return _s;
        }

        public float Unit() => (NextBits() >> 8) / 16777216f;

        public float Next() => Unit() * 2f - 1f;
    }

    // A sine of fixed pitch by rotating a unit vector each sample: no table, no trig in the loop.
    struct Osc
    {
        double _c, _s;
        readonly double _cw, _sw;
        public Osc(double hz, double phaseTurns)
        {
            double w = 2 * Math.PI * hz / SampleRate;
            _cw = Math.Cos(w); _sw = Math.Sin(w);
            _c = Math.Cos(2 * Math.PI * phaseTurns); _s = Math.Sin(2 * Math.PI * phaseTurns);
        }

        public float Next()
        {
            double s = _s;
            double c = _c * _cw - _s * _sw;
            _s = _s * _cw + _c * _sw;
            _c = c;
            return (float)s;
        }
    }

    // One-pole low-pass.
    struct OnePole
    {
        readonly float _a;
        float _y;
        public OnePole(float cutoffHz) { _a = 1f - MathF.Exp(-2f * MathF.PI * cutoffHz / SampleRate); _y = 0; }
        public float Next(float x) => _y += _a * (x - _y);
    }

    // State-variable band-pass, retunable per sample for sweeps.
    struct BandPass
    {
        float _f, _q, _low, _band;
        public void Tune(float hz, float q)
        {
            _f = 2f * MathF.Sin(MathF.PI * MathF.Min(hz, SampleRate / 6f) / SampleRate);
            _q = 1f / q;
        }

        public float Next(float x)
        {
            _low += _f * _band;
            float high = x - _low - _q * _band;
            _band += _f * high;
            return _band;
        }
    }
}
