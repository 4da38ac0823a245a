using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Vantage.Core.Levels;

/// <summary>
/// Writes a live scene back into the document it was built from. What the file says and still holds
/// keeps its written form; changed values are rewritten; new objects are added in the compact form
/// with only what differs from their class or template; removed objects leave the file.
/// </summary>
internal sealed class LevelSaver
{
    /// <summary>
    /// A key's index here is its rank in InsertOrdered. The order places only keys that are added;
    /// keys already in a node stay where they are.
    /// </summary>
    private static readonly string[] KeyOrder =
        { "id", "name", "tag", "layer", "active", "template", "repeat", "step", "position", "rotation", "scale", "components", "parts", "children" };

    private readonly LevelDocument doc;
    private readonly BuildContext build;
    private readonly Scene scene;
    private readonly HashSet<GameObject> known = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Holds the ids found in the scene plus those NewId hands out, so two new objects with the
    /// same parent and name still get different ids.
    /// </summary>
    private readonly HashSet<string> usedIds = new(StringComparer.Ordinal);
    // While comparing a template copy with its prototype: references inside the prototype stand for the copy's own parts.
    private GameObject? protoRoot;
    /// <summary>
    /// Set and cleared together with protoRoot. InCopy translates nothing while either is null.
    /// </summary>
    private GameObject? copyRoot;

    /// <summary>Prototypes and record names of the build being saved.</summary>
    internal LevelCache Cache => build.Cache;

    /// <summary>Compares a template copy with its prototype until the scope ends.</summary>
    private CopyScope Comparing(GameObject? proto, GameObject? copy)
    {
        var saved = new CopyScope(this, protoRoot, copyRoot);
        (protoRoot, copyRoot) = (proto, copy);
        return saved;
    }

    private readonly struct CopyScope(LevelSaver saver, GameObject? proto, GameObject? copy) : IDisposable
    {
        public void Dispose() => (saver.protoRoot, saver.copyRoot) = (proto, copy);
    }

    public LevelSaver(LevelDocument doc, BuildContext build)
    {
        this.doc = doc;
        this.build = build;
        scene = build.Scene;
    }

    /// <summary>
    /// The order matters: usedIds must be full before NewId runs, copy parts must be marked before
    /// IsNew is asked for ids, and ids must exist before Serialize writes a reference.
    /// </summary>
    public void Run()
    {
        foreach (var o in build.Built.Values) known.Add(o);
        var all = new List<GameObject>();
        scene.AllObjects(all);
        foreach (var o in all)
            if (o.id is not null) usedIds.Add(o.id);
        MarkCopyParts(all);
        // New objects need ids before anything refers to them.
        foreach (var o in all)
        {
            if (!IsNew(o)) continue;
            // The id is stored on the live object itself, so saving changes the scene; an id that
            // is already set is kept.
            o.id ??= NewId(o);
            // The parts of a new copy read "copy/part", as they will when the file is loaded.
            if (PrototypeOf(o) is { } proto) NameParts(proto, o, o.id);
        }

        if (doc.IsSingleObject)
        {
            // A template file: one object, and nothing can join it at the top.
            var s = doc.Objects[0];
            // If the template's only object was removed, the document is left as it was.
            if (!build.Built[s].IsRemoved) UpdateObject(s, build.Built[s], all);
            return;
        }
        var list = doc.Root.Get("objects")!;
        UpdateList(list, doc.Objects, all, null);
    }

    /// <summary>
    /// Objects that came with a template copy made after the build. IsNew leaves them out, so their
    /// changes go under "parts" and they are not written again under "children".
    /// </summary>
    private readonly HashSet<GameObject> copyParts = new(ReferenceEqualityComparer.Instance);

    private bool IsNew(GameObject o) => !build.Baseline.Contains(o) && !copyParts.Contains(o);

    // Below a template copy made after the build, the parts that came with the copy belong to the template.
    private void MarkCopyParts(List<GameObject> all)
    {
        foreach (var o in all)
        {
            if (o.template is null || !IsNew(o)) continue;
            var proto = PrototypeOf(o);
            if (proto is null) continue;
            // Children are paired by position, and those beyond the prototype's count stay new.
            // With 2 children in the prototype and 3 in the copy, the first two are marked and the
            // third is written under "children".
            int k = Math.Min(proto.transform.ChildCount, o.transform.ChildCount);
            for (int i = 0; i < k; i++) MarkAll(o.transform.GetChild(i).gameObject);
        }
    }

    private void MarkAll(GameObject o)
    {
        copyParts.Add(o);
        foreach (var c in o.transform.Children) MarkAll(c.gameObject);
    }

