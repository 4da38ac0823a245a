using System.Collections;
using System.Globalization;
using System.Numerics;

namespace Vantage.Core.Levels;

/// <summary>
/// Checks a parsed file completely and turns it into entries: object structure and ids first, then
/// every field against its declared type. Any fault throws one <see cref="LevelFileException"/>.
/// </summary>
internal sealed class LevelCompiler
{
    private static readonly string[] ObjectKeys =
        { "id", "name", "tag", "layer", "active", "position", "rotation", "scale", "template", "repeat", "step", "components", "parts", "children" };

    private static readonly string[] PartKeys = { "name", "tag", "layer", "active", "position", "rotation", "scale", "components" };

    private readonly LevelLibrary library;
    private readonly string file;
    private readonly HashSet<string> templateChain;
    private readonly Dictionary<string, ObjEntry>? ids;
    private readonly List<ObjEntry> all = new();
    private string? objectId;
    private string? field;

    public LevelCompiler(LevelLibrary library, string file, HashSet<string> templateChain, bool allowsIds = true)
    {
        this.library = library;
        this.file = file;
        this.templateChain = templateChain;
        ids = allowsIds ? new(StringComparer.Ordinal) : null;
    }

    private LevelFileException Fail(JNode? n, string problem) => new(file, n?.Line ?? 0, objectId, field, problem);

    // ---- objects ----

    public List<ObjEntry> CompileList(JNode list)
    {
        var result = new List<ObjEntry>();
        ParseList(list, null, result, -1);
        ResolveFields();
        return result;
    }

    public ObjEntry CompileOne(JNode obj)
    {
        var s = ParseObject(obj, null, -1, Vector3.Zero);
        ResolveFields();
        return s;
    }

    private void ParseList(JNode list, ObjEntry? parent, List<ObjEntry> into, int outerIndex)
    {
        if (!list.IsArray) throw Fail(list, $"expected a list of objects, found {list.KindName}");
        foreach (var item in list.Items!)
        {
            if (!item.IsObject) throw Fail(item, $"expected an object, found {item.KindName}");
            var rep = item.Get("repeat");
            if (rep is null)
            {
                if (item.Get("step") is { } st) throw Fail(st, "'step' needs 'repeat'");
                var s = ParseObject(item, parent, outerIndex, Vector3.Zero);
                into.Add(s);
                continue;
            }
            int count = (int)Int(rep, "repeat", 1, 10000);
            var step = item.Get("step") is { } stepNode ? Vec(stepNode, 3, "step") : Vector3.Zero;
            for (int i = 0; i < count; i++)
            {
                var s = ParseObject(item, parent, i, step * i);
                s.RepeatIndex = i;
                into.Add(s);
            }
        }
    }

    private static string Sub(string s, int index) => index < 0 ? s : s.Replace("{i}", index.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);

