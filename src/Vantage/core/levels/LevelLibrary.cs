namespace Vantage.Core.Levels;

/// <summary>
/// The game's content folder: the level order (order.json), the scene files it names, templates
/// (templates/NAME.json) and shared records (any PATH.json a field names). Checked files are kept,
/// and read again when they change on disk; what is built from them belongs to each game. Every
/// name a file gives is a path that must stay inside the content folder.
/// </summary>
public sealed class LevelLibrary : ILevelSource
{
    public const string OrderFileName = "order.json";
    public const string TemplateFolder = "templates";

    /// <summary>Longest chain of templates that start from (or name) other templates.</summary>
    public const int MaxTemplateChain = 32;

    private readonly List<string> scenes = new();
    private readonly Dictionary<string, TemplateFile> templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AssetFile> assets = new(StringComparer.Ordinal);
    private readonly Dictionary<int, LevelDocument> documents = new();
    private readonly Dictionary<string, string> insidePaths = new(StringComparer.Ordinal);
    private readonly object gate = new();
    private string? realContent;

    private LevelLibrary(string contentDirectory, ComponentTypes types)
    {
        ContentDirectory = Path.GetFullPath(contentDirectory);
        Types = types;
    }

    public string ContentDirectory { get; }

    internal ComponentTypes Types { get; }

    /// <summary>Component names that more than one class uses (level files cannot name those).</summary>
    public IReadOnlyList<string> DuplicateComponentNames => Types.Duplicates;

