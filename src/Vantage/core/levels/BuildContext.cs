using System.Numerics;

namespace Vantage.Core.Levels;

/// <summary>One build of checked objects into a scene: the objects first, every field once they all exist.</summary>
internal sealed class BuildContext
{
    private readonly List<(Component component, CompEntry entry)> pending = new();

    public BuildContext(Scene scene, LevelCache cache)
    {
        Scene = scene;
        Cache = cache;
    }

    public Scene Scene { get; }
    public LevelCache Cache { get; }
    public Dictionary<string, GameObject> Ids { get; } = new(StringComparer.Ordinal);
    public Dictionary<ObjEntry, GameObject> Built { get; } = new(ReferenceEqualityComparer.Instance);

    /// <summary>Every object in the scene once the build (and its creation steps) had run: none of them is an authoring result.</summary>
    public HashSet<GameObject> Baseline { get; } = new(ReferenceEqualityComparer.Instance);

    /// <summary>Objects that came with a template copy (below its root): the template file holds them, not the level.</summary>
    public HashSet<GameObject> FromTemplate { get; } = new(ReferenceEqualityComparer.Instance);

    public GameObject Make(ObjEntry s, Transform? parent)
    {
        GameObject o;
        if (s.Template is not null)
        {
            var proto = Cache.Prototype(s.Template);
            o = ObjectCopier.Copy(proto, Scene, parent);
            if (s.Id is not null) NameTemplateChildren(proto, o, s.Id);
            MarkFromTemplate(o);
            PartsOf[o] = MapParts(proto, o);
        }
        else o = Scene.CreateObject(s.Name ?? s.Id ?? "object", parent);
        o.id = s.Id;
        if (s.Template is not null)
            foreach (var (part, over) in s.Parts)
            {
                var target = FindPart(Cache.Prototype(s.Template), o, part);
                if (target is not null) Apply(over, target, true);
            }
        Apply(s, o, s.Template is not null);
        foreach (var child in s.Children) Make(child, o.transform);
        return o;
    }

    /// <summary>The part of a copy that stands where the prototype has the object with this id.</summary>
    internal static GameObject? FindPart(GameObject proto, GameObject copy, string id)
    {
        int n = Math.Min(proto.transform.ChildCount, copy.transform.ChildCount);
        for (int i = 0; i < n; i++)
        {
            var pc = proto.transform.GetChild(i).gameObject;
            var cc = copy.transform.GetChild(i).gameObject;
            if (pc.id == id) return cc;
            if (FindPart(pc, cc, id) is { } f) return f;
        }
        return null;
    }

    private void Apply(ObjEntry s, GameObject o, bool overTemplate)
    {
        if (s.Name is not null) o.name = s.Name;
        if (s.Tag is not null) o.tag = s.Tag;
        if (s.Layer is int layer) o.layer = layer;
        if (s.Active is bool active) o.SetActive(active);
        if (s.Position is Vector3 p) o.transform.LocalPosition = p;
        if (s.Rotation is Quaternion r) o.transform.LocalRotation = r;
        if (s.Scale is Vector3 sc) o.transform.LocalScale = sc;
        if (s.Id is not null) Ids[s.Id] = o;
        Built[s] = o;
        foreach (var cs in s.Components)
        {
            var c = overTemplate ? FirstOfExactType(o, cs.Type) : null;
            c ??= o.AddComponent(cs.Type);
            pending.Add((c, cs));
        }
    }

    private static Component? FirstOfExactType(GameObject o, Type t)
    {
        foreach (var c in o.Components)
            if (!c.IsRemoved && c.GetType() == t) return c;
        return null;
    }

    /// <summary>For each template copy: which prototype object each of its parts was copied from, taken while the copy is whole.</summary>
    public Dictionary<GameObject, Dictionary<GameObject, GameObject>> PartsOf { get; } = new(ReferenceEqualityComparer.Instance);

    /// <summary>Prototype object to copy object, for the root and every part (hierarchy order).</summary>
    internal static Dictionary<GameObject, GameObject> MapParts(GameObject proto, GameObject copy)
    {
        var map = new Dictionary<GameObject, GameObject>(ReferenceEqualityComparer.Instance);
        Map(proto, copy, map);
        return map;
    }

    private static void Map(GameObject p, GameObject c, Dictionary<GameObject, GameObject> map)
    {
        map[p] = c;
        int n = Math.Min(p.transform.ChildCount, c.transform.ChildCount);
        for (int i = 0; i < n; i++) Map(p.transform.GetChild(i).gameObject, c.transform.GetChild(i).gameObject, map);
    }

    private void MarkFromTemplate(GameObject o)
    {
        foreach (var c in o.transform.Children)
        {
            FromTemplate.Add(c.gameObject);
            MarkFromTemplate(c.gameObject);
        }
    }

    // Ids inside a template are its own; in a level they read "instance/child".
    private void NameTemplateChildren(GameObject proto, GameObject copy, string prefix)
    {
        int n = Math.Min(proto.transform.ChildCount, copy.transform.ChildCount);
        for (int i = 0; i < n; i++)
        {
            var pc = proto.transform.GetChild(i).gameObject;
            var cc = copy.transform.GetChild(i).gameObject;
            if (pc.id is not null)
            {
                // The prototype's ids are already full paths within the template.
                cc.id = prefix + "/" + pc.id;
                Ids[cc.id] = cc;
            }
            NameTemplateChildren(pc, cc, prefix);
        }
    }

    public void ApplyFields()
    {
        foreach (var (c, cs) in pending)
            foreach (var f in cs.Fields)
                f.Field.SetValue(c, f.Make(this, f.Field.GetValue(c)));
        pending.Clear();
    }
}
