/*
 * Unpacks each package with PackageFiles into a temporary folder, checks its files against the
 * source tree's content and icons, then runs the Linux program through RunBare, which passes on
 * only the environment it is given. The Linux run goes from cheap to costly: version and help,
 * each level headless, the solver, and last the parts that need a display. Sharing the "window"
 * collection keeps these tests from running at the same time as the others in it.
 */
using System.Text.Json;
using Raylib_cs;
using Vantage.Desktop;
using static Vantage.Tests.Desktop.PackageFiles;

namespace Vantage.Tests.Desktop;

/// <summary>
/// The player packages scripts/package.sh makes: what each platform's holds, and the Linux one played
/// on this machine as a player would run it, with no .NET SDK to lean on.
/// </summary>
[Collection("window")]
public sealed class PackageTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each row of the theory unpacks into a
    /// folder of its own and Dispose removes only that one.
    /// </summary>
    private readonly string work = Path.Combine(Path.GetTempPath(), "vantage-package-" + Guid.NewGuid().ToString("N"));
    private static readonly string Content = LevelLibrary.FindContentDirectory()!;

    public void Dispose()
    {
        // A folder that was never made raises DirectoryNotFoundException, which is an IOException,
        // so a test that failed before unpacking is not hidden by a second error here.
        try { Directory.Delete(work, true); } catch (IOException) { }
    }

    /// <summary>
    /// The executable, the native library and the resources folder are given relative to app, which
    /// is itself relative to the unpacked root. Empty parts drop out of Path.Combine, so on Linux
    /// and Windows all of them lead back to the root.
    /// </summary>
    [PackageTheory]
    [InlineData("linux-x64", "", "vantage", "libraylib.so", "", Binary.Elf, "x64")]
    [InlineData("win-x64", "", "Vantage.exe", "raylib.dll", "", Binary.Pe, "x64")]
    [InlineData("osx-x64", "Vantage.app/Contents/", "MacOS/vantage", "MacOS/libraylib.dylib", "Resources/", Binary.MachO, "x64")]
    [InlineData("osx-arm64", "Vantage.app/Contents/", "MacOS/vantage", "MacOS/libraylib.dylib", "Resources/", Binary.MachO, "arm64")]
    public void Each_package_holds_its_platforms_program_and_native_library_the_levels_and_the_licences(
        string rid, string app, string executable, string native, string resources, Binary format, string cpu)
    {
        string root = Unpack(rid, work);
        string appDir = Path.Combine(root, app);
        // On macOS the executable sits one folder below appDir, in MacOS, and the managed
        // libraries are looked for there, not in appDir.
        string programDir = Path.GetDirectoryName(Path.Combine(appDir, executable))!;

        Assert.Equal((format, cpu), Identify(Path.Combine(appDir, executable)));
        Assert.Equal((format, cpu), Identify(Path.Combine(appDir, native)));
        foreach (var dll in new[] { "vantage.dll", "Vantage.Game.dll", "Raylib-cs.dll", "System.Private.CoreLib.dll" })
            Assert.True(File.Exists(Path.Combine(programDir, dll)), $"{rid}: no {dll} beside the program");

        // Every level of the order with the templates it names; no solutions to spoil them.
        string content = Path.Combine(appDir, resources, "content");
        using (var order = JsonDocument.Parse(File.ReadAllText(Path.Combine(content, LevelLibrary.OrderFileName))))
            foreach (var scene in order.RootElement.GetProperty("scenes").EnumerateArray())
                Assert.True(File.Exists(Path.Combine(content, scene.GetString()!)), $"{rid}: no level {scene}");
        // Only the number of templates is compared with the source tree, so adding or removing one
        // there calls for packages built afresh.
        Assert.Equal(Directory.GetFiles(Path.Combine(Content, "templates")).Length, Directory.GetFiles(Path.Combine(content, "templates")).Length);
        Assert.Empty(Directory.GetFiles(content, "*.solution", SearchOption.AllDirectories));
        Assert.True(File.Exists(Path.Combine(appDir, resources, "fonts", "DejaVuSans-Bold.ttf")), $"{rid}: no font");

        // The README and the licences go beside what the player opens.
        Assert.Contains($"Vantage {GameVersion.Text}", File.ReadAllText(Path.Combine(root, "README.txt")));
        foreach (var licence in new[] { "dotnet-runtime-LICENSE.txt", "dotnet-runtime-THIRD-PARTY-NOTICES.txt", "raylib.txt", "Raylib-cs.txt", "DejaVu-fonts.txt" })
            Assert.True(new FileInfo(Path.Combine(root, "licences", licence)) is { Exists: true, Length: > 200 }, $"{rid}: licence {licence} missing or empty");

        string icon = Path.Combine(Content, "..", "src", "Vantage.Desktop", "Icon");
        switch (format)
        {
            case Binary.Elf:
                // File.GetUnixFileMode is not supported on Windows, so the executable bit is
                // checked only when the tests run elsewhere.
                if (!OperatingSystem.IsWindows()) Assert.True(File.GetUnixFileMode(Path.Combine(root, executable)).HasFlag(UnixFileMode.UserExecute));
                Assert.Contains("Exec=vantage", File.ReadAllText(Path.Combine(root, "vantage.desktop")));
                Assert.Equal(File.ReadAllBytes(Path.Combine(icon, "vantage.png")), File.ReadAllBytes(Path.Combine(root, "vantage.png")));
                break;
            case Binary.Pe:
                Assert.Equal(2, PeSubsystem(Path.Combine(root, executable)));
                // The icon's largest picture is among the executable's resources.
                Assert.True(Contains(File.ReadAllBytes(Path.Combine(root, executable)), LargestIconPicture(Path.Combine(icon, "vantage.ico"))), "Vantage.exe carries no icon");
                break;
            case Binary.MachO:
                // Apple silicon runs no unsigned code; on Intel Macs a signature is optional.
                Assert.True(MachOSigned(Path.Combine(appDir, executable)), "the program is not signed");
                if (cpu == "arm64") Assert.True(MachOSigned(Path.Combine(appDir, native)), "the native library is not signed");
                string plist = File.ReadAllText(Path.Combine(appDir, "Info.plist"));
                // The match includes the line break and the two-space indent, so reformatting
                // Info.plist fails this even if its meaning stays the same.
                Assert.Contains("<key>CFBundleExecutable</key>\n  <string>vantage</string>", plist);
                Assert.Contains($"<key>CFBundleShortVersionString</key>\n  <string>{GameVersion.Text}</string>", plist);
                Assert.Equal(File.ReadAllBytes(Path.Combine(icon, "vantage.icns")), File.ReadAllBytes(Path.Combine(appDir, "Resources", "vantage.icns")));
                break;
        }
    }

    [PackageFact]
    public void The_linux_package_plays_the_whole_campaign_and_a_window_with_no_sdk_on_the_path()
    {
        string root = Unpack("linux-x64", work);
        string program = Path.Combine(root, "vantage");
        string home = Path.Combine(work, "home");
        Directory.CreateDirectory(home);
        // What a player's session has, less PATH and DOTNET_ROOT: the program finds its own runtime.
        var env = new Dictionary<string, string> { ["HOME"] = home, ["VANTAGE_AUDIO"] = "off" };
        // RunBare clears the inherited environment, so the X display settings must be copied by
        // hand for the window runs below; unset or empty ones are left out.
        foreach (var name in new[] { "DISPLAY", "XAUTHORITY" })
            if (Environment.GetEnvironmentVariable(name) is { Length: > 0 } v) env[name] = v;

        Assert.Equal((0, $"vantage {GameVersion.Text}"), RunBare(program, "--version", env, work));
        Assert.DoesNotContain("dotnet", RunBare(program, "--help", env, work).Output, StringComparison.OrdinalIgnoreCase);

        // Every level to its flower, headless, from the package's own levels.
        var library = LevelLibrary.Open(Content);
        for (int i = 0; i < library.Count; i++)
        {
            // The solutions come from the source tree because the packages must hold none. Level i
            // has to mean the same level in both, which rests on the two orders agreeing.
            string solution = Path.ChangeExtension(library.PathOf(i), ".solution");
            var (code, output) = RunBare(program, $"run --level {i} --script \"{solution}\"", env, work);
            Assert.True(code == 0 && output.EndsWith($"level {i} finished", StringComparison.Ordinal), $"level {i} ({library.NameOf(i)}): exit {code}\n{output}");
        }
        // The solver copies running games by reflection: the first thing a cut-down runtime would break.
        var solved = RunBare(program, "solve --level 9 --max-seconds 60", env, work);
        Assert.True(solved.Code == 0, solved.Output);

        // Without a display the test ends here and passes on its headless checks alone.
        if (!GameWindow.DisplayAvailable) return;
        // A picture of a level with light, water and mirrors, and one played to its flower in the window.
        string shot = Path.Combine(work, "shot.png");
        var picture = RunBare(program, $"shot --level 24 --seconds 1 --out \"{shot}\"", env, work);
        Assert.True(picture.Code == 0, picture.Output);
        Assert.True(DistinctColours(shot) > 200, "the screenshot is nearly one colour");

        string script = Path.Combine(work, "walk.script");
        // The leading line break keeps the added touch on a line of its own, even if the solution
        // does not end with one.
        File.WriteAllText(script, File.ReadAllText(Path.ChangeExtension(library.PathOf(0), ".solution")) + "\n6 touch 4 4\n");
        // The two timing settings go into a copy of env, which leaves the shared dictionary as it
        // was.
        var played = RunBare(program, "play --level 0", new Dictionary<string, string>(env) { ["VANTAGE_TIMING"] = "1", ["VANTAGE_TIMING_SCRIPT"] = script }, work);
        Assert.True(played.Code == 0, played.Output);
        // Finished, and kept where a Linux player's progress goes.
        string progress = File.ReadAllText(Path.Combine(home, ".local", "share", "vantage", "progress.json"));
        Assert.Contains($"\"{library.NameOf(0)}\"", progress);
    }

    /// <summary>
    /// Returns the bytes of the picture that takes the most room in an .ico file, judged by stored
    /// size, not by width. The count is at byte 4 and 16-byte entries start at byte 6, each with
    /// its size at +8 and its offset at +12: entry 2 has its size at 6 + 32 + 8 = 46. On a tie the
    /// earlier entry wins.
    /// </summary>
    private static byte[] LargestIconPicture(string ico)
    {
        var b = File.ReadAllBytes(ico);
        int count = BitConverter.ToUInt16(b, 4), best = -1;
        for (int i = 0; i < count; i++)
            if (best < 0 || BitConverter.ToInt32(b, 6 + 16 * i + 8) > BitConverter.ToInt32(b, 6 + 16 * best + 8)) best = i;
        int size = BitConverter.ToInt32(b, 6 + 16 * best + 8), offset = BitConverter.ToInt32(b, 6 + 16 * best + 12);
        return b.AsSpan(offset, size).ToArray();
    }

    private static bool Contains(byte[] haystack, byte[] needle) => haystack.AsSpan().IndexOf(needle) >= 0;

    /// <summary>
    /// Counts the different colours among every seventh pixel, comparing each four-byte colour as
    /// one uint. Sampling can only miss colours, so the result is at most the picture's true count,
    /// and passing the caller's limit of 200 holds for the whole picture too.
    /// </summary>
    private static unsafe int DistinctColours(string png)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            Assert.True(image.Width > 0, $"{png} is not a picture");
            var colours = Raylib.LoadImageColors(image);
            var seen = new HashSet<uint>();
            for (int i = 0; i < image.Width * image.Height; i += 7) seen.Add(((uint*)colours)[i]);
            // The colour array is native memory that the garbage collector does not free; the
            // image is released separately in the finally block, which also runs when the width
            // check fails.
            Raylib.UnloadImageColors(colours);
            return seen.Count;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
