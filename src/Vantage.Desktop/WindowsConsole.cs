using System.Runtime.InteropServices;

namespace Vantage.Desktop;

/// <summary>
/// The Windows build is a windowed program, so a player's double-click opens no console; started from
/// a console, it attaches to that one so the command line's output still shows there.
/// </summary>
internal static partial class WindowsConsole
{
    private const int AttachParentProcess = -1;

    public static void AttachToParent()
    {
        if (OperatingSystem.IsWindows()) AttachConsole(AttachParentProcess);
    }

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);
}
