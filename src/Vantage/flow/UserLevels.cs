using System.Globalization;
using System.Text;

namespace Vantage.Flow;

/// <summary>
/// The player's own levels: one file each in <c>levels</c> of the game's data folder (on Linux
/// <c>$XDG_DATA_HOME/vantage/levels/</c>, else <c>~/.local/share/vantage/levels/</c>). A file's name comes from the level's name made safe, never
/// from anything the level holds, so no level can make the game write outside this folder.
/// </summary>
public static class UserLevels
{
    public const string FolderName = "levels";
    public const string Extension = ".json";

    /// <summary>Longest file name kept, before the extension.</summary>
    public const int MaxNameLength = 48;

    /// <summary>The folder for the current user, or null when there is no home to put it in.</summary>
    public static string? DefaultFolder() => DefaultFolder(Environment.GetEnvironmentVariable);

    public static string? DefaultFolder(Func<string, string?> env) => UserFiles.LevelsFolder(env, UserFiles.CurrentPlatform);

    /// <summary>
    /// A level's name as a file name: lower-case letters, digits and single dashes, nothing else (no
    /// dots, slashes or separators of any platform), at most <see cref="MaxNameLength"/> long, never
    /// empty and never a name a system keeps for itself.
    /// </summary>
    public static string SafeName(string name)
    {
        var sb = new StringBuilder();
        foreach (char c0 in name)
        {
            char c = char.ToLowerInvariant(c0);
            if (c is >= 'a' and <= 'z' or >= '0' and <= '9') sb.Append(c);
            else if (Folded(c) is { } plain) sb.Append(plain);
            else if (sb.Length > 0 && sb[^1] != '-') sb.Append('-');
            if (sb.Length >= MaxNameLength) break;
        }
        if (sb.Length > MaxNameLength) sb.Length = MaxNameLength;
        string s = sb.ToString().Trim('-');
        if (s.Length == 0) s = "level";
        // Names Windows keeps for devices, whatever follows them.
        if (s is "con" or "prn" or "aux" or "nul" || (s.Length == 4 && (s.StartsWith("com", StringComparison.Ordinal) || s.StartsWith("lpt", StringComparison.Ordinal)) && char.IsDigit(s[3])))
            s = "level-" + s;
        return s;
    }

    // Letters with marks as their plain letters (the game runs without culture data to do it for it).
    private static string? Folded(char c) => c switch
    {
        'à' or 'á' or 'â' or 'ã' or 'ä' or 'å' => "a",
        'ç' => "c",
        'è' or 'é' or 'ê' or 'ë' => "e",
        'ì' or 'í' or 'î' or 'ï' => "i",
        'ñ' => "n",
        'ò' or 'ó' or 'ô' or 'õ' or 'ö' or 'ø' => "o",
        'ù' or 'ú' or 'û' or 'ü' => "u",
        'ý' or 'ÿ' => "y",
        'ß' => "ss",
        'æ' => "ae",
        'œ' => "oe",
        _ => null,
    };

    /// <summary>The file a level of this name is saved to, inside <paramref name="folder"/> and nowhere else.</summary>
    public static string PathFor(string folder, string name)
    {
        string full = Path.GetFullPath(Path.Combine(folder, SafeName(name) + Extension));
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        // Cannot fail for a safe name; a guard all the same, since this decides where the game writes.
        if (!full.StartsWith(root, StringComparison.Ordinal) || Path.GetDirectoryName(full) + Path.DirectorySeparatorChar != root)
            throw new InvalidOperationException($"a level's file must lie in {folder}");
        return full;
    }

    /// <summary>A name not yet taken in the folder: the safe name, then with -2, -3, ... after it.</summary>
    public static string FreePathFor(string folder, string name)
    {
        string path = PathFor(folder, name);
        for (int k = 2; File.Exists(path) || Directory.Exists(path); k++)
            path = PathFor(folder, SafeName(name) + "-" + k.ToString(CultureInfo.InvariantCulture));
        return path;
    }

    /// <summary>The name progress keeps a player's own level by, apart from the campaign's names.</summary>
    public static string ProgressName(string fileName) => "yours/" + fileName;

    /// <summary>Most files the "Your levels" page lists.</summary>
    public const int MaxListed = 200;

    /// <summary>
    /// The level files in the folder, by name, each checked as a campaign file is (its templates from
    /// <paramref name="contentDirectory"/>): with its title, chapter name and par, or the one line saying why it
    /// does not load. Hidden files (a save's temporary) and anything that is not a plain file are passed over.
    /// </summary>
    public static List<UserLevelEntry> List(string folder, string contentDirectory)
    {
        var list = new List<UserLevelEntry>();
        string[] files;
        try
        {
            if (!Directory.Exists(folder)) return list;
            files = Directory.GetFiles(folder, "*" + Extension, SearchOption.TopDirectoryOnly);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return list;
        }
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var f in files)
        {
            string name = Path.GetFileNameWithoutExtension(f);
            if (name.StartsWith('.') || list.Count >= MaxListed) continue;
            try
            {
                var doc = LevelLibrary.ForLevelIn(f, contentDirectory).Document(0);
                list.Add(new UserLevelEntry(f, name, TextOf(doc, "title") is { Length: > 0 } t ? t : name, TextOf(doc, "chapter-name") ?? "", doc.Par, null));
            }
            catch (LevelFileException e)
            {
                list.Add(new UserLevelEntry(f, name, name, "", null, UserFiles.FirstLine(e.Describe(folder))));
            }
        }
        return list;
    }

    /// <summary>The text of the label with this id in a level's title band, as its file writes it.</summary>
    internal static string? TextOf(LevelDocument doc, string id) => TextIn(doc.Root.Get("objects"), id);

    private static string? TextIn(JNode? list, string id)
    {
        if (list?.Items is null) return null;
        foreach (var o in list.Items)
        {
            if (!o.IsObject) continue;
            if (o.Get("id") is { Kind: JKind.String } i && i.Text == id
                && o.Get("components")?.Get("UIText")?.Get("text") is { Kind: JKind.String } t) return t.Text;
            if (TextIn(o.Get("children"), id) is { } found) return found;
        }
        return null;
    }

    /// <summary>
    /// A level file from outside the campaign, checked completely before anything changes; its
    /// templates and records come from the content folder only. Null, with the one-line reason, when it
    /// does not load.
    /// </summary>
    public static LevelLibrary? Checked(string path, string contentDirectory, out string? problem)
    {
        problem = null;
        try
        {
            if (!File.Exists(path)) throw new LevelFileException(Path.GetFullPath(path), 0, null, null, Directory.Exists(path) ? "a folder is no level file" : "no such level file");
            var lib = LevelLibrary.ForLevelIn(path, contentDirectory);
            var doc = lib.Document(0);
            if (doc.IsSingleObject) throw new LevelFileException(lib.PathOf(0), 0, null, null, "this is a template (one object), not a level");
            return lib;
        }
        catch (LevelFileException e)
        {
            problem = UserFiles.FirstLine(e.Describe(Path.GetDirectoryName(Path.GetFullPath(path))));
            return null;
        }
    }

    /// <summary>Whether a path is a level file directly inside the folder (not below it, not a link out of it).</summary>
    public static bool IsIn(string folder, string path)
    {
        string full = Path.GetFullPath(path);
        string dir = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        return string.Equals(Path.GetDirectoryName(full), dir, StringComparison.Ordinal)
            && full.EndsWith(Extension, StringComparison.Ordinal);
    }
}
