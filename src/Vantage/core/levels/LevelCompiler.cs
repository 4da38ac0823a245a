using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Vantage.Core.Levels;

/// <summary>
/// Checks a parsed file completely and turns it into entries: object structure and ids first, then
/// every field against its declared type. Any fault throws one <see cref="LevelFileException"/>.
/// </summary>
internal sealed class LevelCompiler
{
    /// <summary>Most objects one level makes, every repeat and template copy counted.</summary>
    public const int MaxObjects = 100_000;

    /// <summary>Deepest an object may lie below the top of its level, the parts of template copies included.</summary>
    public const int MaxNesting = 64;

    /// <summary>Longest id, name, tag or file name.</summary>
    public const int MaxNameLength = 128;

    /// <summary>Longest text value.</summary>
    public const int MaxTextLength = 4096;

    /// <summary>Largest magnitude of any number a level gives (positions, rotations, steps, scales, field values).</summary>
    public const float MaxCoordinate = 1e6f;

    /// <summary>Smallest magnitude of a scale: smaller ones cannot be inverted in single precision.</summary>
    public const float MinScale = 1e-6f;

    /// <summary>
    /// ParseObject refuses a key that is not listed here, so a misspelt key fails instead of being
    /// ignored. A new key has to be added here as well as read in ParseObject.
    /// </summary>
    private static readonly string[] ObjectKeys =
        { "id", "name", "tag", "layer", "active", "position", "rotation", "scale", "template", "repeat", "step", "components", "parts", "children" };

    /// <summary>
    /// What a part override may hold. The keys that give identity or structure (id, template,
    /// repeat, step, parts, children) are left out, because an override changes an object the
    /// template already has and cannot add or rename one.
    /// </summary>
    private static readonly string[] PartKeys = { "name", "tag", "layer", "active", "position", "rotation", "scale", "components" };

    private readonly LevelLibrary library;
    private readonly string file;
    /// <summary>
    /// Passed on unchanged with each template request to the library.
    /// </summary>
    private readonly HashSet<string> templateChain;
    /// <summary>
    /// Own ids and the "instance/child" paths of template copies, mapped to their entries. Null
    /// when the file may not refer to scene objects; duplicates are then not looked for either.
    /// </summary>
    private readonly Dictionary<string, ObjEntry>? ids;
    /// <summary>
    /// Each parsed entry, part overrides included, a parent before its parts and children.
    /// ResolveFields walks this flat list instead of the tree.
    /// </summary>
    private readonly List<ObjEntry> all = new();
    private readonly HashSet<TemplateFile> usedTemplates = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, TemplateFile> templatesByName = new(StringComparer.Ordinal);
    /// <summary>
    /// The object and field being checked at the moment, for error messages. Both may be null, as
    /// when a fault belongs to the file as a whole.
    /// </summary>
    private string? objectId;
    private string? field;
    /// <summary>
    /// Running total for this file, raised by Count before an object's children are read.
    /// </summary>
    private int made;
    private int deepest;

    /// <summary>
    /// With allowsIds false a field can still name a template or a record file, but a reference by
    /// object id fails.
    /// </summary>
    public LevelCompiler(LevelLibrary library, string file, HashSet<string> templateChain, bool allowsIds = true)
    {
        this.library = library;
        this.file = file;
        this.templateChain = templateChain;
        ids = allowsIds ? new(StringComparer.Ordinal) : null;
    }

    /// <summary>A fault at a node, named by the object and field being read.</summary>
    internal LevelFileException Fail(JNode? n, string problem) => new(file, n?.Line ?? 0, objectId, field, problem);

    // A fault in a field other than the one being read (the key that is wrong, the id that clashes).
    private LevelFileException FailIn(string? inField, JNode? n, string problem) => new(file, n?.Line ?? 0, objectId, inField, problem);

    private static string Q(string s) => LevelFileException.Excerpt(s);

    /// <summary>The field being read, as messages name it ("Camera.orthographicSize", "steps[2]").</summary>
    internal string? Field => this.field;