    private ObjEntry ParseObject(JNode n, ObjEntry? parent, int index, Vector3 offset, string? label = null)
    {
        objectId = null;
        field = null;
        var s = new ObjEntry { Node = n, Parent = parent };
        if (n.Get("id") is { } idNode)
        {
            s.Id = Sub(Str(idNode, "id"), index);
            if (s.Id.Length == 0) throw Fail(idNode, "an id cannot be empty");
            if (s.Id.Contains('/', StringComparison.Ordinal)) throw Fail(idNode, "an id cannot hold '/' (it joins template ids)");
        }
        // Objects without an id are named in messages by their name, or by their place in the file.
        objectId = label ?? s.Id ?? (n.Get("name") is { Kind: JKind.String } nm ? nm.Text : $"(no id, line {n.Line})");
        foreach (var kv in n.Props!)
            if (Array.IndexOf(ObjectKeys, kv.Key) < 0)
            {
                field = kv.Key;
                throw Fail(kv.Value, $"unknown object key '{kv.Key}' (known: {string.Join(", ", ObjectKeys)})");
            }
        if (s.Id is not null && ids is not null)
        {
            if (ids.TryGetValue(s.Id, out var first))
                throw Fail(n.Get("id"), $"duplicate id (first used on line {first.Node.Line})");
            ids[s.Id] = s;
        }
        if (n.Get("name") is { } nameNode) s.Name = Sub(Str(nameNode, "name"), index);
        if (n.Get("tag") is { } tagNode) s.Tag = Str(tagNode, "tag");
        if (n.Get("layer") is { } layerNode) s.Layer = (int)Int(layerNode, "layer", 0, 31);
        if (n.Get("active") is { } activeNode) s.Active = BoolOf(activeNode, "active");
        if (n.Get("position") is { } posNode) s.Position = Vec(posNode, 3, "position") + offset;
        else if (offset != Vector3.Zero) s.Position = offset;
        if (n.Get("rotation") is { } rotNode) s.Rotation = Mathx.Euler(Vec(rotNode, 3, "rotation"));
        if (n.Get("scale") is { } scaleNode) s.Scale = Vec(scaleNode, 3, "scale");
        if (n.Get("template") is { } tNode)
        {
            field = "template";
            string name = Str(tNode, "template");
            s.Template = library.Template(name, templateChain, () => Fail(tNode, $"no template '{name}' (looked for {library.TemplatePath(name)})"));
            field = null;
        }
        if (n.Get("components") is { } comps)
        {
            field = "components";
            if (!comps.IsObject) throw Fail(comps, $"expected an object of components by class name, found {comps.KindName}");
            foreach (var kv in comps.Props!)
            {
                field = kv.Key;
                if (!library.Types.TryGet(kv.Key, out var type, out var problem)) throw Fail(kv.Value, problem);
                if (!kv.Value.IsObject) throw Fail(kv.Value, $"expected an object of fields, found {kv.Value.KindName}");
                s.Components.Add(new CompEntry { Type = type, Node = kv.Value });
            }
            field = null;
        }
        all.Add(s);
        if (s.Template is not null && s.Id is not null && ids is not null) AddTemplateIds(s.Template.Entry, s.Id, n);
        if (n.Get("parts") is { } parts) ParseParts(s, parts);
        if (n.Get("children") is { } kids) ParseList(kids, s, s.Children, index);
        objectId = label ?? s.Id;
        return s;
    }

    private void ParseParts(ObjEntry s, JNode parts)
    {
        string? owner = objectId;
        field = "parts";
        if (s.Template is null) throw Fail(parts, "'parts' needs 'template'");
        if (!parts.IsObject) throw Fail(parts, $"expected an object of parts by their id in the template, found {parts.KindName}");
        foreach (var kv in parts.Props!)
        {
            objectId = owner;
            field = "parts." + kv.Key;
            if (FindPart(s.Template.Entry, kv.Key) is null) throw Fail(kv.Value, $"template '{s.Template.Name}' has no part with id '{kv.Key}'");
            if (!kv.Value.IsObject) throw Fail(kv.Value, $"expected an object, found {kv.Value.KindName}");
            foreach (var k in kv.Value.Props!)
                if (Array.IndexOf(PartKeys, k.Key) < 0) throw Fail(k.Value, $"a part override takes only {string.Join(", ", PartKeys)}");
            var over = ParseObject(kv.Value, s, -1, Vector3.Zero, (owner ?? s.Label) + "/" + kv.Key);
            s.Parts.Add((kv.Key, over));
        }
        objectId = owner;
        field = null;
    }

    private static ObjEntry? FindPart(ObjEntry root, string id)
    {
        foreach (var c in root.Children)
        {
            if (c.Id == id) return c;
            if (FindPart(c, id) is { } f) return f;
        }
        return null;
    }

    // The children of a template instance are reachable as "instance/child".
    private void AddTemplateIds(ObjEntry templateRoot, string prefix, JNode at)
    {
        foreach (var c in templateRoot.Children) AddTemplateIdsOf(c, prefix, at);
    }

    private void AddTemplateIdsOf(ObjEntry c, string prefix, JNode at)
    {
        if (c.Id is not null)
        {
            string full = prefix + "/" + c.Id;
            if (!ids!.TryAdd(full, c)) throw Fail(at, $"duplicate id '{full}'");
        }
        if (c.Template is not null && c.Id is not null) AddTemplateIds(c.Template.Entry, prefix + "/" + c.Id, at);
        foreach (var cc in c.Children) AddTemplateIdsOf(cc, prefix, at);
    }

