using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;

namespace Vantage.Tests.Desktop;

/// <summary>The packages under test, unpacked, and what their binaries say about themselves.</summary>
public static class PackageFiles
{
    /// <summary>The folder VANTAGE_PACKAGES names; a relative one is taken from the top of the source tree, where dist/ is.</summary>
    public static string? Folder =>
        Environment.GetEnvironmentVariable("VANTAGE_PACKAGES") is { Length: > 0 } dir
            ? Path.GetFullPath(dir, Path.Combine(LevelLibrary.FindContentDirectory() ?? ".", ".."))
            : null;

    /// <summary>Unpacks the package of a platform into a fresh folder and returns the folder it holds.</summary>
    internal static string Unpack(string rid, string into)
    {
        string name = $"vantage-{GameVersion.Text}-{rid}";
        string archive = Path.Combine(Folder!, name + (rid.StartsWith("linux", StringComparison.Ordinal) ? ".tar.gz" : ".zip"));
        Assert.True(File.Exists(archive), $"no package {archive}");
        Directory.CreateDirectory(into);
        if (archive.EndsWith(".zip", StringComparison.Ordinal)) ZipFile.ExtractToDirectory(archive, into);
        // tar keeps the executable bits the program needs.
        else WindowTestTools.Run("tar", $"-xzf \"{archive}\" -C \"{into}\"", 60000);
        string root = Path.Combine(into, name);
        Assert.True(Directory.Exists(root), $"{archive} does not hold {name}/");
        return root;
    }

    public enum Binary { None, Elf, Pe, MachO }

    /// <summary>The executable format of a file and the processor it is for (x64 or arm64).</summary>
    public static (Binary Format, string Cpu) Identify(string path)
    {
        var b = File.ReadAllBytes(path);
        if (b.Length > 20 && b[0] == 0x7f && b[1] == 'E' && b[2] == 'L' && b[3] == 'F')
            return (Binary.Elf, BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(18)) switch { 62 => "x64", 183 => "arm64", _ => "?" });
        if (b.Length > 64 && b[0] == 'M' && b[1] == 'Z')
        {
            int pe = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(0x3c));
            if (pe > 0 && pe + 6 < b.Length && b.AsSpan(pe, 4).SequenceEqual("PE\0\0"u8))
                return (Binary.Pe, BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(pe + 4)) switch { 0x8664 => "x64", 0xaa64 => "arm64", _ => "?" });
        }
        if (b.Length > 32 && BinaryPrimitives.ReadUInt32LittleEndian(b) == 0xfeedfacf)
            return (Binary.MachO, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(4)) switch { 0x01000007 => "x64", 0x0100000c => "arm64", _ => "?" });
        return (Binary.None, "");
    }

    /// <summary>A Windows executable's subsystem: 2 for a windowed program, 3 for a console one.</summary>
    public static int PeSubsystem(string path)
    {
        var b = File.ReadAllBytes(path);
        int pe = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(0x3c));
        return BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(pe + 24 + 68));
    }

    /// <summary>Whether a 64-bit Mach-O file carries a code signature (arm64 Macs run nothing without one).</summary>
    public static bool MachOSigned(string path)
    {
        var b = File.ReadAllBytes(path);
        int commands = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(16));
        int at = 32;
        for (int i = 0; i < commands && at + 8 <= b.Length; i++)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(at)) == 0x1d) return true; // LC_CODE_SIGNATURE
            at += BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(at + 4));
        }
        return false;
    }

    /// <summary>Runs a packaged program with nothing of this machine's environment but what is given: no PATH, no DOTNET_ROOT.</summary>
    internal static (int Code, string Output) RunBare(string program, string args, IReadOnlyDictionary<string, string> env, string workDir, int timeoutMs = 60000)
    {
        var psi = new ProcessStartInfo(program, args)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = workDir,
        };
        psi.Environment.Clear();
        foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(true);
            throw new TimeoutException($"{program} {args} did not finish");
        }
        return (p.ExitCode, (output.Result + error.Result).Trim());
    }
}
