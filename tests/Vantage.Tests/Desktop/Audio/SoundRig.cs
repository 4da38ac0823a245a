using System;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Text.RegularExpressions;
using System.Threading;

namespace Vantage.Tests.Desktop.Audio;

/// <summary>
/// A sound server with a null sink whose monitor can be recorded: the way to hear the game on a
/// machine with no speakers. Brings the server up when it is installed but not running.
/// </summary>
internal static class SoundRig
{
    static readonly Lazy<string?> Missing = new(Prepare);

    /// <summary>Why sound cannot be recorded here, or null when it can.</summary>
    public static string? WhyNot => Missing.Value;

    static string? Prepare()
    {
        foreach (string tool in new[] { "parec", "pactl", "sox" })
            if (FindTool(tool) is null)
                return $"{tool} is not installed (apt-get install pulseaudio pulseaudio-utils sox)";

        if (Run("pactl", "info", 3000).code == 0) return null;
        if (FindTool("pulseaudio") is null) return "no PulseAudio server answers and pulseaudio is not installed";

        Run("pulseaudio", "-D --exit-idle-time=-1 -n --system=false --load=\"module-null-sink sink_name=vsink\" --load=module-native-protocol-unix", 10000);
        for (int i = 0; i < 50; i++)
        {
            if (Run("pactl", "info", 3000).code == 0) return null;
            Thread.Sleep(100);
        }
        return "no PulseAudio server answers (pactl info fails)";
    }

    public static string? FindTool(string name)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            string p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    public static (int code, string output) Run(string tool, string arguments, int timeoutMs)
    {
        var psi = new ProcessStartInfo(tool, arguments)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(entireProcessTree: true);
            return (-1, $"{tool} {arguments}: timed out");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>A null sink of our own, so sounds of other programs on the server do not leak into the recording.</summary>
    public sealed class Sink : IDisposable
    {
        public readonly string name = $"vtest{Environment.ProcessId}_{Interlocked.Increment(ref _count)}";
        readonly string _module;
        static int _count;

        public Sink()
        {
            var (code, output) = Run("pactl", $"load-module module-null-sink sink_name={name}", 5000);
            if (code != 0) throw new InvalidOperationException($"could not make a null sink: {output}");
            _module = output.Trim();
        }

        public void Dispose() => Run("pactl", $"unload-module {_module}", 5000);
    }

    /// <summary>Raw 16-bit mono recording of a sink's monitor until disposed.</summary>
    public sealed class Recording : IDisposable
    {
        public readonly string path = Path.Combine(Path.GetTempPath(), $"vantage-rec-{Guid.NewGuid():N}.raw");
        readonly Process _parec;
        const int SigInt = 2;

        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        static extern int kill(int pid, int sig);

        public Recording(Sink sink)
        {
            _parec = Process.Start(new ProcessStartInfo("parec",
                $"-d {sink.name}.monitor --latency-msec=20 --format=s16le --rate=44100 --channels=1 {path}")
            { UseShellExecute = false, RedirectStandardError = true })!;
            Thread.Sleep(300);
        }

        public void Stop()
        {
            if (_parec.HasExited) return;
            Thread.Sleep(300);
            // An interrupt lets the recorder flush what it holds; a hard kill would lose it.
            kill(_parec.Id, SigInt);
            if (!_parec.WaitForExit(5000)) _parec.Kill();
            _parec.WaitForExit(5000);
        }

        /// <summary>RMS and peak amplitude as sox measures them (fractions of full scale).</summary>
        public (double rms, double peak, double seconds) SoxStat()
        {
            Stop();
            if (new FileInfo(path).Length < 2) return (0, 0, 0);
            var (_, output) = Run("sox", $"-t raw -r 44100 -e signed -b 16 -c 1 {path} -n stat", 20000);
            return (Field(output, "RMS     amplitude"), Field(output, "Maximum amplitude"), Field(output, "Length (seconds)"));
        }

        public short[] Samples()
        {
            Stop();
            byte[] raw = File.ReadAllBytes(path);
            var s = new short[raw.Length / 2];
            Buffer.BlockCopy(raw, 0, s, 0, s.Length * 2);
            return s;
        }

        static double Field(string soxOutput, string label)
        {
            var m = Regex.Match(soxOutput, Regex.Escape(label) + @":\s*(-?[0-9.]+)");
            if (!m.Success) throw new InvalidOperationException($"sox gave no \"{label}\":\n{soxOutput}");
            return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        }

        public void Dispose()
        {
            Stop();
            _parec.Dispose();
            try { File.Delete(path); } catch (IOException) { }
        }
    }
}