    private void ResolveFields()
    {
        foreach (var s in all)
        {
            objectId = s.Id ?? s.Name ?? $"(no id, line {s.Node.Line})";
            foreach (var cs in s.Components)
            {
                var fields = LevelFields.Of(cs.Type);
                foreach (var kv in cs.Node.Props!)
                {
                    field = cs.Type.Name + "." + kv.Key;
                    if (!fields.TryGetValue(kv.Key, out var fi))
                        throw Fail(kv.Value, $"{cs.Type.Name} has no field '{kv.Key}' that levels set ({Known(fields)})");
                    cs.Fields.Add(new FieldSet { Field = fi, Make = Value(fi.FieldType, kv.Value), Node = kv.Value });
                }
            }
        }
        field = null;
    }

    private static string Known(Dictionary<string, System.Reflection.FieldInfo> fields) =>
        fields.Count == 0 ? "it has none" : "it has " + string.Join(", ", fields.Keys);

    /// <summary>Checks a record file's fields (no scene references there).</summary>
    public void CompileRecord(AssetFile into, JNode root)
    {
        if (!root.IsObject) throw Fail(root, $"a record file holds an object of fields, found {root.KindName}");
        var fields = LevelFields.Of(into.Type);
        foreach (var kv in root.Props!)
        {
            field = kv.Key;
            if (!fields.TryGetValue(kv.Key, out var fi)) throw Fail(kv.Value, $"{into.Type.Name} has no field '{kv.Key}'");
            into.Fields.Add(new FieldSet { Field = fi, Make = Value(fi.FieldType, kv.Value), Node = kv.Value });
        }
    }

    /// <summary>A level's par: a whole number of actions, 0 or more.</summary>
    public int Par(JNode n)
    {
        field = "par";
        int v = (int)Int(n, "par", 0, int.MaxValue);
        field = null;
        return v;
    }

    // ---- values ----

    private string Str(JNode n, string what)
    {
        if (n.Kind != JKind.String) throw Fail(n, $"{what} must be a string, found {n.KindName}");
        return n.Text;
    }

    private bool BoolOf(JNode n, string what)
    {
        if (n.Kind != JKind.Bool) throw Fail(n, $"{what} must be true or false, found {n.KindName}");
        return n.Text == "true";
    }

    private long Int(JNode n, string what, long min, long max)
    {
        if (n.Kind != JKind.Number || !long.TryParse(n.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v))
            throw Fail(n, $"{what} must be a whole number, found {(n.Kind == JKind.Number ? n.Text : n.KindName)}");
        if (v < min || v > max) throw Fail(n, $"{what} must lie in {min}..{max}, found {v}");
        return v;
    }

    private double Num(JNode n, string what)
    {
        if (n.Kind != JKind.Number) throw Fail(n, $"{what} must be a number, found {n.KindName}");
        double v = double.Parse(n.Text, NumberStyles.Float, CultureInfo.InvariantCulture);
        if (!double.IsFinite(v) || Math.Abs(v) > float.MaxValue) throw Fail(n, $"{what}: {n.Text} is out of range");
        return v;
    }

    private float[] Floats(JNode n, int minCount, int maxCount, string what)
    {
        if (!n.IsArray || n.Items!.Count < minCount || n.Items.Count > maxCount)
            throw Fail(n, minCount == maxCount ? $"{what} must be a list of {minCount} numbers" : $"{what} must be a list of {minCount} to {maxCount} numbers");
        var r = new float[n.Items.Count];
        for (int i = 0; i < r.Length; i++) r[i] = (float)Num(n.Items[i], what);
        return r;
    }

    private Vector3 Vec(JNode n, int count, string what)
    {
        var f = Floats(n, count, count, what);
        return new Vector3(f[0], f[1], f[2]);
    }

    private static ValueMaker Const(object? v) => (_, _) => v;