    /// <summary>What a value is called in a message: the field being read, else "value".</summary>
    internal string What => this.field ?? "value";

    /// <summary>Reads the object <paramref name="id"/> (its field <paramref name="inField"/>) until the scope ends.</summary>
    private Scope At(string? id, string? inField)
    {
        var saved = new Scope(this, objectId, field);
        (objectId, field) = (id, inField);
        return saved;
    }

    /// <summary>Reads field <paramref name="inField"/> of the current object until the scope ends.</summary>
    internal Scope InField(string? inField) => At(objectId, inField);

    /// <summary>Puts back the object and field a message names when a part of the file has been read.</summary>
    internal readonly struct Scope(LevelCompiler compiler, string? objectId, string? field) : IDisposable
    {
        public void Dispose() => (compiler.objectId, compiler.field) = (objectId, field);
    }

    internal bool AllowsIds => ids is not null;

    internal bool TryGetEntry(string id, out ObjEntry entry)
    {
        entry = null!;
        return ids is not null && ids.TryGetValue(id, out entry!);
    }

    internal AssetFile Asset(string name, Type t, JNode at) => library.Asset(name, t, problem => Fail(at, problem));

    /// <summary>Objects one build of what was compiled makes (a template: one copy of it).</summary>
    public int Made => made;

    /// <summary>Deepest nesting of what was compiled, 1 for objects at the top.</summary>
    public int Deepest => deepest;

    /// <summary>The template files the compiled objects and fields start from.</summary>
    public IReadOnlyCollection<TemplateFile> UsedTemplates => usedTemplates;

    // ---- objects ----

    public List<ObjEntry> CompileList(JNode list)
    {
        var result = new List<ObjEntry>();
        ParseList(list, null, result, -1, 1, "objects");
        // Has to wait until the whole list is parsed: only then does ids hold every id, and the
        // first object may refer to the last.
        ResolveFields();
        return result;
    }

    /// <summary>
    /// The node must already be known to be a JSON object, since ParseObject walks its properties
    /// without checking the kind. Index -1 means "not in a repeat", so a "{i}" in its names stays
    /// as written.
    /// </summary>
    public ObjEntry CompileOne(JNode obj)
    {
        var s = ParseObject(obj, null, -1, Vector3.Zero, 1);
        ResolveFields();
        return s;
    }

    private void ParseList(JNode list, ObjEntry? parent, List<ObjEntry> into, int outerIndex, int depth, string key)
    {
        string? owner = parent is null ? null : LabelOf(parent.Node, outerIndex);
        if (!list.IsArray)
        {
            using var _ = At(owner, key);
            throw Fail(list, $"expected a list of objects, found {list.KindName}");
        }
        for (int k = 0; k < list.Items!.Count; k++)
        {
            var item = list.Items[k];
            // A fault in the list itself belongs to the list's owner; one in an entry, to the entry.
            if (!item.IsObject)
            {
                using var _ = At(owner, $"{key}[{k}]");
                throw Fail(item, $"expected an object, found {item.KindName}");
            }
            var rep = item.Get("repeat");
            if (rep is null)
            {
                if (item.Get("step") is { } st)
                {
                    using var _ = At(LabelOf(item, outerIndex), "step");
                    throw Fail(st, "'step' needs 'repeat'");
                }
                into.Add(ParseObject(item, parent, outerIndex, Vector3.Zero, depth));
                continue;
            }
            int count;
            Vector3 step;
            using (At(LabelOf(item, outerIndex), "repeat")) count = (int)Int(rep, "repeat", 1, MaxObjects);
            using (At(LabelOf(item, outerIndex), "step")) step = item.Get("step") is { } stepNode ? Coordinates(stepNode, "step") : Vector3.Zero;
            for (int i = 0; i < count; i++)
            {
                var s = ParseObject(item, parent, i, step * i, depth);
                s.RepeatIndex = i;
                into.Add(s);
            }
        }
    }

    /// <summary>
    /// "crate{i}" with index 2 gives "crate2"; a negative index leaves the text alone.
    /// </summary>
    private static string Sub(string s, int index) => index < 0 ? s : s.Replace("{i}", index.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);

