namespace Vantage.Desktop.Rendering;

/// <summary>Finds a scalable sans-serif font: the one a package brings (beside the program, or in a macOS bundle's Resources), else one on the system.</summary>
public static class FontFinder
{
    private static readonly string[] Preferred =
    {
        "DejaVuSans-Bold.ttf", "DejaVuSans.ttf", "LiberationSans-Bold.ttf", "LiberationSans-Regular.ttf",
        "NotoSans-Bold.ttf", "NotoSans-Regular.ttf", "FreeSansBold.ttf", "FreeSans.ttf",
    };

    private static readonly string[] Roots = { "/usr/share/fonts", "/usr/local/share/fonts", "/Library/Fonts", "C:\\Windows\\Fonts" };

    public static string? Find()
    {
        var env = Environment.GetEnvironmentVariable("VANTAGE_FONT");
        if (!string.IsNullOrEmpty(env) && File.Exists(env)) return env;
        // The package's own font looks the same everywhere, and spares a walk of the system's fonts.
        foreach (var dir in new[] { Path.Combine(AppContext.BaseDirectory, "fonts"), Path.Combine(AppContext.BaseDirectory, "..", "Resources", "fonts") })
            foreach (var name in Preferred)
                if (File.Exists(Path.Combine(dir, name))) return Path.GetFullPath(Path.Combine(dir, name));
        var found = new List<string>();
        foreach (var root in Roots)
        {
            if (!Directory.Exists(root)) continue;
            try
            {
                found.AddRange(Directory.EnumerateFiles(root, "*.ttf", SearchOption.AllDirectories));
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        foreach (var name in Preferred)
            foreach (var f in found)
                if (string.Equals(Path.GetFileName(f), name, StringComparison.OrdinalIgnoreCase)) return f;
        return found.Count > 0 ? found[0] : null;
    }
}
