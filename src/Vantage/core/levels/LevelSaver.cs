/*
 * Turns the state of a live scene into edits on the JSON tree of its document, changing nodes in
 * place so that untouched ones survive. Run first tells the parts of template copies from new
 * objects and gives new objects ids, then walks the document's entries beside their live objects.
 * For each value, Matches asks whether the file's node still holds, Same whether the live value
 * left its default, and Serialize writes a new node. Defaults come from a template's prototype, or
 * else from a fresh instance. Same translates prototype references through protoRoot and copyRoot,
 * which must be set during such comparisons. Nothing here writes to disk.
 */
using System.Collections;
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
        // Without a template, an object that has no name in the file is taken to be named by its
        // id. For id "crate", a live name "crate" adds no key, while "Big crate" adds "name".
        UpdateTransformAndFlags(n, live, proto, s.Name ?? (proto is null ? s.Id ?? "object" : null));
        (protoRoot, copyRoot) = (proto, live);

        // Components.
        var comps = n.Get("components");
        foreach (var cs in s.Components)
        {
            var c = FirstOfExactType(live, cs.Type);
            // An entry whose component is gone from the live object loses its key, so it is not
            // built again on the next load.
            if (c is null) { comps!.Remove(cs.Type.Name); continue; }
            // The prototype's component gives the defaults if it has one of this exact type;
            // otherwise a fresh instance shows what the class starts with.
            var def = (proto is not null ? FirstOfExactType(proto, cs.Type) : null) ?? Fresh(cs.Type);
            UpdateFields(cs.Node, c, def, LevelFields.InOrder(cs.Type));
        }
        // Covers components the file does not mention: those taken from the template and those
        // added since.
        foreach (var c in live.Components)
        {
            if (c.IsRemoved || HasEntry(s, c.GetType())) continue;
            var pc = proto is not null ? FirstOfExactType(proto, c.GetType()) : null;
            var node = JNode.Obj();
            UpdateFields(node, c, pc ?? Fresh(c.GetType()), LevelFields.InOrder(c.GetType()));
            // A template component with no differences needs no entry. One the template lacks is
            // written even as an empty object, because the key alone says that it exists.
            if (pc is not null && node.Props!.Count == 0) continue;
            if (comps is null)
            {
                comps = JNode.Obj();
                InsertOrdered(n, "components", comps);
            }
            comps.Set(c.GetType().Name, node);
        }

        // Must run before the pair is cleared, as references inside parts are translated too. The
        // children come after, since each of them sets and clears the same two fields.
        if (proto is not null) UpdateParts(s.Parts, n, proto, live);
        (protoRoot, copyRoot) = (null, null);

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
        // Drops a list only when removals or moves emptied it; an empty "children" list that the
        // file already had stays.
        if (kids is not null && kids.Items!.Count == 0 && s.Children.Count > 0) n.Remove("children");
    }

    private static bool HasEntry(ObjEntry s, Type t)
    {
        foreach (var cs in s.Components)
            if (cs.Type == t) return true;
        return false;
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

    /// <summary>
    /// Runs the parameterless constructor and the field initializers, so the values read from the
    /// result are the class's defaults. A type without a public parameterless constructor throws
    /// here.
    /// </summary>
    private static object Fresh(Type t) => Activator.CreateInstance(t)!;

    /// <summary>
    /// Builds the node for an object the file does not have, and calls itself for its new children.
    /// The object must already have its id from Run.
    /// </summary>
    private JNode NewObject(GameObject o)
    {
        var n = JNode.Obj();
        n.Set("id", JNode.Str(o.id!));
        var proto = PrototypeOf(o);
        if (proto is not null) n.Set("template", JNode.Str(o.template!));
        // The default name is the id when there is no template, so an object "hall-Lamp" named
        // "Lamp" gets a "name" key.
        UpdateTransformAndFlags(n, o, proto, proto is null ? o.id : null);
        var comps = JNode.Obj();
        (protoRoot, copyRoot) = (proto, o);
        foreach (var c in o.Components)
        {
            if (c.IsRemoved) continue;
            var pc = proto is not null ? FirstOfExactType(proto, c.GetType()) : null;
            var node = JNode.Obj();
            UpdateFields(node, c, pc ?? Fresh(c.GetType()), LevelFields.InOrder(c.GetType()));
            if (pc is not null && node.Props!.Count == 0) continue;
            comps.Set(c.GetType().Name, node);
        }
        (protoRoot, copyRoot) = (null, null);
        if (comps.Props!.Count > 0) InsertOrdered(n, "components", comps);
        if (proto is not null)
        {
            (protoRoot, copyRoot) = (proto, o);
            // The entry list is empty because the file holds no overrides for this copy yet; each
            // part that differs gets a new node.
            UpdateParts(new List<(string, ObjEntry)>(), n, proto, o);
            (protoRoot, copyRoot) = (null, null);
        }
        var kids = new List<JNode>();
        // Parts that came with the template fail IsNew and are skipped, as UpdateParts has already
        // dealt with them.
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

    /// <summary>
    /// Edits the part's existing override node in place, or fills a loose node that is attached
    /// only if something differs. partsNode is passed by reference so that the first part to need
    /// "parts" creates it and later ones reuse it.
    /// </summary>
    private void UpdatePart(List<(string part, ObjEntry over)> entries, JNode n, GameObject pc, GameObject cc, ref JNode? partsNode)
    {
        ObjEntry? existing = null;
        foreach (var (part, over) in entries)
            if (part == pc.id) existing = over;
        var node = existing?.Node ?? JNode.Obj();
        UpdateTransformAndFlags(node, cc, pc, null);
        var comps = node.Get("components");
        foreach (var c in cc.Components)
        {
            if (c.IsRemoved) continue;
            var pcomp = FirstOfExactType(pc, c.GetType());
            var cnode = comps?.Get(c.GetType().Name);
            bool had = cnode is not null;
            cnode ??= JNode.Obj();
            UpdateFields(cnode, c, pcomp ?? Fresh(c.GetType()), LevelFields.InOrder(c.GetType()));
            // A node that was in the file has been updated in place and is already attached. A new
            // one is dropped only if it is empty and the template has that component.
            if (had || (cnode.Props!.Count == 0 && pcomp is not null)) continue;
            if (comps is null)
            {
                comps = JNode.Obj();
                InsertOrdered(node, "components", comps);
            }
            comps.Set(c.GetType().Name, cnode);
        }
        if (existing is not null || node.Props!.Count == 0) return;
        if (partsNode is null)
        {
            partsNode = JNode.Obj();
            InsertOrdered(n, "parts", partsNode);
        }
        partsNode.Set(pc.id!, node);
    }

    /// <summary>
    /// Compares with the prototype, or without one with the plain defaults: "Untagged", layer 0,
    /// active, position zero, no rotation and scale one.
    /// </summary>
    private void UpdateTransformAndFlags(JNode n, GameObject live, GameObject? proto, string? defaultName)
    {
        string defName = proto?.name ?? defaultName ?? "object";
        Prop(n, "name", live.name != defName, () => JNode.Str(live.name), x => x.Kind == JKind.String && x.Text == live.name);
        string defTag = proto?.tag ?? "Untagged";
        Prop(n, "tag", live.tag != defTag, () => JNode.Str(live.tag), x => x.Kind == JKind.String && x.Text == live.tag);
        int defLayer = proto?.layer ?? 0;
        Prop(n, "layer", live.layer != defLayer, () => JNode.Num(live.layer.ToString(CultureInfo.InvariantCulture)), x => Matches(x, typeof(int), live.layer));
        bool defActive = proto?.ActiveSelf ?? true;
        Prop(n, "active", live.ActiveSelf != defActive, () => JNode.Bool(live.ActiveSelf), x => Matches(x, typeof(bool), live.ActiveSelf));
        var t = live.transform;
        var pt = proto?.transform;
        Prop(n, "position", t.LocalPosition != (pt?.LocalPosition ?? Vector3.Zero), () => Serialize(typeof(Vector3), t.LocalPosition, null),
            x => Matches(x, typeof(Vector3), t.LocalPosition));
        // Rotations are compared with a tolerance and not with !=, since a quaternion and its
        // negative are the same turn and the file holds rounded angles.
        Prop(n, "rotation", !SameRotation(t.LocalRotation, pt?.LocalRotation ?? Quaternion.Identity), () => Serialize(typeof(Quaternion), t.LocalRotation, null),
            x => Matches(x, typeof(Quaternion), t.LocalRotation));
        Prop(n, "scale", t.LocalScale != (pt?.LocalScale ?? Vector3.One), () => Serialize(typeof(Vector3), t.LocalScale, null),
            x => Matches(x, typeof(Vector3), t.LocalScale));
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

    private void UpdateFields(JNode node, object live, object? def, FieldInfo[] fields)
    {
        foreach (var f in fields)
        {
            var ft = f.FieldType;
            object? lv = f.GetValue(live);
            object? dv = def is null ? null : f.GetValue(def);
            var existing = node.Get(f.Name);
            // A null live value, or a file value that is not an object, cannot be merged field by
            // field and is handled as a whole below.
            if (IsRecord(ft) && lv is not null && (existing is null || existing.IsObject))
            {
                // Nested data keeps its partial form: only the parts that differ are written.
                var sub = existing ?? JNode.Obj();
                UpdateFields(sub, lv, dv ?? Fresh(ft), LevelFields.InOrder(ft));
                // An existing node was changed in place; a new one is attached only when some
                // field inside it differs.
                if (existing is null && sub.Props!.Count > 0) node.Set(f.Name, sub);
                continue;
            }
            if (existing is not null)
            {
                // The default is passed along because a partial value in the file means "the
                // default with these changes".
                if (!Matches(existing, ft, lv, dv)) node.Set(f.Name, Serialize(ft, lv, dv));
            }
            else if (!Same(ft, lv, dv)) node.Set(f.Name, Serialize(ft, lv, dv));
        }
    }

    private static bool IsRecord(Type t) => LevelFields.IsDataClass(t) || LevelFields.IsNestedStruct(t);

    /// <summary>
    /// The absolute value makes q and -q equal. For unit quaternions the dot product is the cosine
    /// of half the angle between them, so turns under about 0.16 degrees count as no change.
    /// </summary>
    private static bool SameRotation(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 1f - 1e-6f;

    /// <summary>Whether two values of a field's type are the same for the file.</summary>
    private bool Same(Type t, object? a, object? b)
    {
        // A removed object or component counts as null, since Serialize writes null for both.
        if (a is null || b is null) return a is null && b is null || IsEmpty(a) && IsEmpty(b);
        if (a is SceneItem || b is SceneItem)
        {
            // Only b is translated, so b must be the default and a the live value. Without this, a
            // copy that points at its own part would seem to differ from a prototype that points
            // at its own.
            if (b is SceneItem sb) b = InCopy(sb);
            return ReferenceEquals(a, b) || a is SceneItem sa && b is SceneItem sb2 && sa == sb2;
        }
        if (t == typeof(Quaternion)) return SameRotation((Quaternion)a, (Quaternion)b);
        // Records are written by name, so identity decides: two records with equal contents are
        // still different values.
        if (LevelFields.IsAsset(t)) return ReferenceEquals(a, b);
        if (a is IDictionary da && b is IDictionary db)
        {
            // With equal counts, finding each key of one in the other proves that the key sets are
            // the same.
            if (da.Count != db.Count) return false;
            var vt = LevelFields.DictValue(t) ?? typeof(object);
            foreach (DictionaryEntry e in da)
                if (!db.Contains(e.Key) || !Same(vt, e.Value, db[e.Key])) return false;
            return true;
        }
        if (a is IList la && b is IList lb && a is not string)
        {
            if (la.Count != lb.Count) return false;
            var et = t.IsArray ? t.GetElementType()! : LevelFields.ListElement(t) ?? typeof(object);
            for (int i = 0; i < la.Count; i++)
                if (!Same(et, la[i], lb[i])) return false;
            return true;
        }
        if (IsRecord(t))
        {
            foreach (var f in LevelFields.InOrder(t))
                if (!Same(f.FieldType, f.GetValue(a), f.GetValue(b))) return false;
            return true;
        }
        return a.Equals(b);
    }

    /// <summary>The part of the copy that a prototype reference stands for (the reference itself when it points outside).</summary>
    private SceneItem InCopy(SceneItem item)
    {
        if (protoRoot is null || copyRoot is null) return item;
        var obj = item as GameObject ?? (item as Component)?.gameObject;
        if (obj is null || !PartsMap(protoRoot, copyRoot).TryGetValue(obj, out var target)) return item;
        if (item is GameObject) return target;
        // The component is matched by its index on the object: the prototype part's second
        // component stands for the second one on the copy's part. If the copy has fewer, the
        // reference is returned untranslated and so compares as different.
        int ci = -1;
        for (int i = 0; i < obj.Components.Count; i++)
            if (obj.Components[i] == (Component)item) ci = i;
        var comps = target.Components;
        return ci >= 0 && ci < comps.Count ? comps[ci] : item;
    }

    private static bool IsEmpty(object? v) => v is null || v is SceneItem si && si.IsRemoved;

    /// <summary>Whether a file value still says the live value (defaults fill what a partial value leaves out).</summary>
    private bool Matches(JNode n, Type t, object? live, object? def = null)
    {
        if (n.Kind == JKind.Null) return IsEmpty(live);
        switch (n.Kind)
        {
            case JKind.Bool when t == typeof(bool): return live is bool b && b == (n.Text == "true");
            // The parsed number is narrowed to float before the comparison. "0.1" equals 0.1f that
            // way, while 0.1f widened to double is about 0.1000000015 and would not.
            case JKind.Number when t == typeof(float): return live is float f && f == (float)ParseNum(n);
            case JKind.Number when t == typeof(double): return live is double d && d == ParseNum(n);
            case JKind.Number when t.IsPrimitive: return live is not null && Convert.ToDouble(live, CultureInfo.InvariantCulture) == ParseNum(n);
            case JKind.String when t == typeof(string): return live is string s && s == n.Text;
            case JKind.String when t.IsEnum: return live is not null && live.ToString() == n.Text;
            case JKind.String when t == typeof(SoundClip): return live is SoundClip c && c.Name == n.Text;
            case JKind.String when t == typeof(Colour): return live is Colour col && Colour.TryParseHex(n.Text, out var hc) && hc == col;
            // A prototype is refused even if its id fits, because a reference to one is written as
            // an object with a "template" key.
            case JKind.String when t == typeof(GameObject): return live is GameObject g && !g.IsRemoved && g.id == n.Text && !build.Cache.IsPrototype(g);
            case JKind.String when typeof(Component).IsAssignableFrom(t):
                // The file names only the object, so the live component must also be the one that
                // GetComponent finds there for the field's type.
                return live is Component comp && !comp.IsRemoved && comp.gameObject.id == n.Text && comp.gameObject.GetComponent(t) == comp;
            case JKind.String when LevelFields.IsAsset(t): return live is not null && build.Cache.AssetName(live) == n.Text;
            case JKind.Object when t == typeof(GameObject):
                return live is GameObject tg && build.Cache.IsPrototype(tg) && n.Get("template") is { } tn && tg.template == tn.Text;
        }
        if (n.IsArray)
        {
            var items = n.Items!;
            if (t == typeof(Vector2)) return live is Vector2 v2 && items.Count == 2 && v2 == new Vector2(F(items[0]), F(items[1]));
            if (t == typeof(Vector3)) return live is Vector3 v3 && items.Count == 3 && v3 == new Vector3(F(items[0]), F(items[1]), F(items[2]));
            if (t == typeof(Vector4)) return live is Vector4 v4 && items.Count == 4 && v4 == new Vector4(F(items[0]), F(items[1]), F(items[2]), F(items[3]));
            // The file holds three angles, which are turned into a quaternion before they are
            // compared.
            if (t == typeof(Quaternion)) return live is Quaternion q && items.Count == 3 && SameRotation(q, Mathx.Euler(F(items[0]), F(items[1]), F(items[2])));
            if (t == typeof(Colour))
                return live is Colour c && items.Count is 3 or 4 && c == new Colour(F(items[0]), F(items[1]), F(items[2]), items.Count > 3 ? F(items[3]) : 1f);
            if (t == typeof(LayerMask))
            {
                // Each number is a layer index that sets one bit: [0, 3] gives 1 | 8 = 9. Order
                // and repeats make no difference.
                int v = 0;
                foreach (var i in items) v |= 1 << (int)ParseNum(i);
                return live is LayerMask m && m.value == v;
            }
            var et = t.IsArray ? t.GetElementType() : LevelFields.ListElement(t);
            if (et is not null && live is IList list && list.Count == items.Count)
            {
                // Elements get no default, so a partial record in a list is measured against a
                // fresh instance.
                for (int i = 0; i < items.Count; i++)
                    if (!Matches(items[i], et, list[i], null)) return false;
                return true;
            }
            return false;
        }
        if (n.IsObject)
        {
            if (LevelFields.DictValue(t) is { } vt && live is IDictionary d)
            {
                // The file's entries add to the default ones.
                int expected = 0;
                // With defaults {a: 1, b: 2} and {b: 5} in the file, the live value must be {a: 1,
                // b: 5}: "a" is counted in expected and must be unchanged, "b" must match the
                // file, and the total must be 1 + 1 = 2, which rules out extra live entries.
                if (def is IDictionary dd)
                    foreach (DictionaryEntry e in dd)
                        if (n.Get((string)e.Key) is null)
                        {
                            expected++;
                            if (!d.Contains(e.Key) || !Same(vt, d[e.Key], e.Value)) return false;
                        }
                foreach (var kv in n.Props!)
                    if (!d.Contains(kv.Key) || !Matches(kv.Value, vt, d[kv.Key], null)) return false;
                return d.Count == expected + n.Props!.Count;
            }
            if (IsRecord(t) && live is not null)
            {
                var baseline = def ?? Fresh(t);
                foreach (var f in LevelFields.InOrder(t))
                {
                    var sub = n.Get(f.Name);
                    // A field the file names must match its node; one it leaves out must still
                    // have its default.
                    if (sub is not null ? !Matches(sub, f.FieldType, f.GetValue(live), f.GetValue(baseline)) : !Same(f.FieldType, f.GetValue(live), f.GetValue(baseline)))
                        return false;
                }
                return true;
            }
        }
        // A kind of node that does not fit the field's type counts as no longer true, so the
        // caller rewrites it.
        return false;
    }

    private static double ParseNum(JNode n) => double.Parse(n.Text, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>
    /// NaN equals nothing, so an array holding something other than a number fails its vector or
    /// rotation comparison instead of throwing.
    /// </summary>
    private static float F(JNode n) => n.Kind == JKind.Number ? (float)ParseNum(n) : float.NaN;

    // ---- writing values ----

    private JNode Serialize(Type t, object? v, object? def)
    {
        if (v is null || v is SceneItem { IsRemoved: true }) return JNode.Null();
        switch (v)
        {
            case bool b: return JNode.Bool(b);
            case float f: return JNode.Num(Num(f));
            // The test for zero also catches negative zero, which would otherwise be written as
            // "-0".
            case double d: return JNode.Num(d == 0 ? "0" : d.ToString("R", CultureInfo.InvariantCulture));
            case string s: return JNode.Str(s);
            case SoundClip c: return JNode.Str(c.Name);
            case Vector2 v2: return Arr(Num(v2.X), Num(v2.Y));
            case Vector3 v3: return Arr(Num(v3.X), Num(v3.Y), Num(v3.Z));
            case Vector4 v4: return Arr(Num(v4.X), Num(v4.Y), Num(v4.Z), Num(v4.W));
            case Quaternion q:
            {
                var e = Mathx.ToEuler(q);
                // Rounding to a thousandth of a degree hides conversion noise and stays far below
                // the tolerance of SameRotation, so the written angles still match the live
                // rotation.
                return Arr(Num(Round(e.X)), Num(Round(e.Y)), Num(Round(e.Z)));
            }
            case Colour col: return ColourNode(col);
            case LayerMask m:
            {
                var items = new List<JNode>();
                for (int i = 0; i < 32; i++)
                    if (m.Contains(i)) items.Add(JNode.Num(i.ToString(CultureInfo.InvariantCulture)));
                return JNode.Arr(items);
            }
            case GameObject g:
                if (build.Cache.IsPrototype(g))
                {
                    var o = JNode.Obj();
                    o.Set("template", JNode.Str(g.template ?? g.name));
                    return o;
                }
                // Failing here keeps a reference that names nothing out of the file. Run has given
                // new objects their ids by now.
                return JNode.Str(g.id ?? throw new InvalidOperationException($"cannot save a reference to '{g.name}': it has no id"));
            case Component c:
                return JNode.Str(c.gameObject.id ?? throw new InvalidOperationException($"cannot save a reference to the {c.GetType().Name} on '{c.gameObject.name}': its object has no id"));
        }
        if (t.IsEnum) return JNode.Str(v.ToString()!);
        if (t.IsPrimitive) return JNode.Num(Convert.ToString(v, CultureInfo.InvariantCulture)!);
        // Tested before the dictionary, list and record cases so that a shared record is written
        // as its file name and not copied into the scene. One made in code has no name and throws.
        if (LevelFields.IsAsset(t))
            return JNode.Str(build.Cache.AssetName(v) ?? throw new InvalidOperationException($"the {t.Name} record was not loaded from a file"));
        if (v is IDictionary dict)
        {
            var o = JNode.Obj();
            var vt = LevelFields.DictValue(t) ?? typeof(object);
            foreach (DictionaryEntry e in dict) o.Set((string)e.Key, Serialize(vt, e.Value, null));
            return o;
        }
        if (v is IList list)
        {
            var et = t.IsArray ? t.GetElementType()! : LevelFields.ListElement(t) ?? typeof(object);
            var items = new List<JNode>();
            foreach (var e in list) items.Add(Serialize(et, e, null));
            return JNode.Arr(items);
        }
        if (IsRecord(t))
        {
            var o = JNode.Obj();
            // Only fields that differ from the default are written, so a record equal to its
            // default gives an empty object.
            UpdateFields(o, v, def ?? Fresh(t), LevelFields.InOrder(t));
            return o;
        }
        throw new InvalidOperationException($"cannot save a {t.Name}");
    }

    private static float Round(float deg)
    {
        float r = MathF.Round(deg, 3);
        // 359.9998 rounds to 360 and is written as 0; -0.0002 rounds to negative zero and also
        // becomes 0.
        return r == 0f || r == 360f ? 0f : r;
    }

    private static JNode Arr(params string[] nums)
    {
        var items = new List<JNode>(nums.Length);
        foreach (var s in nums) items.Add(JNode.Num(s));
        return JNode.Arr(items);
    }

    /// <summary>
    /// "R" gives text that parses back to the same float, so a saved value passes Matches on the
    /// next save.
    /// </summary>
    private static string Num(float f) => f == 0f ? "0" : f.ToString("R", CultureInfo.InvariantCulture);

    private static JNode ColourNode(Colour c)
    {
        // Hex when every channel is a whole step of 1/255, which is how designers write them.
        if (Byte(c.r, out int r) && Byte(c.g, out int g) && Byte(c.b, out int b) && Byte(c.a, out int a))
            return JNode.Str(a == 255
                ? string.Create(CultureInfo.InvariantCulture, $"#{r:x2}{g:x2}{b:x2}")
                : string.Create(CultureInfo.InvariantCulture, $"#{r:x2}{g:x2}{b:x2}{a:x2}"));
        // An alpha of 1 is left out, as Matches takes 1 when only three channels are given.
        return c.a == 1f ? Arr(Num(c.r), Num(c.g), Num(c.b)) : Arr(Num(c.r), Num(c.g), Num(c.b), Num(c.a));
    }

    /// <summary>
    /// Accepts a channel only if dividing the rounded step by 255 gives the same float back, so hex
    /// loses nothing. 0.2 gives 51 and passes; 0.5 gives 128, and 128/255 is about 0.502, so it is
    /// refused. Values below 0 or above 1 that round outside 0 to 255 are refused too.
    /// </summary>
    private static bool Byte(float v, out int b)
    {
        b = (int)MathF.Round(v * 255f);
        return b is >= 0 and <= 255 && b / 255f == v;
    }
}