    // Objects without an id are named in messages by their name, or by their place in the file.
    private static string LabelOf(JNode n, int index)
    {
        if (n.Get("id") is { Kind: JKind.String } id) return Sub(id.Text, index);
        if (n.Get("name") is { Kind: JKind.String } nm) return Sub(nm.Text, index);
        return $"(no id, line {n.Line})";
    }

    private ObjEntry ParseObject(JNode n, ObjEntry? parent, int index, Vector3 offset, int depth, string? label = null)
    {
        using var _ = At(label ?? LabelOf(n, index), null);
        bool isPart = label is not null;
        if (!isPart) Count(n, 1, depth);
        var s = new ObjEntry { Node = n, Parent = parent };
        if (n.Get("id") is { } idNode)
        {
            using var at = InField("id");
            s.Id = Sub(Name(idNode, "id"), index);
            if (s.Id.Length == 0) throw Fail(idNode, "an id cannot be empty");
            if (s.Id.Contains('/', StringComparison.Ordinal)) throw Fail(idNode, "an id cannot hold '/' (it joins template ids)");
        }
        foreach (var kv in n.Props!)
            if (Array.IndexOf(ObjectKeys, kv.Key) < 0)
                throw FailIn(kv.Key, kv.Value, $"unknown object key '{Q(kv.Key)}' (known: {string.Join(", ", ObjectKeys)})");
        if (s.Id is not null && ids is not null)
        {
            if (ids.TryGetValue(s.Id, out var first))
                throw FailIn("id", n.Get("id"), $"duplicate id (first used on line {first.Node.Line})");
            ids[s.Id] = s;
        }
        if (n.Get("name") is { } nameNode)
            using (InField("name")) s.Name = Sub(Name(nameNode, "name"), index);
        if (n.Get("tag") is { } tagNode)
            using (InField("tag")) s.Tag = Name(tagNode, "tag");
        if (n.Get("layer") is { } layerNode)
            using (InField("layer")) s.Layer = (int)Int(layerNode, "layer", 0, 31);
        if (n.Get("active") is { } activeNode)
            using (InField("active")) s.Active = BoolOf(activeNode, "active");
        var posNode = n.Get("position");
        if (posNode is not null || offset != Vector3.Zero)
        {
            using var at = InField("position");
            s.Position = (posNode is null ? Vector3.Zero : Coordinates(posNode, "position")) + offset;
            if (!InRange(s.Position.Value)) throw Fail(posNode ?? n.Get("step"), $"copy {index} lies beyond ±{MaxCoordinate:0.#######} (position plus {index} steps)");
        }
        if (n.Get("rotation") is { } rotNode)
            using (InField("rotation")) s.Rotation = Mathx.Euler(Coordinates(rotNode, "rotation"));
        if (n.Get("scale") is { } scaleNode)
            using (InField("scale")) s.Scale = Scale(scaleNode);
        if (n.Get("template") is { } tNode)
        {
            using var at = InField("template");
            string name = Name(tNode, "template");
            s.Template = TemplateNamed(name, tNode);
            // A copy brings the template's parts along.
            Count(tNode, s.Template.Objects - 1, depth + s.Template.Depth - 1);
        }
        if (n.Get("components") is { } comps)
        {
            if (!comps.IsObject) throw FailIn("components", comps, $"expected an object of components by class name, found {comps.KindName}");
            foreach (var kv in comps.Props!)
            {
                using var at = InField(kv.Key);
                if (!library.Types.TryGet(kv.Key, out var type, out var problem)) throw Fail(kv.Value, problem);
                if (!kv.Value.IsObject) throw Fail(kv.Value, $"expected an object of fields, found {kv.Value.KindName}");
                s.Components.Add(new CompEntry { Type = type, Node = kv.Value });
            }
        }
        all.Add(s);
        if (s.Template is not null && s.Id is not null && ids is not null) AddTemplateIds(s.Template.Entry, s.Id, n);
        if (n.Get("parts") is { } parts) ParseParts(s, parts, depth);
        if (n.Get("children") is { } kids) ParseList(kids, s, s.Children, index, depth + 1, "children");
        return s;
    }