    /// <summary>
    /// Walks both trees side by side and fills only missing ids. The prefix stays that of the
    /// copy's root at every depth: with prefix "door-2", a part "hinge" becomes "door-2/hinge" even
    /// when it sits below another part.
    /// </summary>
    private static void NameParts(GameObject proto, GameObject copy, string prefix)
    {
        int n = Math.Min(proto.transform.ChildCount, copy.transform.ChildCount);
        for (int i = 0; i < n; i++)
        {
            var pc = proto.transform.GetChild(i).gameObject;
            var cc = copy.transform.GetChild(i).gameObject;
            if (pc.id is not null && cc.id is null) cc.id = prefix + "/" + pc.id;
            NameParts(pc, cc, prefix);
        }
    }

    /// <summary>
    /// Builds PARENT-NAME and adds a number from 2 upward until usedIds accepts it. Under "hall", a
    /// first object named "Red Lamp" gets "hall-RedLamp" and a second gets "hall-RedLamp-2". A
    /// root, or a child whose parent has no id, starts with "object".
    /// </summary>
    private string NewId(GameObject o)
    {
        string baseId = (o.transform.Parent?.gameObject.id ?? "object") + "-" + Clean(o.name);
        string id = baseId;
        for (int k = 2; !usedIds.Add(id); k++) id = baseId + "-" + k.ToString(CultureInfo.InvariantCulture);
        return id;
    }