    private ValueMaker Value(Type t, JNode n)
    {
        string what = field ?? "value";
        if (t == typeof(bool)) return Const(BoolOf(n, what));
        if (t == typeof(int)) return Const((int)Int(n, what, int.MinValue, int.MaxValue));
        if (t == typeof(long)) return Const(Int(n, what, long.MinValue, long.MaxValue));
        if (t == typeof(short)) return Const((short)Int(n, what, short.MinValue, short.MaxValue));
        if (t == typeof(byte)) return Const((byte)Int(n, what, 0, 255));
        if (t == typeof(uint)) return Const((uint)Int(n, what, 0, uint.MaxValue));
        if (t == typeof(float)) return Const((float)Num(n, what));
        if (t == typeof(double)) return Const(Num(n, what));
        if (t == typeof(string))
        {
            if (n.Kind == JKind.Null) return Const(null);
            return Const(Str(n, what));
        }
        if (t.IsEnum)
        {
            var name = Str(n, what);
            if (Array.IndexOf(Enum.GetNames(t), name) < 0)
                throw Fail(n, $"'{name}' is not a {t.Name} (one of {string.Join(", ", Enum.GetNames(t))})");
            return Const(Enum.Parse(t, name));
        }
        if (t == typeof(Vector2)) { var f = Floats(n, 2, 2, what); return Const(new Vector2(f[0], f[1])); }
        if (t == typeof(Vector3)) { var f = Floats(n, 3, 3, what); return Const(new Vector3(f[0], f[1], f[2])); }
        if (t == typeof(Vector4)) { var f = Floats(n, 4, 4, what); return Const(new Vector4(f[0], f[1], f[2], f[3])); }
        if (t == typeof(Quaternion)) { var f = Floats(n, 3, 3, what + " (Euler degrees)"); return Const(Mathx.Euler(f[0], f[1], f[2])); }
        if (t == typeof(Colour))
        {
            if (n.Kind == JKind.String)
            {
                if (!Colour.TryParseHex(n.Text, out var c)) throw Fail(n, $"'{n.Text}' is not a colour (\"#rrggbb\" or \"#rrggbbaa\")");
                return Const(c);
            }
            var f = Floats(n, 3, 4, what + " (a colour)");
            return Const(new Colour(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f));
        }
        if (t == typeof(LayerMask))
        {
            if (!n.IsArray) throw Fail(n, $"{what} must be a list of layer numbers, found {n.KindName}");
            var layers = new int[n.Items!.Count];
            for (int i = 0; i < layers.Length; i++) layers[i] = (int)Int(n.Items[i], what, 0, 31);
            return Const(LayerMask.Of(layers));
        }
        if (t == typeof(SoundClip))
        {
            if (n.Kind == JKind.Null) return Const(null);
            var s = Str(n, what + " (a sound name)");
            if (s.Length == 0) throw Fail(n, "a sound name cannot be empty");
            return Const(new SoundClip(s));
        }
        if (t == typeof(GameObject)) return ObjectRef(n, what);
        if (typeof(Component).IsAssignableFrom(t)) return ComponentRef(t, n, what);
        if (LevelFields.IsAsset(t)) return AssetRef(t, n, what);
        if (t.IsArray && t.GetArrayRank() == 1)
        {
            var et = t.GetElementType()!;
            var makers = Items(et, n, what);
            return (ctx, _) =>
            {
                var a = Array.CreateInstance(et, makers.Length);
                for (int i = 0; i < makers.Length; i++) a.SetValue(makers[i](ctx, null), i);
                return a;
            };
        }
        if (LevelFields.ListElement(t) is { } lt)
        {
            var makers = Items(lt, n, what);
            return (ctx, _) =>
            {
                var l = (IList)Activator.CreateInstance(t)!;
                foreach (var m in makers) l.Add(m(ctx, null));
                return l;
            };
        }
        if (LevelFields.DictValue(t) is { } vt)
        {
            if (!n.IsObject) throw Fail(n, $"{what} must be an object of named values, found {n.KindName}");
            var entries = new List<(string key, ValueMaker make)>();
            foreach (var kv in n.Props!) entries.Add((kv.Key, Value(vt, kv.Value)));
            return (ctx, existing) =>
            {
                // Named values add to (or replace) those already there, so a template's entries stay.
                var d = (IDictionary)Activator.CreateInstance(t)!;
                if (existing is IDictionary old) foreach (DictionaryEntry e in old) d[e.Key] = e.Value;
                foreach (var (key, make) in entries) d[key] = make(ctx, null);
                return d;
            };
        }
        if (LevelFields.IsDataClass(t) || LevelFields.IsNestedStruct(t)) return Record(t, n, what);
        throw Fail(n, $"fields of type {t.Name} cannot be set from a level file");
    }

