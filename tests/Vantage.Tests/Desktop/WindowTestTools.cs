using System.Diagnostics;

namespace Vantage.Tests.Desktop;

internal static class WindowTestTools
{
    public static bool OnPath(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, tool))) return true;
        return false;
    }

    /// <summary>Runs a tool to its end and returns its trimmed output (throws when it fails or hangs).</summary>
    public static string Run(string file, string args, int timeoutMs = 15000)
    {
        var psi = new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(true);
            throw new TimeoutException($"{file} {args} did not finish");
        }
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} {args} failed ({p.ExitCode}): {error.Result}");
        return output.Result.Trim();
    }

    /// <summary>The built program next to the tests.</summary>
    public static string ProgramPath => Path.Combine(AppContext.BaseDirectory, "vantage.dll");
}
