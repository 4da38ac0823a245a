namespace Vantage.Core.Levels;

/// <summary>
/// The game's content folder: the level order (order.json), the scene files it names, templates
/// (templates/NAME.json) and shared records (any PATH.json a field names). Checked files are kept,
/// so each is read once; what is built from them belongs to each game.
/// </summary>
public sealed class LevelLibrary : ILevelSource
{
    public const string OrderFileName = "order.json";
    public const string TemplateFolder = "templates";

    private readonly List<string> scenes = new();
    private readonly Dictionary<string, TemplateFile> templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AssetFile> assets = new(StringComparer.Ordinal);
    private readonly Dictionary<int, LevelDocument> documents = new();
    private readonly object gate = new();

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
            if (kv.Key != "scenes") throw new LevelFileException(orderPath, kv.Value.Line, null, kv.Key, "unknown key in the order file");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in list.Items!)
        {
            if (item.Kind != JKind.String) throw new LevelFileException(orderPath, item.Line, null, "scenes", "each scene is a file name");
            string full = Path.GetFullPath(Path.Combine(lib.ContentDirectory, item.Text));
            if (!File.Exists(full)) throw new LevelFileException(orderPath, item.Line, null, "scenes", $"no scene file '{item.Text}'");
            if (!seen.Add(full)) throw new LevelFileException(orderPath, item.Line, null, "scenes", $"'{item.Text}' is listed twice");
            lib.scenes.Add(full);
        }
        return lib;
    }

    /// <summary>A library over a folder without reading an order file (single files, checks).</summary>
    internal static LevelLibrary ForFolder(string contentDirectory, params Type[] extra) => new(contentDirectory, TypesFor(extra));

    private static ComponentTypes TypesFor(Type[] extra) => extra.Length == 0 ? ComponentTypes.Game : ComponentTypes.With(extra);

    /// <summary>The content folder: a folder "content" holding the order file, searched upward from the program and the working directory.</summary>
    public static string? FindContentDirectory()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var d = new DirectoryInfo(start); d is not null; d = d.Parent)
            {
                var c = Path.Combine(d.FullName, "content");
                if (File.Exists(Path.Combine(c, OrderFileName))) return c;
            }
        }
        return null;
    }

    /// <summary>Loads and checks one level file; templates and records come from the content folder above it.</summary>
    public static LevelDocument LoadFile(string path, params Type[] extraComponentTypes)
    {
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        string content = dir ?? ".";
        for (var d = dir is null ? null : new DirectoryInfo(dir); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, OrderFileName))) { content = d.FullName; break; }
        return ForFolder(content, extraComponentTypes).Load(full);
    }

    public int Count => scenes.Count;

    /// <summary>The scene's file name without its folder and extension.</summary>
    public string NameOf(int index) => Path.GetFileNameWithoutExtension(scenes[index]);

    public string PathOf(int index) => scenes[index];

    public void Build(int index, Scene scene) => Document(index).BuildShared(scene);

    public int? ParOf(int index) => Document(index).Par;

    /// <summary>Scene k's file, read and checked (once; later calls reuse it).</summary>
    public LevelDocument Document(int index)
    {
        if (index < 0 || index >= scenes.Count) throw new ArgumentOutOfRangeException(nameof(index), $"no scene {index} (there are {scenes.Count})");
        lock (gate)
        {
            if (!documents.TryGetValue(index, out var doc))
            {
                doc = Load(scenes[index]);
                documents[index] = doc;
            }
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
        if (!File.Exists(full)) throw new LevelFileException(full, 0, null, null, "no such level file");
        return LevelDocument.Parse(this, full, JsonText.Read(full));
    }

    internal string TemplatePath(string name) => Path.Combine(ContentDirectory, TemplateFolder, name + ".json");

    internal string AssetPath(string name) => Path.Combine(ContentDirectory, name + ".json");

    internal TemplateFile Template(string name, HashSet<string> chain, Func<LevelFileException> missing)
    {
        string path = TemplatePath(name);
        lock (gate)
        {
            if (templates.TryGetValue(path, out var t)) return t;
        }
        if (name.Length == 0 || name.Contains("..", StringComparison.Ordinal) || !File.Exists(path)) throw missing();
        if (!chain.Add(path))
        {
            var e = missing();
            throw new LevelFileException(e.File, e.Line, e.ObjectId, e.Field, $"template '{name}' contains itself");
        }
        try
        {
            var root = JsonText.Parse(JsonText.Read(path), path);
            if (!root.IsObject) throw new LevelFileException(path, root.Line, null, null, $"a template file holds one object, found {root.KindName}");
            var tf = new TemplateFile { Name = name, Path = path, Root = root };
            tf.Entry = new LevelCompiler(this, path, chain).CompileOne(root);
            lock (gate) templates[path] = tf;
            return tf;
        }
        finally
        {
            chain.Remove(path);
        }
    }

    internal AssetFile Asset(string name, Type type, Func<LevelFileException> missing)
    {
        string path = AssetPath(name);
        string key = type.FullName + "|" + name;
        lock (gate)
        {
            if (assets.TryGetValue(key, out var a)) return a;
        }
        if (name.Length == 0 || name.Contains("..", StringComparison.Ordinal) || !File.Exists(path)) throw missing();
        var root = JsonText.Parse(JsonText.Read(path), path);
        var af = new AssetFile { Key = key, Path = path, Type = type };
        new LevelCompiler(this, path, new HashSet<string>(), allowsIds: false).CompileRecord(af, root);
        lock (gate) assets[key] = af;
        return af;
    }
}
