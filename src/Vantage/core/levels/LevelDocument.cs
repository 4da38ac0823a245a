namespace Vantage.Core.Levels;

/// <summary>
/// A checked level file. Building makes every object, collider and component before any creation
/// step runs; saving writes the file back in its own order and form, updated from a live scene.
/// </summary>
public sealed class LevelDocument
{
    private const string ParKey = "par";

    private readonly JNode root;
    private readonly List<ObjEntry> objects;
    private BuildContext? lastBuild;

    private LevelDocument(LevelLibrary library, string path, JNode root, List<ObjEntry> objects, bool single, LevelCompiler compiler, FileStamp stamp, int? par = null)
    {
        IsSingleObject = single;
        Par = par;
        Stamp = stamp;
        Templates = compiler.UsedTemplates;
        Library = library;
        Path = path;
        this.root = root;
        this.objects = objects;
    }

    public LevelLibrary Library { get; }

    public string Path { get; }

    internal JNode Root => root;

    /// <summary>True for a template file (one object) opened as a document, so authoring commands can write into templates too.</summary>
    public bool IsSingleObject { get; }

    internal IReadOnlyList<ObjEntry> Objects => objects;

    /// <summary>The number of actions of the level's shortest solution, when the file gives it.</summary>
    public int? Par { get; }

    /// <summary>The level file as it was when read, and the templates it was checked with: a change to any means reading it again.</summary>
    internal FileStamp Stamp { get; }

    internal IReadOnlyCollection<TemplateFile> Templates { get; }

    internal static LevelDocument Parse(LevelLibrary library, string path, byte[] utf8, FileStamp stamp)
    {
        var root = JsonText.Parse(utf8, path);
        if (!root.IsObject) throw new LevelFileException(path, root.Line, null, null, $"a level file holds an object {{ \"objects\": [...] }}, found {root.KindName}");
        if (root.Get("objects") is null && root.Get(ParKey) is null && root.Props!.Count > 0)
        {
            var single = new LevelCompiler(library, path, new HashSet<string>());
            var one = single.CompileOne(root);
            return new LevelDocument(library, path, root, new List<ObjEntry> { one }, true, single, stamp);
        }
        foreach (var kv in root.Props!)
            if (kv.Key is not ("objects" or ParKey)) throw new LevelFileException(path, kv.Value.Line, null, kv.Key, "unknown key in a level file (only \"objects\" and \"par\")");
        var list = root.Get("objects") ?? throw new LevelFileException(path, root.Line, null, "objects", "a level file needs \"objects\"");
        var compiler = new LevelCompiler(library, path, new HashSet<string>());
        int? par = root.Get(ParKey) is { } parNode ? compiler.Par(parNode) : null;
        var objects = compiler.CompileList(list);
        return new LevelDocument(library, path, root, objects, false, compiler, stamp, par);
    }

    /// <summary>Builds the level into a scene: objects, then fields, then (at the end of the batch) creation steps in file order.</summary>
    public void Build(Scene scene) => lastBuild = BuildInto(scene, editing: false);

    /// <summary>
    /// Builds the level as the authoring tool sees it: every object and field, but no creation or
    /// level-start step ever runs (the scene stays inside a batch), so what is saved is what the file
    /// and the authoring commands made, not what play computes.
    /// </summary>
    public void BuildForEditing(Scene scene) => lastBuild = BuildInto(scene, editing: true);

    internal void BuildShared(Scene scene) => BuildInto(scene, editing: false);

    private BuildContext BuildInto(Scene scene, bool editing)
    {
        var ctx = new BuildContext(scene, LevelCache.Of(scene.game));
        scene.BeginBatch();
        try
        {
            foreach (var s in objects) ctx.Make(s, null);
            ctx.ApplyFields();
        }
        finally
        {
            if (!editing) scene.EndBatch();
        }
        var all = new List<GameObject>();
        scene.AllObjects(all);
        foreach (var o in all) ctx.Baseline.Add(o);
        return ctx;
    }

    /// <summary>
    /// Writes the scene this document last built (and what has happened to it since, such as an
    /// authoring command's results) back into the document.
    /// </summary>
    public void UpdateFromScene()
    {
        if (lastBuild is null) throw new InvalidOperationException("the level has not been built");
        new LevelSaver(this, lastBuild).Run();
    }

    /// <summary>The file in canonical form, as parsed (or as updated from a scene).</summary>
    public string ToJson() => JsonText.Write(root);

    /// <summary>Writes the file in one step: a save that fails (a full disk, no permission) leaves the file on disk as it was.</summary>
    public void Save(string? path = null)
    {
        var bytes = JsonText.WriteBytes(root);
        string target = path ?? Path;
        try
        {
            SafeFile.WriteAtomic(target, s => s.Write(bytes));
        }
        catch (IOException e)
        {
            throw new LevelFileException(target, 0, null, null, "not saved: " + e.Message);
        }
    }

    internal BuildContext? LastBuild => lastBuild;
}