    // Bounds on what a level makes, checked as it is read, so a few bytes cannot ask for millions of objects.
    private void Count(JNode at, int objects, int depth)
    {
        made += objects;
        if (made > MaxObjects) throw Fail(at, $"the level makes more than {MaxObjects:N0} objects (repeats and template copies counted)");
        // Since ParseObject counts an object before reading its children, this limit also bounds
        // how deep the parsing itself recurses.
        if (depth > MaxNesting) throw Fail(at, $"objects nest more than {MaxNesting} deep (template copies counted)");
        deepest = Math.Max(deepest, depth);
    }

    private void ParseParts(ObjEntry s, JNode parts, int depth)
    {
        string? owner = objectId;
        if (s.Template is null) throw FailIn("parts", parts, "'parts' needs 'template'");
        if (!parts.IsObject) throw FailIn("parts", parts, $"expected an object of parts by their id in the template, found {parts.KindName}");
        foreach (var kv in parts.Props!)
        {
            string at = "parts." + kv.Key;
            if (FindPart(s.Template.Entry, kv.Key) is null) throw FailIn(at, kv.Value, $"template '{s.Template.Name}' has no part with id '{Q(kv.Key)}'");
            if (!kv.Value.IsObject) throw FailIn(at, kv.Value, $"expected an object, found {kv.Value.KindName}");
            foreach (var k in kv.Value.Props!)
                if (Array.IndexOf(PartKeys, k.Key) < 0) throw FailIn(at, k.Value, $"a part override takes only {string.Join(", ", PartKeys)}");
            var over = ParseObject(kv.Value, s, -1, Vector3.Zero, depth, (owner ?? s.Label) + "/" + kv.Key);
            s.Parts.Add((kv.Key, over));
        }
    }

    /// <summary>
    /// Searches depth first below the root, so the root itself is no part. It does not enter
    /// templates used inside this one, and a path such as "handle/knob" finds nothing because an id
    /// cannot hold '/'.
    /// </summary>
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

