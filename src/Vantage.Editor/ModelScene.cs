using System.Globalization;
using System.Numerics;

namespace Vantage.Editor;

/// <summary>
/// The level as the authoring tool holds it, for one edit: built from the document's text without a
/// single creation or level-start step, changed, then written back into the text in the saved form (so
/// new objects come out compact, with only what differs from their template, and the rest as written).
/// </summary>
public sealed class ModelScene
{
    private readonly LevelDocument doc;
    private readonly List<GameObject> scratch = new();

    internal ModelScene(LevelDocument doc)
    {
        this.doc = doc;
        Game = new Game(SilentSound.Instance);
        Game.Log.Sink = null;
        doc.BuildForEditing(Game.Scene);
    }

    public Game Game { get; }

    public Scene Scene => Game.Scene;

    /// <summary>What authoring commands said while this edit ran (what they removed or skipped).</summary>
    public List<string> Said { get; } = new();

    public GameObject? Find(string id) => Scene.FindById(id);

    /// <summary>Every object of the level, in hierarchy order.</summary>
    public List<GameObject> All()
    {
        var list = new List<GameObject>();
        Scene.AllObjects(list);
        return list;
    }

    /// <summary>The first component of a type the level holds, if any.</summary>
    public T? First<T>() where T : class => Scene.FindFirst<T>();

    public List<T> FindAll<T>() where T : class => Scene.FindAll<T>();

    /// <summary>An id nobody in the level has yet: the prefix and the smallest number that is free.</summary>
    public string NewId(string prefix)
    {
        scratch.Clear();
        Scene.AllObjects(scratch);
        var used = new HashSet<string>(StringComparer.Ordinal);
        foreach (var o in scratch)
            if (o.id is not null) used.Add(o.id);
        for (int n = 1; ; n++)
        {
            string id = prefix + n.ToString(CultureInfo.InvariantCulture);
            if (!used.Contains(id)) return id;
        }
    }

    /// <summary>A template as fields that make copies name it (a builder's block): read from the content folder only.</summary>
    public GameObject Prototype(string template)
    {
        var tf = doc.Library.Template(template, new HashSet<string>(), problem => new LevelFileException(doc.Path, 0, null, "template", problem));
        return LevelCache.Of(Game).Prototype(tf);
    }

    /// <summary>A copy of one of the campaign's templates (by name, from the content folder), placed and given an id.</summary>
    public GameObject AddCopy(string template, string id, Vector3 localPosition, Quaternion localRotation, Transform? parent = null)
    {
        var proto = Prototype(template);
        var o = ObjectCopier.Copy(proto, Scene, parent);
        o.template = template;
        o.id = id;
        o.transform.LocalPosition = localPosition;
        o.transform.LocalRotation = localRotation;
        return o;
    }

    /// <summary>An object of the level's own, with no template.</summary>
    public GameObject AddEmpty(string id, Vector3 localPosition, Transform? parent = null)
    {
        var o = Scene.CreateObject(id, parent);
        o.id = id;
        o.transform.LocalPosition = localPosition;
        return o;
    }

    public void Remove(GameObject o) => Scene.Remove(o);

    /// <summary>Runs an authoring command (the builders' re-spawns, the roads' data) as <c>vantage author</c> does.</summary>
    public void Run(string objectId, string label)
    {
        var sink = Game.Log.Sink;
        Game.Log.Sink = Said.Add;
        try
        {
            Authoring.Run(Game, objectId, label);
        }
        finally
        {
            Game.Log.Sink = sink;
        }
    }

    /// <summary>The shared record of a type that a file names, as this level's objects get it ("abilities/campaign").</summary>
    public T Record<T>(string name) where T : class
    {
        var a = doc.Library.Asset(name, typeof(T), problem => new LevelFileException(doc.Path, 0, null, null, problem));
        return (T)LevelCache.Of(Game).Asset(a);
    }

    /// <summary>The file name of a shared record the level holds ("abilities/campaign"), or null.</summary>
    public string? RecordName(object record) => LevelCache.Of(Game).AssetName(record);

    /// <summary>Writes what was changed back into the document and returns its text.</summary>
    internal string Save()
    {
        doc.UpdateFromScene();
        return doc.ToJson();
    }
}
