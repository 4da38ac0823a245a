/*
 * Turns parsed JSON trees into ObjEntry trees and FieldSets, whose ValueMaker delegates produce
 * the actual values later, once a build context exists. CompileList and CompileOne work in two
 * passes: ParseObject walks the objects, registers ids and gathers the entries in one list, then
 * ResolveFields checks component fields, so a field may refer to an object that stands later in
 * the file. CompileRecord needs only the field pass. The members objectId and field form a shared
 * cursor that Fail copies into the exception, so code that moves them into a nested value has to
 * put them back. Ids, entries and counts pile up in the instance, which therefore serves a single
 * file.
 */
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

    /// <summary>
    /// Returns the exception rather than throwing it, so callers write "throw Fail(...)" and the
    /// compiler knows the path ends there. It reads the cursor at the time of the call, so field
    /// must be set before the check. Without a node the line is 0.
    /// </summary>
    private LevelFileException Fail(JNode? n, string problem) => new(file, n?.Line ?? 0, objectId, field, problem);

    private static string Q(string s) => LevelFileException.Excerpt(s);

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

    /// <summary>
    /// Here outerIndex is the copy number of the nearest enclosing repeat, or -1 outside one.
    /// Children inherit it, so inside copy 2 a child id "lamp{i}" becomes "lamp2"; a child with a
    /// repeat of its own uses its own copy numbers instead.
    /// </summary>
    private void ParseList(JNode list, ObjEntry? parent, List<ObjEntry> into, int outerIndex, int depth, string key)
    {
        string? owner = parent is null ? null : LabelOf(parent.Node, outerIndex);
        if (!list.IsArray)
        {
            (objectId, field) = (owner, key);
            throw Fail(list, $"expected a list of objects, found {list.KindName}");
        }
        for (int k = 0; k < list.Items!.Count; k++)
        {
            var item = list.Items[k];
            // A fault in the list itself belongs to the list's owner; one in an entry, to the entry.
            if (!item.IsObject)
            {
                (objectId, field) = (owner, $"{key}[{k}]");
                throw Fail(item, $"expected an object, found {item.KindName}");
            }
            (objectId, field) = (LabelOf(item, outerIndex), null);
            var rep = item.Get("repeat");
            if (rep is null)
            {
                if (item.Get("step") is { } st)
                {
                    field = "step";
                    throw Fail(st, "'step' needs 'repeat'");
                }
                into.Add(ParseObject(item, parent, outerIndex, Vector3.Zero, depth));
                continue;
            }
            field = "repeat";
            // At least one copy is required, so a repeat of 0 is an error. The upper limit bounds
            // only this loop; Count still checks the total across nested repeats and templates.
            int count = (int)Int(rep, "repeat", 1, MaxObjects);
            field = "step";
            var step = item.Get("step") is { } stepNode ? Coordinates(stepNode, "step") : Vector3.Zero;
            field = null;
            // The same node is parsed afresh for each copy, giving each its own entry, children
            // and ids. With position [1,0,0], step [2,0,0] and repeat 3 the copies stand at x = 1,
            // 3 and 5. An id without "{i}" fails at the second copy as a duplicate.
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

    /// <summary>
    /// Reads one object and then, through ParseParts and ParseList, what lies below it. A label is
    /// given only for a part override and takes the place of the id in messages. Component fields
    /// are left unread until ResolveFields.
    /// </summary>
    private ObjEntry ParseObject(JNode n, ObjEntry? parent, int index, Vector3 offset, int depth, string? label = null)
    {
        objectId = label ?? LabelOf(n, index);
        field = null;
        bool isPart = label is not null;
        // An override is not counted, because the object it changes was already counted with the
        // template copy.
        if (!isPart) Count(n, 1, depth);
        var s = new ObjEntry { Node = n, Parent = parent };
        if (n.Get("id") is { } idNode)
        {
            field = "id";
            s.Id = Sub(Name(idNode, "id"), index);
            if (s.Id.Length == 0) throw Fail(idNode, "an id cannot be empty");
            if (s.Id.Contains('/', StringComparison.Ordinal)) throw Fail(idNode, "an id cannot hold '/' (it joins template ids)");
        }
        foreach (var kv in n.Props!)
            if (Array.IndexOf(ObjectKeys, kv.Key) < 0)
            {
                field = kv.Key;
                throw Fail(kv.Value, $"unknown object key '{Q(kv.Key)}' (known: {string.Join(", ", ObjectKeys)})");
            }
        // Registering while parsing lets the message name the line of the first use, and catches
        // clashes between repeat copies too.
        if (s.Id is not null && ids is not null)
        {
            if (ids.TryGetValue(s.Id, out var first))
                throw Fail(n.Get("id"), $"duplicate id (first used on line {first.Node.Line})");
            ids[s.Id] = s;
        }
        field = "name";
        if (n.Get("name") is { } nameNode) s.Name = Sub(Name(nameNode, "name"), index);
        field = "tag";
        if (n.Get("tag") is { } tagNode) s.Tag = Name(tagNode, "tag");
        field = "layer";
        if (n.Get("layer") is { } layerNode) s.Layer = (int)Int(layerNode, "layer", 0, 31);
        field = "active";
        if (n.Get("active") is { } activeNode) s.Active = BoolOf(activeNode, "active");
        field = "position";
        var posNode = n.Get("position");
        // Position stays null when there is neither a position nor an offset, which keeps "not
        // given" apart from zero. With step [2,0,0] and no position, copy 0 has none and copy 1
        // gets x = 2.
        if (posNode is not null || offset != Vector3.Zero)
        {
            s.Position = (posNode is null ? Vector3.Zero : Coordinates(posNode, "position")) + offset;
            // Position and step can each be in range while their combination is not: with step
            // [1000,0,0] and no position, copy 1000 lands exactly on the limit and copy 1001 is
            // refused.
            if (!InRange(s.Position.Value)) throw Fail(posNode ?? n.Get("step"), $"copy {index} lies beyond ±{MaxCoordinate:0.#######} (position plus {index} steps)");
        }
        field = "rotation";
        if (n.Get("rotation") is { } rotNode) s.Rotation = Mathx.Euler(Coordinates(rotNode, "rotation"));
        field = "scale";
        if (n.Get("scale") is { } scaleNode) s.Scale = Scale(scaleNode);
        field = null;
        if (n.Get("template") is { } tNode)
        {
            field = "template";
            string name = Name(tNode, "template");
            // Objects and Depth include the template's root, which is this very object and has
            // been counted above, hence the two "- 1" in the count that follows. A template of 5
            // objects nested 3 deep, used at depth 2, adds 4 objects and reaches depth 4.
            s.Template = TemplateNamed(name, tNode);
            // A copy brings the template's parts along.
            Count(tNode, s.Template.Objects - 1, depth + s.Template.Depth - 1);
            field = null;
        }
        if (n.Get("components") is { } comps)
        {
            field = "components";
            if (!comps.IsObject) throw Fail(comps, $"expected an object of components by class name, found {comps.KindName}");
            // Only the class name is resolved here. The field values stay as raw nodes in the
            // CompEntry, since they may refer to ids not read yet.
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
        // Without an id on the instance there is no prefix to build paths from, so the objects
        // inside its template cannot be referred to by id.
        if (s.Template is not null && s.Id is not null && ids is not null) AddTemplateIds(s.Template.Entry, s.Id, n);
        if (n.Get("parts") is { } parts) ParseParts(s, parts, depth);
        // Passes this object's copy number down for "{i}", and one more level of depth.
        if (n.Get("children") is { } kids) ParseList(kids, s, s.Children, index, depth + 1, "children");
        objectId = label ?? s.Id;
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

    /// <summary>
    /// Overrides go into s.Parts under the part's id, not into s.Children, because the object comes
    /// from the template. They still pass through ParseObject, so their component fields are
    /// resolved with the rest.
    /// </summary>
    private void ParseParts(ObjEntry s, JNode parts, int depth)
    {
        string? owner = objectId;
        field = "parts";
        if (s.Template is null) throw Fail(parts, "'parts' needs 'template'");
        if (!parts.IsObject) throw Fail(parts, $"expected an object of parts by their id in the template, found {parts.KindName}");
        foreach (var kv in parts.Props!)
        {
            objectId = owner;
            field = "parts." + kv.Key;
            if (FindPart(s.Template.Entry, kv.Key) is null) throw Fail(kv.Value, $"template '{s.Template.Name}' has no part with id '{Q(kv.Key)}'");
            if (!kv.Value.IsObject) throw Fail(kv.Value, $"expected an object, found {kv.Value.KindName}");
            // Checked before ParseObject, which by itself would accept the longer ObjectKeys list.
            foreach (var k in kv.Value.Props!)
                if (Array.IndexOf(PartKeys, k.Key) < 0) throw Fail(k.Value, $"a part override takes only {string.Join(", ", PartKeys)}");
            var over = ParseObject(kv.Value, s, -1, Vector3.Zero, depth, (owner ?? s.Label) + "/" + kv.Key);
            s.Parts.Add((kv.Key, over));
        }
        objectId = owner;
        field = null;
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

    /// <summary>
    /// Second pass over the collected entries. It must run once per instance: another run would
    /// append each FieldSet to its component again.
    /// </summary>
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
                        throw Fail(kv.Value, $"{cs.Type.Name} has no field '{Q(kv.Key)}' that levels set ({Known(fields)})");
                    cs.Fields.Add(new FieldSet { Field = fi, Make = FieldValue(fi, kv.Value), Node = kv.Value });
                }
            }
        }
        field = null;
    }

    private static string Known(Dictionary<string, FieldInfo> fields) =>
        fields.Count == 0 ? "it has none" : "it has " + string.Join(", ", fields.Keys);

    /// <summary>Checks a record file's fields (no scene references there).</summary>
    public void CompileRecord(AssetFile into, JNode root)
    {
        if (!root.IsObject) throw Fail(root, $"a record file holds an object of fields, found {root.KindName}");
        var fields = LevelFields.Of(into.Type);
        // Done in one pass, as a record has no objects whose ids would have to be gathered first.
        foreach (var kv in root.Props!)
        {
            field = kv.Key;
            if (!fields.TryGetValue(kv.Key, out var fi)) throw Fail(kv.Value, $"{into.Type.Name} has no field '{Q(kv.Key)}'");
            into.Fields.Add(new FieldSet { Field = fi, Make = FieldValue(fi, kv.Value), Node = kv.Value });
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

    private string Str(JNode n, string what, int max = MaxTextLength)
    {
        if (n.Kind != JKind.String) throw Fail(n, $"{what} must be a string, found {n.KindName}");
        if (n.Text.Length > max) throw Fail(n, $"{what} is longer than {max} characters");
        return n.Text;
    }

    private string Name(JNode n, string what) => Str(n, what, MaxNameLength);

    private bool BoolOf(JNode n, string what)
    {
        if (n.Kind != JKind.Bool) throw Fail(n, $"{what} must be true or false, found {n.KindName}");
        return n.Text == "true";
    }

    /// <summary>
    /// Works on the literal as written, so 1.0 and 1e3 are refused although their values are whole.
    /// Callers narrow the result with a cast, which loses nothing as long as min and max fit the
    /// target type.
    /// </summary>
    private long Int(JNode n, string what, long min, long max)
    {
        if (n.Kind != JKind.Number || !long.TryParse(n.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v))
            throw Fail(n, $"{what} must be a whole number, found {(n.Kind == JKind.Number ? Q(n.Text) : n.KindName)}");
        if (v < min || v > max) throw Fail(n, $"{what} must lie in {min}..{max}, found {v}");
        return v;
    }

    private double Num(JNode n, string what)
    {
        if (n.Kind != JKind.Number) throw Fail(n, $"{what} must be a number, found {n.KindName}");
        // A literal too large for a double, such as 1e999, comes back as infinity and is caught by
        // the finite test below.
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

    /// <summary>
    /// Both bounds are inclusive, so a colour asks for 3 to 4 and a plain vector gives the same
    /// number twice. Each number passes the range check in Num before it is narrowed to float.
    /// </summary>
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

    /// <summary>
    /// The value is made once, while compiling, and the same one is handed to each build. Use it
    /// only for values that may be shared; arrays, lists and dictionaries get makers that create a
    /// new one each time.
    /// </summary>
    private static ValueMaker Const(object? v) => (_, _) => v;

    /// <summary>
    /// A field's value. Besides its type, the field's declaration decides: a reference not marked as
    /// nullable cannot be null, [NotEmpty] refuses "" and [], [NameFrom] takes only the names it lists.
    /// </summary>
    private ValueMaker FieldValue(FieldInfo fi, JNode n)
    {
        var rules = LevelFields.RulesOf(fi);
        // The type check comes first, so a value of the wrong kind is reported as such before the
        // field's own rules are looked at.
        var make = Value(fi.FieldType, n, rules.Nullability);
        string what = field ?? fi.Name;
        if (rules.NotEmpty && (n.Kind == JKind.String && n.Text.Length == 0 || n.IsArray && n.Items!.Count == 0))
            throw Fail(n, $"{what} cannot be empty");
        if (rules.Known is { } known && n.Kind == JKind.String && !known.Contains(n.Text))
            throw Fail(n, $"'{Q(n.Text)}' is not a known name (one of {rules.KnownList})");
        return make;
    }

    private LevelFileException NotNull(JNode n, string what) => Fail(n, $"{what} cannot be null (leave it out to keep its default)");

    /// <summary>
    /// Missing information and code without nullable annotations count as nullable; only a declared
    /// non-null reference refuses null.
    /// </summary>
    private static bool MayBeNull(NullabilityInfo? nu) => nu is null || nu.WriteState != NullabilityState.NotNull;

    /// <summary>
    /// An index of -1 asks for an array's element, 0 for a list's element and 1 for a dictionary's
    /// value. A null result means nothing is known, which MayBeNull takes as permission.
    /// </summary>
    private static NullabilityInfo? Element(NullabilityInfo? nu, int generic) =>
        nu is null ? null : generic < 0 ? nu.ElementType : generic < nu.GenericTypeArguments.Length ? nu.GenericTypeArguments[generic] : null;

    /// <summary>
    /// Picks the check by the declared type; the first test that matches wins. The node is checked
    /// now, while the returned maker runs at each build. Arrays, lists, dictionaries and records
    /// come back here for their elements. A null for a value type gets past the first test but is
    /// refused by the type's own check, for instance as "must be a whole number, found null".
    /// </summary>
    private ValueMaker Value(Type t, JNode n, NullabilityInfo? nu)
    {
        string what = field ?? "value";
        if (n.Kind == JKind.Null && !t.IsValueType && !MayBeNull(nu)) throw NotNull(n, what);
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
            // The exact name is required because Enum.Parse alone would also take numbers and
            // comma-separated names.
            if (Array.IndexOf(Enum.GetNames(t), name) < 0)
                throw Fail(n, $"'{Q(name)}' is not a {t.Name} (one of {string.Join(", ", Enum.GetNames(t))})");
            return Const(Enum.Parse(t, name));
        }
        if (t == typeof(Vector2)) { var f = Floats(n, 2, 2, what); return Const(new Vector2(f[0], f[1])); }
        if (t == typeof(Vector3)) { var f = Floats(n, 3, 3, what); return Const(new Vector3(f[0], f[1], f[2])); }
        if (t == typeof(Vector4)) { var f = Floats(n, 4, 4, what); return Const(new Vector4(f[0], f[1], f[2], f[3])); }
        // Written as three angles, not as the four components of a quaternion.
        if (t == typeof(Quaternion)) { var f = Floats(n, 3, 3, what + " (Euler degrees)"); return Const(Mathx.Euler(f[0], f[1], f[2])); }
        if (t == typeof(Colour))
        {
            if (n.Kind == JKind.String)
            {
                if (!Colour.TryParseHex(n.Text, out var c)) throw Fail(n, $"'{Q(n.Text)}' is not a colour (\"#rrggbb\" or \"#rrggbbaa\")");
                return Const(c);
            }
            var f = Floats(n, 3, 4, what + " (a colour)");
            // Alpha is 1 when only three numbers are given.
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
            var s = Name(n, what + " (a sound name)");
            if (s.Length == 0) throw Fail(n, "a sound name cannot be empty");
            return Const(new SoundClip(s));
        }
        if (t == typeof(GameObject)) return ObjectRef(n, what);
        if (typeof(Component).IsAssignableFrom(t)) return ComponentRef(t, n, what);
        if (LevelFields.IsAsset(t)) return AssetRef(t, n, what);
        if (t.IsArray && t.GetArrayRank() == 1)
        {
            var et = t.GetElementType()!;
            // The elements are checked once here, but the array is created inside the maker, so
            // two objects built from the same entry never share it. The maker ignores the existing
            // value: a list in a file replaces the earlier one whole, and records in it start from
            // their class's defaults.
            var makers = Items(et, n, what, Element(nu, -1));
            return (ctx, _) =>
            {
                var a = Array.CreateInstance(et, makers.Length);
                for (int i = 0; i < makers.Length; i++) a.SetValue(makers[i](ctx, null), i);
                return a;
            };
        }
        if (LevelFields.ListElement(t) is { } lt)
        {
            // Works as for arrays. Creating t itself keeps the field's exact type.
            var makers = Items(lt, n, what, Element(nu, 0));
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
            foreach (var kv in n.Props!) entries.Add((kv.Key, Value(vt, kv.Value, Element(nu, 1))));
            return (ctx, existing) =>
            {
                // Named values add to (or replace) those already there, so a template's entries stay.
                var d = (IDictionary)Activator.CreateInstance(t)!;
                if (existing is IDictionary old) foreach (DictionaryEntry e in old) d[e.Key] = e.Value;
                // A replaced entry is made from nothing, not merged with the old one. Existing a =
                // 1, b = 2 with b = 5, c = 3 given ends as a = 1, b = 5, c = 3, in a new
                // dictionary that leaves the old one untouched.
                foreach (var (key, make) in entries) d[key] = make(ctx, null);
                return d;
            };
        }
        if (LevelFields.IsDataClass(t) || LevelFields.IsNestedStruct(t)) return Record(t, n, what);
        throw Fail(n, $"fields of type {t.Name} cannot be set from a level file");
    }

    /// <summary>
    /// Moves the cursor to each element, as in "Mover.points[2]", and back to the list afterwards.
    /// A fault ends the whole compile, so the cursor need not be restored when one is thrown.
    /// </summary>
    private ValueMaker[] Items(Type et, JNode n, string what, NullabilityInfo? nu)
    {
        if (!n.IsArray) throw Fail(n, $"{what} must be a list, found {n.KindName}");
        var makers = new ValueMaker[n.Items!.Count];
        string outer = field ?? what;
        for (int i = 0; i < makers.Length; i++)
        {
            field = $"{outer}[{i}]";
            makers[i] = Value(et, n.Items[i], nu);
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
            if (!fields.TryGetValue(kv.Key, out var fi)) throw Fail(kv.Value, $"{t.Name} has no field '{Q(kv.Key)}'");
            sets.Add(new FieldSet { Field = fi, Make = FieldValue(fi, kv.Value), Node = kv.Value });
        }
        field = outer;
        return (ctx, existing) =>
        {
            // Fields not given keep the value already there (the class's or the template's).
            object target = existing ?? Activator.CreateInstance(t)!;
            // Each maker is given the field's current value, so a record inside a record is merged
            // the same way. A struct arrives as a boxed copy, so its changes count only because
            // the caller stores the returned object back into the field.
            foreach (var f in sets) f.Field.SetValue(target, f.Make(ctx, f.Field.GetValue(target)));
            return target;
        };
    }

    // Once per name in a file: a repeat of thousands of copies asks the disk about its template once.
    private TemplateFile TemplateNamed(string name, JNode at)
    {
        if (!templatesByName.TryGetValue(name, out var tf))
        {
            // The callback turns a problem found by the library into an error at the place in this
            // file that named the template.
            tf = library.Template(name, templateChain, problem => Fail(at, problem));
            templatesByName[name] = tf;
            usedTemplates.Add(tf);
        }
        return tf;
    }

    private ValueMaker ObjectRef(JNode n, string what)
    {
        if (n.Kind == JKind.Null) return Const(null);
        // The object must hold nothing but "template"; with a second key it falls through to the
        // error below.
        if (n.IsObject && n.Get("template") is { } tn && n.Props!.Count == 1)
        {
            string name = Name(tn, "template");
            var tf = TemplateNamed(name, tn);
            // Gives the cached prototype itself, not a new copy, so fields naming the same
            // template in one game get the same object.
            return (ctx, _) => ctx.Cache.Prototype(tf);
        }
        if (n.Kind != JKind.String) throw Fail(n, $"{what} must be an object id or {{ \"template\": NAME }}, found {n.KindName}");
        string id = n.Text;
        if (ids is null) throw Fail(n, "a record file cannot refer to scene objects");
        if (!ids.ContainsKey(id)) throw Fail(n, $"no object with id '{Q(id)}'");
        // The id is known to exist in the file, but its object differs from build to build, so it
        // is looked up only then. An id the build context does not hold gives null.
        return (ctx, _) => ctx.Ids.TryGetValue(id, out var o) ? o : null;
    }

    private ValueMaker ComponentRef(Type t, JNode n, string what)
    {
        if (n.Kind == JKind.Null) return Const(null);
        if (n.Kind != JKind.String) throw Fail(n, $"{what} must be the id of an object with a {t.Name}, found {n.KindName}");
        string id = n.Text;
        if (ids is null) throw Fail(n, "a record file cannot refer to scene objects");
        if (!ids.TryGetValue(id, out var target)) throw Fail(n, $"no object with id '{Q(id)}'");
        // Decided from the compiled entries, before any object exists, so a wrong reference is
        // reported with its line instead of turning up as null in the game.
        if (!HasComponent(target, t)) throw Fail(n, $"object '{Q(id)}' has no {t.Name}");
        return (ctx, _) => ctx.Ids.TryGetValue(id, out var o) ? o.GetComponent(t) : null;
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

    private ValueMaker AssetRef(Type t, JNode n, string what)
    {
        if (n.Kind == JKind.Null) return Const(null);
        string name = Name(n, what + " (a record file name)");
        // The record file is looked up now, so a problem is reported at this field. The shared
        // instance is fetched from the cache at build time, and fields naming the same file
        // receive the same object.
        var af = library.Asset(name, t, problem => Fail(n, problem));
        return (ctx, _) => ctx.Cache.Asset(af);
    }
}
