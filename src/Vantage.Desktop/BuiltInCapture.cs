using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Vantage.Desktop;

/// <summary>
/// The window library saves a picture of its own on F12 (screenshotNNN.png in the working folder, over
/// one already there) and records an animation on Ctrl+F12. F12 is the game's, and the game writes its
/// own files itself, never through the library: so every file the library would write is refused, and
/// the warnings it gives for the refusal are left out of its log.
/// </summary>
internal static unsafe class BuiltInCapture
{
    private static bool off;

    /// <summary>Call once, before the window opens.</summary>
    public static void Disable()
    {
        if (off) return;
        off = true;
        Raylib.SetSaveFileDataCallback(&RefuseWrite);
        Raylib.SetTraceLogCallback(&Log);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static CBool RefuseWrite(sbyte* fileName, void* data, int size) => false;

    // Lines the library writes about the pictures it was not let write.
    private static readonly string[] Refusals = { "Screenshot", "export image", "GIF", "Failed to save file" };

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Log(int level, sbyte* format, sbyte* args)
    {
        // The level the window sets (warnings and worse) still decides what is shown.
        if (level < (int)TraceLogLevel.Warning || format is null) return;
        string text = new string(format);
        foreach (var r in Refusals)
            if (text.Contains(r, StringComparison.Ordinal)) return;
        string line = Format(format, args) ?? text;
        string tag = level switch
        {
            (int)TraceLogLevel.Warning => "WARNING",
            (int)TraceLogLevel.Error => "ERROR",
            _ => "FATAL",
        };
        Console.Out.WriteLine($"{tag}: {line}");
    }

    [DllImport("libc", EntryPoint = "vsnprintf", CallingConvention = CallingConvention.Cdecl)]
    private static extern int VsnprintfUnix(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [DllImport("msvcrt", EntryPoint = "vsnprintf", CallingConvention = CallingConvention.Cdecl)]
    private static extern int VsnprintfWindows(byte* buffer, nuint size, sbyte* format, sbyte* args);

    // The C library fills in the library's own format; without one the bare format is shown.
    private static string? Format(sbyte* format, sbyte* args)
    {
        const int Size = 1024;
        byte* buffer = stackalloc byte[Size];
        try
        {
            int n = OperatingSystem.IsWindows() ? VsnprintfWindows(buffer, Size, format, args) : VsnprintfUnix(buffer, Size, format, args);
            if (n < 0) return null;
            return Encoding.UTF8.GetString(buffer, Math.Min(n, Size - 1));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }
}
