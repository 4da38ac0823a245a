/*
 * Reduces 16-bit samples in one pass to length, RMS, peak and zero-crossing rate, from which the
 * decibel properties are computed on each read.
 */
using System;

namespace Vantage.Desktop.Audio;

/// <summary>Rough measures of a rendered sound: how long, how loud, how bright.</summary>
public readonly record struct SoundStats(double Seconds, double Rms, double Peak, double ZeroCrossingsPerSecond)
{
    /// <summary>
    /// The floor keeps silence finite: 1e-9 gives -180 dB, where log of zero would give minus
    /// infinity.
    /// </summary>
    public double RmsDb => 20 * Math.Log10(Math.Max(Rms, 1e-9));

    public double PeakDb => 20 * Math.Log10(Math.Max(Peak, 1e-9));

    /// <summary>Levels are fractions of full scale.</summary>
    public static SoundStats Of(ReadOnlySpan<short> pcm, int sampleRate = SoundSynth.SampleRate)
    {
        // Avoids dividing zero by zero below.
        if (pcm.Length == 0) return default;
        double sum = 0, peak = 0;
        int crossings = 0;
        for (int i = 0; i < pcm.Length; i++)
        {
            double v = pcm[i] / 32768.0;
            sum += v * v;
            peak = Math.Max(peak, Math.Abs(v));
            // Zero counts as positive, so 5, 0, 5 adds nothing and -1, 0 adds one.
            if (i > 0 && (pcm[i - 1] < 0) != (pcm[i] < 0)) crossings++;
        }
        double seconds = pcm.Length / (double)sampleRate;
        return new SoundStats(seconds, Math.Sqrt(sum / pcm.Length), peak, crossings / seconds);
    }
}