    private ValueMaker[] Items(Type et, JNode n, string what)
    {
        if (!n.IsArray) throw Fail(n, $"{what} must be a list, found {n.KindName}");
        var makers = new ValueMaker[n.Items!.Count];
        string outer = field ?? what;
        for (int i = 0; i < makers.Length; i++)
        {
            field = $"{outer}[{i}]";
            makers[i] = Value(et, n.Items[i]);
        }
        field = outer;
        return makers;
    }

    private ValueMaker Record(Type t, JNode n, string what)
    {
        if (!n.IsObject) throw Fail(n, $"{what} must be an object of {t.Name} fields, found {n.KindName}");
        var fields = LevelFields.Of(t);
        var sets = new List<FieldSet>();
        string outer = field ?? what;
        foreach (var kv in n.Props!)
        {
            field = outer + "." + kv.Key;
            if (!fields.TryGetValue(kv.Key, out var fi)) throw Fail(kv.Value, $"{t.Name} has no field '{kv.Key}'");
            sets.Add(new FieldSet { Field = fi, Make = Value(fi.FieldType, kv.Value), Node = kv.Value });
        }
        field = outer;
        return (ctx, existing) =>
        {
            // Fields not given keep the value already there (the class's or the template's).
            object target = existing ?? Activator.CreateInstance(t)!;
            foreach (var f in sets) f.Field.SetValue(target, f.Make(ctx, f.Field.GetValue(target)));
            return target;
        };
    }

    private ValueMaker ObjectRef(JNode n, string what)
    {
        if (n.Kind == JKind.Null) return Const(null);
        if (n.IsObject && n.Get("template") is { } tn && n.Props!.Count == 1)
        {
            string name = Str(tn, "template");
            var tf = library.Template(name, templateChain, () => Fail(tn, $"no template '{name}' (looked for {library.TemplatePath(name)})"));
            return (ctx, _) => ctx.Cache.Prototype(tf);
        }
        if (n.Kind != JKind.String) throw Fail(n, $"{what} must be an object id or {{ \"template\": NAME }}, found {n.KindName}");
        string id = n.Text;
        if (ids is null) throw Fail(n, "a record file cannot refer to scene objects");
        if (!ids.ContainsKey(id)) throw Fail(n, $"no object with id '{id}'");
        return (ctx, _) => ctx.Ids.TryGetValue(id, out var o) ? o : null;
    }

    private ValueMaker ComponentRef(Type t, JNode n, string what)
    {
        if (n.Kind == JKind.Null) return Const(null);
        if (n.Kind != JKind.String) throw Fail(n, $"{what} must be the id of an object with a {t.Name}, found {n.KindName}");
        string id = n.Text;
        if (ids is null) throw Fail(n, "a record file cannot refer to scene objects");
        if (!ids.TryGetValue(id, out var target)) throw Fail(n, $"no object with id '{id}'");
        if (!HasComponent(target, t)) throw Fail(n, $"object '{id}' has no {t.Name}");
        return (ctx, _) => ctx.Ids.TryGetValue(id, out var o) ? o.GetComponent(t) : null;
    }

    internal static bool HasComponent(ObjEntry s, Type t)
    {
        foreach (var c in s.Components)
            if (t.IsAssignableFrom(c.Type)) return true;
        return s.Template is not null && HasComponent(s.Template.Entry, t);
    }

    private ValueMaker AssetRef(Type t, JNode n, string what)
    {
        if (n.Kind == JKind.Null) return Const(null);
        string name = Str(n, what + " (a record file name)");
        var af = library.Asset(name, t, () => Fail(n, $"no record file '{name}' (looked for {library.AssetPath(name)})"));
        return (ctx, _) => ctx.Cache.Asset(af);
    }
}