    /// <summary>
    /// Keeps ASCII letters, digits, '_' and '-'. A name with none of these, or an empty one, gives
    /// "object", so an id never ends in a bare hyphen for want of a name.
    /// </summary>
    private static string Clean(string name)
    {
        var chars = name.Where(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-').ToArray();
        return chars.Length == 0 ? "object" : new string(chars);
    }

    private GameObject? PrototypeOf(GameObject o)
    {
        if (o.template is null) return null;
        // The chain starts empty because no template is being compiled at this point. The library
        // reads the template again if it changed on disk, and a failure is reported against this
        // document and object id.
        var tf = doc.Library.Template(o.template, new HashSet<string>(), problem => new LevelFileException(doc.Path, 0, o.id, "template", problem));
        return build.Cache.Prototype(tf);
    }

    // ---- objects ----

    private void UpdateList(JNode list, IReadOnlyList<ObjEntry> entries, List<GameObject> all, GameObject? parent)
    {
        foreach (var s in entries)
        {
            // An entry with a repeat index is left exactly as written, whatever happened to its
            // live object.
            if (s.RepeatIndex >= 0) continue;
            var live = build.Built[s];
            // The loop walks the entries and not list.Items, so taking a node out here does not
            // disturb it.
            if (live.IsRemoved) { list.Items!.Remove(s.Node); continue; }
            UpdateObject(s, live, all);
        }
        // Objects made since the build join the list of their parent.
        if (parent is null)
        {
            // Only the top-level call, with a null parent, adds roots. For nested lists
            // UpdateObject adds the new children itself, since it may first have to create the
            // list.
            foreach (var r in scene.Roots)
                if (!r.IsRemoved && IsNew(r)) list.Items!.Add(NewObject(r));
        }
    }

    private void UpdateObject(ObjEntry s, GameObject live, List<GameObject> all)
    {
        var n = s.Node;
        var proto = s.Template is not null ? build.Cache.Prototype(s.Template) : null;
        UpdateTransformAndFlags(n, live, proto, s.Name ?? (proto is null ? s.Id ?? "object" : null));
        using (Comparing(proto, live))
        {
            UpdateComponents(n, s.Components, live, proto);
            if (proto is not null) UpdateParts(s.Parts, n, proto, live);
        }

        // Children: those in the file, then those made since.
        var kids = n.Get("children");
        if (kids is not null) UpdateList(kids, s.Children, all, live);
        foreach (var ct in live.transform.Children)
        {
            var child = ct.gameObject;
            if (child.IsRemoved || !IsNew(child)) continue;
            if (kids is null)
            {
                kids = JNode.Arr(new List<JNode>());
                InsertOrdered(n, "children", kids);
            }
            kids.Items!.Add(NewObject(child));
        }
        if (kids is not null && kids.Items!.Count == 0 && s.Children.Count > 0) n.Remove("children");
    }

    /// <summary>
    /// An object's (or a part's) components: the entries the file has are kept up to date, and dropped
    /// once their component is gone; a component the file does not name is added with what differs from
    /// the template's part (or its class), unless nothing does. The first component of a class speaks
    /// for it, as the file can name each class once.
    /// </summary>
    private void UpdateComponents(JNode n, IReadOnlyList<CompEntry> entries, GameObject live, GameObject? proto)
    {
        var comps = n.Get("components");
        foreach (var cs in entries)
            if (FirstOfExactType(live, cs.Type) is null) comps?.Remove(cs.Type.Name);
        foreach (var c in live.Components)
        {
            var type = c.GetType();
            if (c.IsRemoved || FirstOfExactType(live, type) != c) continue;
            var pc = proto is not null ? FirstOfExactType(proto, type) : null;
            var node = comps?.Get(type.Name);
            bool had = node is not null;
            node ??= JNode.Obj();
            UpdateFields(node, c, pc ?? Fresh(type), LevelFields.InOrder(type));
            if (had || (pc is not null && node.Props!.Count == 0)) continue;
            if (comps is null)
            {
                comps = JNode.Obj();
                InsertOrdered(n, "components", comps);
            }
            comps.Set(type.Name, node);
        }
    }

    /// <summary>
    /// Subclasses do not count, because entries are keyed by the class name. Removed components are
    /// passed over, so a removed one reads as missing.
    /// </summary>
    private static Component? FirstOfExactType(GameObject o, Type t)
    {
        foreach (var c in o.Components)
            if (!c.IsRemoved && c.GetType() == t) return c;
        return null;
    }

    private static object Fresh(Type t) => ValueCodec.Fresh(t);

    private JNode NewObject(GameObject o)
    {
        var n = JNode.Obj();
        n.Set("id", JNode.Str(o.id!));
        var proto = PrototypeOf(o);
        if (proto is not null) n.Set("template", JNode.Str(o.template!));
        UpdateTransformAndFlags(n, o, proto, proto is null ? o.id : null);
        using (Comparing(proto, o))
        {
            UpdateComponents(n, Array.Empty<CompEntry>(), o, proto);
            if (proto is not null) UpdateParts(new List<(string, ObjEntry)>(), n, proto, o);
        }
        var kids = new List<JNode>();
        foreach (var ct in o.transform.Children)
            if (!ct.gameObject.IsRemoved && IsNew(ct.gameObject)) kids.Add(NewObject(ct.gameObject));
        if (kids.Count > 0) InsertOrdered(n, "children", JNode.Arr(kids));
        return n;
    }

    // Changes to the parts a copy took from its template go under "parts", by the part's id there.
    private void UpdateParts(List<(string part, ObjEntry over)> entries, JNode n, GameObject proto, GameObject live)
    {
        var partsNode = n.Get("parts");
        // The root is left to the caller, which writes its values directly on the object's node. A
        // part without an id in the template has no key to be stored under.
        foreach (var (pc, cc) in PartsMap(proto, live))
            if (pc != proto && pc.id is not null && !cc.IsRemoved) UpdatePart(entries, n, pc, cc, ref partsNode);
    }

    // Taken at build time while the copy was whole; a copy made since is whole now.
    private Dictionary<GameObject, GameObject> PartsMap(GameObject proto, GameObject live) =>
        build.PartsOf.TryGetValue(live, out var m) ? m : BuildContext.MapParts(proto, live);

    private void UpdatePart(List<(string part, ObjEntry over)> entries, JNode n, GameObject pc, GameObject cc, ref JNode? partsNode)
    {
        ObjEntry? existing = null;
        foreach (var (part, over) in entries)
            if (part == pc.id) existing = over;
        var node = existing?.Node ?? JNode.Obj();
        UpdateTransformAndFlags(node, cc, pc, null);
        UpdateComponents(node, existing?.Components ?? (IReadOnlyList<CompEntry>)Array.Empty<CompEntry>(), cc, pc);
        if (existing is not null || node.Props!.Count == 0) return;
        if (partsNode is null)
        {
            partsNode = JNode.Obj();
            InsertOrdered(n, "parts", partsNode);
        }
        partsNode.Set(pc.id!, node);
    }

    private void UpdateTransformAndFlags(JNode n, GameObject live, GameObject? proto, string? defaultName)
    {
        string defName = proto?.name ?? defaultName ?? "object";
        Prop(n, "name", live.name != defName, () => JNode.Str(live.name), x => x.Kind == JKind.String && x.Text == live.name);
        string defTag = proto?.tag ?? "Untagged";
        Prop(n, "tag", live.tag != defTag, () => JNode.Str(live.tag), x => x.Kind == JKind.String && x.Text == live.tag);
        int defLayer = proto?.layer ?? 0;
        Prop(n, "layer", live.layer != defLayer, () => JNode.Num(live.layer.ToString(CultureInfo.InvariantCulture)), x => ValueCodec.Matches(this, x, typeof(int), live.layer));
        bool defActive = proto?.ActiveSelf ?? true;
        Prop(n, "active", live.ActiveSelf != defActive, () => JNode.Bool(live.ActiveSelf), x => ValueCodec.Matches(this, x, typeof(bool), live.ActiveSelf));
        var t = live.transform;
        var pt = proto?.transform;
        Prop(n, "position", t.LocalPosition != (pt?.LocalPosition ?? Vector3.Zero), () => ValueCodec.Write(this, typeof(Vector3), t.LocalPosition, null),
            x => ValueCodec.Matches(this, x, typeof(Vector3), t.LocalPosition));
        Prop(n, "rotation", !ValueCodec.SameRotation(t.LocalRotation, pt?.LocalRotation ?? Quaternion.Identity), () => ValueCodec.Write(this, typeof(Quaternion), t.LocalRotation, null),
            x => ValueCodec.Matches(this, x, typeof(Quaternion), t.LocalRotation));
        Prop(n, "scale", t.LocalScale != (pt?.LocalScale ?? Vector3.One), () => ValueCodec.Write(this, typeof(Vector3), t.LocalScale, null),
            x => ValueCodec.Matches(this, x, typeof(Vector3), t.LocalScale));
    }

    // A key the file has stays if it still says the live value; otherwise it is rewritten, or added when the value left its default.
    private static void Prop(JNode n, string key, bool differsFromDefault, Func<JNode> write, Func<JNode, bool> stillTrue)
    {
        var existing = n.Get(key);
        if (existing is not null)
        {
            // The value is compared, not the text: a position written [1.0, 2, 3] keeps its "1.0"
            // while the live value is (1, 2, 3). A key that equals the default stays as well.
            if (!stillTrue(existing)) n.Set(key, write());
            return;
        }
        if (differsFromDefault) InsertOrdered(n, key, write());
    }

    /// <summary>
    /// Puts the key before the first one of higher rank. Adding "rotation" (9) to name (1),
    /// position (8), components (11) places it before "components". Keys outside KeyOrder rank -1
    /// and are passed over.
    /// </summary>
    private static void InsertOrdered(JNode n, string key, JNode value)
    {
        int rank = Array.IndexOf(KeyOrder, key);
        var props = n.Props!;
        for (int i = 0; i < props.Count; i++)
        {
            int r = Array.IndexOf(KeyOrder, props[i].Key);
            if (r > rank) { props.Insert(i, new(key, value)); return; }
        }
        props.Add(new(key, value));
    }

    // ---- fields ----

    /// <summary>
    /// Brings a node of fields up to date with a live object: a value the file gives stays while it
    /// still says the live one, else is rewritten; a value the file leaves out is written once it
    /// differs from the default. Nested data keeps its partial form.
    /// </summary>
    internal void UpdateFields(JNode node, object live, object? def, FieldInfo[] fields)
    {
        foreach (var f in fields)
        {
            var ft = f.FieldType;
            object? lv = f.GetValue(live);
            object? dv = def is null ? null : f.GetValue(def);
            var existing = node.Get(f.Name);
            if (ValueCodec.IsRecord(ft) && lv is not null && (existing is null || existing.IsObject))
            {
                // Only the parts that differ are written.
                var sub = existing ?? JNode.Obj();
                UpdateFields(sub, lv, dv ?? Fresh(ft), LevelFields.InOrder(ft));
                if (existing is null && sub.Props!.Count > 0) node.Set(f.Name, sub);
                continue;
            }
            if (existing is not null)
            {
                if (!ValueCodec.Matches(this, existing, ft, lv, dv)) node.Set(f.Name, ValueCodec.Write(this, ft, lv, dv));
            }
            else if (!ValueCodec.Same(this, ft, lv, dv)) node.Set(f.Name, ValueCodec.Write(this, ft, lv, dv));
        }
    }

    /// <summary>The part of the copy that a prototype reference stands for (the reference itself when it points outside).</summary>
    internal SceneItem InCopy(SceneItem item)
    {
        if (protoRoot is null || copyRoot is null) return item;
        var obj = item as GameObject ?? (item as Component)?.gameObject;
        if (obj is null || !PartsMap(protoRoot, copyRoot).TryGetValue(obj, out var target)) return item;
        if (item is GameObject) return target;
        int ci = -1;
        for (int i = 0; i < obj.Components.Count; i++)
            if (obj.Components[i] == (Component)item) ci = i;
        var comps = target.Components;
        return ci >= 0 && ci < comps.Count ? comps[ci] : item;
    }
}