    /// <summary>Opens a content folder and reads its level order. Extra types add component classes (tests, tools).</summary>
    public static LevelLibrary Open(string contentDirectory, params Type[] extraComponentTypes)
    {
        var lib = new LevelLibrary(contentDirectory, TypesFor(extraComponentTypes));
        string orderPath = Path.Combine(lib.ContentDirectory, OrderFileName);
        if (!File.Exists(orderPath)) throw new LevelFileException(orderPath, 0, null, null, "no level order file");
        var root = JsonText.Parse(JsonText.Read(orderPath), orderPath);
        var list = root.IsObject ? root.Get("scenes") : null;
        if (list is null || !list.IsArray) throw new LevelFileException(orderPath, root.Line, null, "scenes", "the order file holds { \"scenes\": [ \"FILE.json\", ... ] }");
        foreach (var kv in root.Props!)
            if (kv.Key != "scenes") throw new LevelFileException(orderPath, kv.Value.Line, null, LevelFileException.Excerpt(kv.Key), "unknown key in the order file");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in list.Items!)
        {
            LevelFileException Fault(string problem) => new(orderPath, item.Line, null, "scenes", problem);
            if (item.Kind != JKind.String) throw Fault("each scene is a file name");
            string full = lib.Inside("", item.Text, "", "scene", Fault);
            if (!File.Exists(full)) throw Fault($"no scene file '{LevelFileException.Excerpt(item.Text)}'");
            if (!seen.Add(full)) throw Fault($"'{LevelFileException.Excerpt(item.Text)}' is listed twice");
            lib.scenes.Add(full);
        }
        if (lib.scenes.Count == 0) throw new LevelFileException(orderPath, list.Line, null, "scenes", "the order lists no scene: a game needs at least one level");
        return lib;
    }

    /// <summary>
    /// One level file as a library of one scene; templates and records come from the content folder
    /// above it (the nearest folder with an order file), else from its own folder when that holds
    /// templates, else from the game's content folder (a level kept elsewhere, such as a generated
    /// one, names the game's templates).
    /// </summary>
    public static LevelLibrary ForFile(string path, params Type[] extraComponentTypes)
    {
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        string? content = null;
        for (var d = dir is null ? null : new DirectoryInfo(dir); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, OrderFileName))) { content = d.FullName; break; }
        if (content is null && dir is not null && Directory.Exists(Path.Combine(dir, TemplateFolder))) content = dir;
        content ??= FindContentDirectory() ?? dir ?? ".";
        var lib = new LevelLibrary(content, TypesFor(extraComponentTypes));
        lib.scenes.Add(full);
        return lib;
    }

    /// <summary>
    /// One level file kept outside the content folder (a player's own level, a file dropped on the
    /// window) as a library of one scene, whose templates and records are those of
    /// <paramref name="contentDirectory"/> and nothing beside the file.
    /// </summary>
    public static LevelLibrary ForLevelIn(string path, string contentDirectory)
    {
        var lib = new LevelLibrary(contentDirectory, ComponentTypes.Game);
        lib.scenes.Add(Path.GetFullPath(path));
        return lib;
    }

    private static ComponentTypes TypesFor(Type[] extra) => extra.Length == 0 ? ComponentTypes.Game : ComponentTypes.With(extra);

    /// <summary>
    /// The content folder: a folder "content" holding the order file, searched upward from the program and
    /// the working directory (a macOS bundle keeps it in Resources, beside the program's folder).
    /// </summary>
    public static string? FindContentDirectory()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var d = new DirectoryInfo(start); d is not null; d = d.Parent)
            {
                foreach (var c in new[] { Path.Combine(d.FullName, "content"), Path.Combine(d.FullName, "Resources", "content") })
                    if (File.Exists(Path.Combine(c, OrderFileName))) return c;
            }
        }
        return null;
    }

    /// <summary>Loads and checks one level file; templates and records come from the content folder above it.</summary>
    public static LevelDocument LoadFile(string path, params Type[] extraComponentTypes) => ForFile(path, extraComponentTypes).Document(0);

    public int Count => scenes.Count;

    /// <summary>The scene's file name without its folder and extension.</summary>
    public string NameOf(int index) => Path.GetFileNameWithoutExtension(scenes[index]);

    public string PathOf(int index) => scenes[index];

    public void Build(int index, Scene scene) => Document(index).BuildShared(scene);

    public Action<Scene> Prepare(int index) => Document(index).BuildShared;

    public int? ParOf(int index) => Document(index).Par;

    public string? ContentFolder => ContentDirectory;

    /// <summary>Scene k's file, read and checked; kept until it (or a template it uses) changes on disk.</summary>
    public LevelDocument Document(int index)
    {
        if (index < 0 || index >= scenes.Count) throw new ArgumentOutOfRangeException(nameof(index), $"no scene {index} (there are {scenes.Count})");
        lock (gate)
        {
            if (documents.TryGetValue(index, out var doc) && IsCurrent(doc)) return doc;
            doc = Load(scenes[index]);
            documents[index] = doc;
            return doc;
        }
    }

    /// <summary>Reads and checks every scene of the order, so a broken file is reported before play starts.</summary>
    public void CheckAll()
    {
        for (int i = 0; i < scenes.Count; i++) Document(i);
    }

    /// <summary>Loads and checks a scene file (absolute, or relative to the content folder).</summary>
    public LevelDocument Load(string path)
    {
        string full = Path.IsPathRooted(path) ? path : Path.Combine(ContentDirectory, path);
        if (!File.Exists(full) && !Directory.Exists(full)) throw new LevelFileException(full, 0, null, null, "no such level file");
        var stamp = FileStamp.Of(full);
        return LevelDocument.Parse(this, full, JsonText.Read(full), stamp);
    }

    private bool IsCurrent(LevelDocument doc)
    {
        if (!doc.Stamp.IsCurrent(doc.Path)) return false;
        foreach (var t in doc.Templates)
            if (!IsCurrent(t)) return false;
        return true;
    }

    private static bool IsCurrent(TemplateFile t)
    {
        if (!t.Stamp.IsCurrent(t.Path)) return false;
        foreach (var u in t.Uses)
            if (!IsCurrent(u)) return false;
        return true;
    }

    internal TemplateFile Template(string name, HashSet<string> chain, Func<string, LevelFileException> fail)
    {
        string path = Inside(TemplateFolder, name, ".json", "template", fail);
        lock (gate)
        {
            if (templates.TryGetValue(path, out var t) && IsCurrent(t)) return t;
        }
        if (!File.Exists(path)) throw fail($"no template '{LevelFileException.Excerpt(name)}' (looked for {path})");
        if (chain.Contains(path)) throw fail($"template '{LevelFileException.Excerpt(name)}' contains itself");
        if (chain.Count >= MaxTemplateChain) throw fail($"templates start from other templates more than {MaxTemplateChain} deep");
        chain.Add(path);
        try
        {
            var stamp = FileStamp.Of(path);
            var root = JsonText.Parse(JsonText.Read(path), path);
            if (!root.IsObject) throw new LevelFileException(path, root.Line, null, null, $"a template file holds one object, found {root.KindName}");
            var tf = new TemplateFile { Name = name, Path = path, Root = root, Stamp = stamp };
            var compiler = new LevelCompiler(this, path, chain);
            tf.Entry = compiler.CompileOne(root);
            tf.Objects = compiler.Made;
            tf.Depth = compiler.Deepest;
            tf.Uses = compiler.UsedTemplates;
            lock (gate) templates[path] = tf;
            return tf;
        }
        finally
        {
            chain.Remove(path);
        }
    }

    internal AssetFile Asset(string name, Type type, Func<string, LevelFileException> fail)
    {
        string path = Inside("", name, ".json", "record file", fail);
        string key = type.FullName + "|" + name;
        lock (gate)
        {
            if (assets.TryGetValue(key, out var a)) return a;
        }
        if (!File.Exists(path)) throw fail($"no record file '{LevelFileException.Excerpt(name)}' (looked for {path})");
        var root = JsonText.Parse(JsonText.Read(path), path);
        var af = new AssetFile { Key = key, Path = path, Type = type };
        new LevelCompiler(this, path, new HashSet<string>(), allowsIds: false).CompileRecord(af, root);
        lock (gate) assets[key] = af;
        return af;
    }

    /// <summary>
    /// The full path of a name a file gives (a template, record or scene), refused unless it is a
    /// plain relative path that stays inside the content folder, links followed.
    /// </summary>
    private string Inside(string folder, string name, string extension, string what, Func<string, LevelFileException> fail)
    {
        string key = folder + "|" + name + "|" + extension;
        lock (gate)
        {
            if (insidePaths.TryGetValue(key, out var known)) return known;
        }
        string Refused(string why) => $"{what} '{LevelFileException.Excerpt(name)}' is refused: {why} (names are paths inside the content folder, with '/')";
        if (NameProblem(name) is { } problem) throw fail(Refused(problem));
        string full = Path.GetFullPath(Path.Combine(ContentDirectory, folder, name + extension));
        realContent ??= RealPath(ContentDirectory);
        string real = RealPath(full);
        if (!IsBelow(full, ContentDirectory) || !IsBelow(real, realContent)) throw fail(Refused("it leads outside the content folder"));
        lock (gate) insidePaths[key] = full;
        return full;
    }

    private static string? NameProblem(string name)
    {
        if (name.Length == 0) return "it is empty";
        if (name.Length > LevelCompiler.MaxNameLength) return $"it is longer than {LevelCompiler.MaxNameLength} characters";
        foreach (char c in name)
            if (char.IsControl(c)) return "it holds a control character";
        if (name.Contains('\\', StringComparison.Ordinal)) return "it holds '\\'";
        if (name[0] == '/' || Path.IsPathRooted(name)) return "it is an absolute path";
        foreach (var part in name.Split('/'))
            if (part is "" or "." or "..") return $"it holds an empty, '.' or '..' part";
        return null;
    }

    private static bool IsBelow(string path, string folder)
    {
        string f = Path.TrimEndingDirectorySeparator(folder) + Path.DirectorySeparatorChar;
        return path.StartsWith(f, StringComparison.Ordinal);
    }

    /// <summary>A path with every link in it followed (parts that do not exist stay as written).</summary>
    internal static string RealPath(string path)
    {
        int hops = 0;
        return RealPath(Path.GetFullPath(path), ref hops);
    }

    private static string RealPath(string full, ref int hops)
    {
        string root = Path.GetPathRoot(full) ?? "/";
        string current = root;
        var parts = full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < parts.Length; i++)
        {
            string next = Path.Combine(current, parts[i]);
            string? target = null;
            try
            {
                target = new FileInfo(next).LinkTarget;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Unreadable: judged as written.
            }
            if (target is null)
            {
                current = next;
                continue;
            }
            if (++hops > 40) throw new IOException($"too many links in {full}");
            current = RealPath(Path.GetFullPath(Path.IsPathRooted(target) ? target : Path.Combine(current, target)), ref hops);
        }
        return current;
    }
}