    /// <summary>
    /// For instance "door1", a template child "handle" becomes "door1/handle"; if that is itself a
    /// template copy with a child "knob", "door1/handle/knob" is added too. A plain child nested
    /// under "handle" with id "lock" is "door1/lock", since only template copies lengthen the
    /// prefix. The values are the template's own entries, shared by its copies. Needs ids to be
    /// non-null, which ParseObject checks.
    /// </summary>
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
            using var _ = At(s.Id ?? s.Name ?? $"(no id, line {s.Node.Line})", null);
            foreach (var cs in s.Components)
            {
                var fields = LevelFields.Of(cs.Type);
                foreach (var kv in cs.Node.Props!)
                {
                    using var at = InField(cs.Type.Name + "." + kv.Key);
                    if (!fields.TryGetValue(kv.Key, out var fi))
                        throw Fail(kv.Value, $"{cs.Type.Name} has no field '{Q(kv.Key)}' that levels set ({Known(fields)})");
                    cs.Fields.Add(new FieldSet { Field = fi, Make = ValueCodec.ReadField(this, fi, kv.Value), Node = kv.Value });
                }
            }
        }
    }

    private static string Known(Dictionary<string, FieldInfo> fields) =>
        fields.Count == 0 ? "it has none" : "it has " + string.Join(", ", fields.Keys);

    /// <summary>Checks a record file's fields (no scene references there).</summary>
    public void CompileRecord(AssetFile into, JNode root)
    {
        if (!root.IsObject) throw Fail(root, $"a record file holds an object of fields, found {root.KindName}");
        var fields = LevelFields.Of(into.Type);
        foreach (var kv in root.Props!)
        {
            using var _ = InField(kv.Key);
            if (!fields.TryGetValue(kv.Key, out var fi)) throw Fail(kv.Value, $"{into.Type.Name} has no field '{Q(kv.Key)}'");
            into.Fields.Add(new FieldSet { Field = fi, Make = ValueCodec.ReadField(this, fi, kv.Value), Node = kv.Value });
        }
    }

    /// <summary>A level's par: a whole number of actions, 0 or more.</summary>
    public int Par(JNode n)
    {
        using var _ = InField("par");
        return (int)Int(n, "par", 0, int.MaxValue);
    }

    // ---- values ----

    internal string Str(JNode n, string what, int max = MaxTextLength)
    {
        if (n.Kind != JKind.String) throw Fail(n, $"{what} must be a string, found {n.KindName}");
        if (n.Text.Length > max) throw Fail(n, $"{what} is longer than {max} characters");
        return n.Text;
    }

    internal string Name(JNode n, string what) => Str(n, what, MaxNameLength);

    internal bool BoolOf(JNode n, string what)
    {
        if (n.Kind != JKind.Bool) throw Fail(n, $"{what} must be true or false, found {n.KindName}");
        return n.Text == "true";
    }

    internal long Int(JNode n, string what, long min, long max)
    {
        if (n.Kind != JKind.Number || !long.TryParse(n.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v))
            throw Fail(n, $"{what} must be a whole number, found {(n.Kind == JKind.Number ? Q(n.Text) : n.KindName)}");
        if (v < min || v > max) throw Fail(n, $"{what} must lie in {min}..{max}, found {v}");
        return v;
    }

    internal double Num(JNode n, string what)
    {
        if (n.Kind != JKind.Number) throw Fail(n, $"{what} must be a number, found {n.KindName}");
        double v = double.Parse(n.Text, NumberStyles.Float, CultureInfo.InvariantCulture);
        // Every number a level gives stays where single precision has room to move it, scale it and multiply it.
        if (!double.IsFinite(v) || Math.Abs(v) > MaxCoordinate) throw Fail(n, $"{what}: {Q(n.Text)} is out of range (numbers lie within ±{MaxCoordinate:0.#######})");
        return v;
    }

    /// <summary>
    /// A NaN fails these comparisons and so counts as out of range.
    /// </summary>
    private static bool InRange(Vector3 v) => MathF.Abs(v.X) <= MaxCoordinate && MathF.Abs(v.Y) <= MaxCoordinate && MathF.Abs(v.Z) <= MaxCoordinate;

    // Transforms stay where single precision still has room: a few more multiplications cannot overflow.
    private Vector3 Coordinates(JNode n, string what)
    {
        var v = Vec(n, 3, what);
        if (!InRange(v)) throw Fail(n, $"{what} numbers must lie within ±{MaxCoordinate:0.#######}");
        return v;
    }

    // Zero is a scale designers use (shown later by a tween); sizes just above it are not.
    private static bool IsScale(float s) => s == 0f || MathF.Abs(s) >= MinScale;

    private Vector3 Scale(JNode n)
    {
        var v = Vec(n, 3, "scale");
        // The size is compared, not the sign: -1 passes and so does 0, while 0.0000001 is refused.
        if (!InRange(v) || !IsScale(v.X) || !IsScale(v.Y) || !IsScale(v.Z))
            throw Fail(n, $"scale numbers must be 0 or have a size between {MinScale:0.######} and {MaxCoordinate:0.#######}");
        return v;
    }

    internal float[] Floats(JNode n, int minCount, int maxCount, string what)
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

    // Once per name in a file: a repeat of thousands of copies asks the disk about its template once.
    internal TemplateFile TemplateNamed(string name, JNode at)
    {
        if (!templatesByName.TryGetValue(name, out var tf))
        {
            tf = library.Template(name, templateChain, problem => Fail(at, problem));
            templatesByName[name] = tf;
            usedTemplates.Add(tf);
        }
        return tf;
    }

    /// <summary>
    /// A subclass of t counts. Components that come from the object's template are found by
    /// following the template's root entry, and that one's template in turn.
    /// </summary>
    internal static bool HasComponent(ObjEntry s, Type t)
    {
        foreach (var c in s.Components)
            if (t.IsAssignableFrom(c.Type)) return true;
        return s.Template is not null && HasComponent(s.Template.Entry, t);
    }
}
