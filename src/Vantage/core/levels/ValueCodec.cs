/*
 * Turns level file nodes into field values and back, with one codec per field type taken from a
 * shared cache. The static methods settle null and the field's declared rules, then hand over to
 * the codec. Reading has two stages: the node is checked at once and faults are thrown, while the
 * returned maker runs later, with the build context and the value already in the field. When
 * saving, LevelSaver.UpdateFields asks Matches about a value the file has and Same about one it
 * leaves out, and calls Write when the answer is no. Lists, named values and nested data recurse
 * through these same static methods.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Vantage.Core.Levels;

/// <summary>
/// One kind of value a level field holds, in one place: how a file's value is read (checked now, made
/// at build time), whether two live values are the same for the file, whether a value the file holds
/// still says a live one, and how a live value is written. The compiler reads through it, the saver
/// compares and writes through it; the kind is picked once per field type.
/// </summary>
internal abstract class ValueCodec
{
    /// <summary>
    /// Shared by all readers and savers. A codec keeps nothing but its constructor arguments, and
    /// the compiler or saver comes in with each call, so one instance can serve several threads.
    /// GetOrAdd may run Make twice for a type in a race, which does no harm because such codecs are
    /// interchangeable.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, ValueCodec> Codecs = new();

    /// <summary>The codec of a field type.</summary>
    public static ValueCodec For(Type t) => Codecs.GetOrAdd(t, static t => Make(t));

    // Reads a value the file gives; never sees a null the field may not hold.
    protected abstract ValueMaker ReadValue(LevelCompiler r, Type t, JNode n, NullabilityInfo? nu);

    // Both non-null.
    protected virtual bool SameValue(LevelSaver s, Type t, object a, object b) => a.Equals(b);

    // The file's value is not null; the live one may be.
    protected abstract bool MatchesValue(LevelSaver s, Type t, JNode n, object? live, object? def);

    // Not null, nor a removed object.
    protected abstract JNode WriteValue(LevelSaver s, Type t, object v, object? def);

    // ---- what the compiler and the saver call ----

    /// <summary>
    /// A field's value. Besides its type, the field's declaration decides: a reference not marked as
    /// nullable cannot be null, [NotEmpty] refuses "" and [], [NameFrom] takes only the names it lists.
    /// </summary>
    public static ValueMaker ReadField(LevelCompiler r, FieldInfo fi, JNode n)
    {
        // The value is read before the rules are applied, so a node of the wrong kind is reported
        // as such, and the tests below can go by the node's kind alone.
        var rules = LevelFields.RulesOf(fi);
        var make = Read(r, fi.FieldType, n, rules.Nullability);
        string what = r.Field ?? fi.Name;
        // The && pairs bind first: an empty string or an empty list is refused. Null is not caught
        // here, since Read has already ruled on it, and an object without entries passes.
        if (rules.NotEmpty && (n.Kind == JKind.String && n.Text.Length == 0 || n.IsArray && n.Items!.Count == 0))
            throw r.Fail(n, $"{what} cannot be empty");
        // Looks at string nodes, so a null that the field may hold is let through without being a
        // listed name.
        if (rules.Known is { } known && n.Kind == JKind.String && !known.Contains(n.Text))
            throw r.Fail(n, $"'{Q(n.Text)}' is not a known name (one of {rules.KnownList})");
        return make;
    }

    /// <summary>A value of type <paramref name="t"/> as the file gives it.</summary>
    public static ValueMaker Read(LevelCompiler r, Type t, JNode n, NullabilityInfo? nu)
    {
        // Stops null here for references declared non-nullable, so that the codecs which accept
        // null can return it without asking again. Null for a value type goes on to its codec.
        if (n.Kind == JKind.Null && !t.IsValueType && !MayBeNull(nu))
            throw r.Fail(n, $"{r.What} cannot be null (leave it out to keep its default)");
        return For(t).ReadValue(r, t, n, nu);
    }

    /// <summary>Whether two values of a field's type are the same for the file.</summary>
    public static bool Same(LevelSaver s, Type t, object? a, object? b)
    {
        // Null and a removed scene object count as the same value, because both are written as
        // null. Null and an empty string differ. Past this line both sides are non-null, as
        // SameValue requires.
        if (a is null || b is null) return a is null && b is null || IsEmpty(a) && IsEmpty(b);
        return For(t).SameValue(s, t, a, b);
    }

    /// <summary>Whether a file value still says the live value (defaults fill what a partial value leaves out).</summary>
    public static bool Matches(LevelSaver s, JNode n, Type t, object? live, object? def = null)
    {
        // Mirrors Write: a null in the file still holds if the live reference is null or its
        // object has been removed.
        if (n.Kind == JKind.Null) return IsEmpty(live);
        return For(t).MatchesValue(s, t, n, live, def);
    }

    /// <summary>A live value as the file writes it.</summary>
    public static JNode Write(LevelSaver s, Type t, object? v, object? def)
    {
        // A reference to a removed object becomes null here, so the codecs need not look for an id
        // on something that is gone.
        if (v is null || v is SceneItem { IsRemoved: true }) return JNode.Null();
        return For(t).WriteValue(s, t, v, def);
    }

    /// <summary>
    /// The quaternions q and -q turn the same way, hence the absolute value. For unit quaternions
    /// the dot product is the cosine of half the angle between them, so the limit lets rotations
    /// about 0.16 degrees apart pass as equal. That absorbs the rounding RotationCodec does when it
    /// writes. Both arguments must have unit length.
    /// </summary>
    public static bool SameRotation(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 1f - 1e-6f;

    /// <summary>
    /// Types stored as a group of fields. The saver goes into these field by field and writes just
    /// the differing ones, where other values are replaced whole.
    /// </summary>
    public static bool IsRecord(Type t) => LevelFields.IsDataClass(t) || LevelFields.IsNestedStruct(t);

    /// <summary>
    /// Needs a parameterless constructor. What that constructor and the field initialisers set is
    /// the default that live values are compared with when there is no template value.
    /// </summary>
    public static object Fresh(Type t) => Activator.CreateInstance(t)!;

    /// <summary>
    /// A removed scene object is still a non-null reference in memory, so a plain null test would
    /// miss it.
    /// </summary>
    private static bool IsEmpty(object? v) => v is null || v is SceneItem si && si.IsRemoved;

    /// <summary>
    /// Without nullability information, or when its state is unknown, null is allowed. Just an
    /// explicit non-nullable declaration forbids it.
    /// </summary>
    private static bool MayBeNull(NullabilityInfo? nu) => nu is null || nu.WriteState != NullabilityState.NotNull;

    /// <summary>
    /// Picks the nullability of a container's items: -1 means an array's element, 0 a list's first
    /// type argument, 1 the value type of a dictionary. An index past the arguments gives null,
    /// which MayBeNull takes as nullable.
    /// </summary>
    private static NullabilityInfo? Element(NullabilityInfo? nu, int generic) =>
        nu is null ? null : generic < 0 ? nu.ElementType : generic < nu.GenericTypeArguments.Length ? nu.GenericTypeArguments[generic] : null;

    private static string Q(string s) => LevelFileException.Excerpt(s);

    /// <summary>
    /// The value is fixed when the file is checked, and each call of the maker returns that same
    /// object, whatever the context or existing value. Use it for values that may be shared; lists
    /// and dictionaries build a new container per call instead.
    /// </summary>
    private static ValueMaker Const(object? v) => (_, _) => v;

    /// <summary>
    /// Invariant culture keeps the decimal point independent of the machine's settings. Throws on
    /// text that is not a number.
    /// </summary>
    private static double ParseNum(JNode n) => double.Parse(n.Text, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>
    /// A node that is not a number becomes NaN, which equals nothing, so a vector or rotation
    /// holding one fails its comparison and is rewritten instead of throwing.
    /// </summary>
    private static float F(JNode n) => n.Kind == JKind.Number ? (float)ParseNum(n) : float.NaN;

    /// <summary>
    /// "R" gives text that parses back to the same float, so a written value still matches at the
    /// next save. The zero test also catches negative zero, which would otherwise be written as
    /// "-0".
    /// </summary>
    private static string Num(float f) => f == 0f ? "0" : f.ToString("R", CultureInfo.InvariantCulture);

    private static JNode Arr(params string[] nums)
    {
        var items = new List<JNode>(nums.Length);
        foreach (var s in nums) items.Add(JNode.Num(s));
        return JNode.Arr(items);
    }

    /// <summary>
    /// The first matching test wins, so exact types stand before broad ones. Were IsPrimitive
    /// tested earlier, it would take int, float and bool away from their own codecs. In the same
    /// way the vector, colour and mask structs are settled before IsRecord is asked. A new special
    /// type belongs above the broad tests.
    /// </summary>
    private static ValueCodec Make(Type t)
    {
        if (t == typeof(bool)) return new BoolCodec();
        if (t == typeof(int)) return new WholeCodec(int.MinValue, int.MaxValue, static v => (int)v);
        if (t == typeof(long)) return new WholeCodec(long.MinValue, long.MaxValue, static v => v);
        if (t == typeof(short)) return new WholeCodec(short.MinValue, short.MaxValue, static v => (short)v);
        if (t == typeof(byte)) return new WholeCodec(0, 255, static v => (byte)v);
        if (t == typeof(uint)) return new WholeCodec(0, uint.MaxValue, static v => (uint)v);
        if (t == typeof(float)) return new FloatCodec();
        if (t == typeof(double)) return new DoubleCodec();
        // Other whole numbers are written and compared, never read: no field of the game has one.
        if (t.IsPrimitive) return new WholeCodec(0, 0, null);
        if (t == typeof(string)) return new TextCodec();
        if (t.IsEnum) return new ChoiceCodec();
        if (t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4)) return new VectorCodec();
        if (t == typeof(Quaternion)) return new RotationCodec();
        if (t == typeof(Colour)) return new ColourCodec();
        if (t == typeof(LayerMask)) return new LayerMaskCodec();
        if (t == typeof(SoundClip)) return new SoundCodec();
        if (t == typeof(GameObject)) return new ObjectCodec();
        if (typeof(Component).IsAssignableFrom(t)) return new ComponentCodec();
        if (LevelFields.IsAsset(t)) return new RecordFileCodec();
        if (t.IsArray && t.GetArrayRank() == 1) return new ListCodec(t.GetElementType()!, -1);
        if (LevelFields.ListElement(t) is { } lt) return new ListCodec(lt, 0);
        if (LevelFields.DictValue(t) is { } vt) return new NamedValuesCodec(vt);
        if (IsRecord(t)) return new NestedCodec();
        return new UnsupportedCodec();
    }

    private sealed class BoolCodec : ValueCodec
    {
        protected override ValueMaker ReadValue(LevelCompiler r, Type t, JNode n, NullabilityInfo? nu) => Const(r.BoolOf(n, r.What));

        /// <summary>
        /// Bool nodes keep their value as text, so anything but "true" counts as false.
        /// </summary>
        protected override bool MatchesValue(LevelSaver s, Type t, JNode n, object? live, object? def) =>
            n.Kind == JKind.Bool && live is bool b && b == (n.Text == "true");

        protected override JNode WriteValue(LevelSaver s, Type t, object v, object? def) => JNode.Bool((bool)v);
    }

    /// <summary>
    /// The range goes to the reader along with the number, and box then turns the long into the
    /// field's exact type. Reflection does not narrow a boxed long into an int field, so without
    /// that step setting the field would throw. A null box marks a type that cannot be read.
    /// </summary>
    private sealed class WholeCodec(long min, long max, Func<long, object>? box) : ValueCodec
    {
        protected override ValueMaker ReadValue(LevelCompiler r, Type t, JNode n, NullabilityInfo? nu) =>
            box is null ? throw r.Fail(n, $"fields of type {t.Name} cannot be set from a level file") : Const(box(r.Int(n, r.What, min, max)));

        /// <summary>
        /// Compares numbers, not text, so a file that says 5.0 or 5e0 for a live 5 keeps its own
        /// spelling.
        /// </summary>
        protected override bool MatchesValue(LevelSaver s, Type t, JNode n, object? live, object? def) =>
            n.Kind == JKind.Number && live is not null && Convert.ToDouble(live, CultureInfo.InvariantCulture) == ParseNum(n);

        protected override JNode WriteValue(LevelSaver s, Type t, object v, object? def) => JNode.Num(Convert.ToString(v, CultureInfo.InvariantCulture)!);
    }

    private sealed class FloatCodec : ValueCodec
    {
        protected override ValueMaker ReadValue(LevelCompiler r, Type t, JNode n, NullabilityInfo? nu) => Const((float)r.Num(n, r.What));

        /// <summary>
        /// The file's number is narrowed to float before comparing. The float nearest 0.1 is about
        /// 0.1000000015 as a double, so comparing in double would call an untouched 0.1 changed and
        /// rewrite it.
        /// </summary>
        protected override bool MatchesValue(LevelSaver s, Type t, JNode n, object? live, object? def) =>
            n.Kind == JKind.Number && live is float f && f == (float)ParseNum(n);

        protected override JNode WriteValue(LevelSaver s, Type t, object v, object? def) => JNode.Num(Num((float)v));
    }

    private sealed class DoubleCodec : ValueCodec
    {
        protected override ValueMaker ReadValue(LevelCompiler r, Type t, JNode n, NullabilityInfo? nu) => Const(r.Num(n, r.What));

        protected override bool MatchesValue(LevelSaver s, Type t, JNode n, object? live, object? def) =>
            n.Kind == JKind.Number && live is double d && d == ParseNum(n);

        protected override JNode WriteValue(LevelSaver s, Type t, object v, object? def)
        {
            double d = (double)v;
            return JNode.Num(d == 0 ? "0" : d.ToString("R", CultureInfo.InvariantCulture));
        }
    }

    private sealed class TextCodec : ValueCodec
    {
        /// <summary>
        /// A null arriving here has passed the nullability test in Read, so it can be returned as
        /// the value.
        /// </summary>
        protected override ValueMaker ReadValue(LevelCompiler r, Type t, JNode n, NullabilityInfo? nu) =>
            n.Kind == JKind.Null ? Const(null) : Const(r.Str(n, r.What));

        protected override bool MatchesValue(LevelSaver s, Type t, JNode n, object? live, object? def) =>
            n.Kind == JKind.String && live is string text && text == n.Text;

        protected override JNode WriteValue(LevelSaver s, Type t, object v, object? def) => JNode.Str((string)v);
    }

    private sealed class ChoiceCodec : ValueCodec
    {
        protected override ValueMaker ReadValue(LevelCompiler r, Type t, JNode n, NullabilityInfo? nu)
        {
            var name = r.Str(n, r.What);
            // Enum.Parse alone would also take numbers such as "2" and comma-separated lists, so
            // the text must first be exactly one of the declared names, in the same case.
            if (Array.IndexOf(Enum.GetNames(t), name) < 0)
                throw r.Fail(n, $"'{Q(name)}' is not a {t.Name} (one of {string.Join(", ", Enum.GetNames(t))})");
            return Const(Enum.Parse(t, name));
        }

        protected override bool MatchesValue(LevelSaver s, Type t, JNode n, object? live, object? def) =>
            n.Kind == JKind.String && live is not null && live.ToString() == n.Text;

        protected override JNode WriteValue(LevelSaver s, Type t, object v, object? def) => JNode.Str(v.ToString()!);
    }

    private sealed class VectorCodec : ValueCodec
    {
        private static JNode Arr4(Vector4 v) => Arr(Num(v.X), Num(v.Y), Num(v.Z), Num(v.W));

        protected override ValueMaker ReadValue(LevelCompiler r, Type t, JNode n, NullabilityInfo? nu)
        {
            string what = r.What;
            // The field's type decides how many numbers are required: exactly two, three or four,
            // with no filling in of missing ones.
            if (t == typeof(Vector2)) { var f = r.Floats(n, 2, 2, what); return Const(new Vector2(f[0], f[1])); }
            if (t == typeof(Vector3)) { var f = r.Floats(n, 3, 3, what); return Const(new Vector3(f[0], f[1], f[2])); }
            var g = r.Floats(n, 4, 4, what);
            return Const(new Vector4(g[0], g[1], g[2], g[3]));
        }

        protected override bool MatchesValue(LevelSaver s, Type t, JNode n, object? live, object? def)
        {
            if (!n.IsArray) return false;
            var items = n.Items!;
            // The count is tested before any item is indexed, so a list of the wrong length is a
            // mismatch and not an exception. Components are compared exactly, after the same
            // narrowing to float.
            return live switch
            {
                Vector2 v2 => items.Count == 2 && v2 == new Vector2(F(items[0]), F(items[1])),
                Vector3 v3 => items.Count == 3 && v3 == new Vector3(F(items[0]), F(items[1]), F(items[2])),
                Vector4 v4 => items.Count == 4 && v4 == new Vector4(F(items[0]), F(items[1]), F(items[2]), F(items[3])),
                _ => false,
            };
        }

        protected override JNode WriteValue(LevelSaver s, Type t, object v, object? def) => v switch
        {
            Vector2 v2 => Arr(Num(v2.X), Num(v2.Y)),
            Vector3 v3 => Arr(Num(v3.X), Num(v3.Y), Num(v3.Z)),
            _ => Arr4((Vector4)v),
        };
    }

    // Euler degrees in the file; two rotations that turn the same way are the same.
    private sealed class RotationCodec : ValueCodec
    {
        protected override ValueMaker ReadValue(LevelCompiler r, Type t, JNode n, NullabilityInfo? nu)
        {
            var f = r.Floats(n, 3, 3, r.What + " (Euler degrees)");
            return Const(Mathx.Euler(f[0], f[1], f[2]));
        }

        /// <summary>
        /// Plain equality would report q and -q as different and write a rotation that nobody
        /// changed.
        /// </summary>
        protected override bool SameValue(LevelSaver s, Type t, object a, object b) => SameRotation((Quaternion)a, (Quaternion)b);

        /// <summary>
        /// The file's angles are turned into a rotation and compared as one, not angle by angle. A
        /// file saying [0, 370, 0] therefore keeps that form while the object is turned by 10
        /// degrees about that axis.
        /// </summary>
        protected override bool MatchesValue(LevelSaver s, Type t, JNode n, object? live, object? def) =>
            n.IsArray && live is Quaternion q && n.Items!.Count == 3 && SameRotation(q, Mathx.Euler(F(n.Items[0]), F(n.Items[1]), F(n.Items[2])));

        protected override JNode WriteValue(LevelSaver s, Type t, object v, object? def)
        {
            // Conversion from a quaternion leaves small errors, so each angle is rounded. The
            // rounding moves an angle by at most 0.0005 degrees, well inside what SameRotation
            // accepts, so the result should not be rewritten at the next save.
            var e = Mathx.ToEuler((Quaternion)v);
            return Arr(Num(Round(e.X)), Num(Round(e.Y)), Num(Round(e.Z)));
        }

        private static float Round(float deg)
        {
            // Three decimals turn 89.99999 into 90. An angle of 359.9999 rounds to 360 and is
            // written as 0, and -0.0001 rounds to negative zero, which also becomes a plain 0.
            float r = MathF.Round(deg, 3);
            return r == 0f || r == 360f ? 0f : r;
        }
    }

    private sealed class ColourCodec : ValueCodec
    {
        protected override ValueMaker ReadValue(LevelCompiler r, Type t, JNode n, NullabilityInfo? nu)
        {
            // A string must be hex; otherwise three or four numbers are expected, and a missing
            // fourth makes the colour opaque.
            if (n.Kind == JKind.String)
            {
                if (!Colour.TryParseHex(n.Text, out var c)) throw r.Fail(n, $"'{Q(n.Text)}' is not a colour (\"#rrggbb\" or \"#rrggbbaa\")");
                return Const(c);
            }
            var f = r.Floats(n, 3, 4, r.What + " (a colour)");
            return Const(new Colour(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f));
        }

        protected override bool MatchesValue(LevelSaver s, Type t, JNode n, object? live, object? def)
        {
            // Either form is decoded and compared as a colour, so an unchanged colour stays hex or
            // numbers as the file has it, even where WriteValue would choose the other form.
            if (n.Kind == JKind.String) return live is Colour col && Colour.TryParseHex(n.Text, out var hc) && hc == col;
            if (!n.IsArray) return false;
            var items = n.Items!;
            // The count test must come first, as it guards the indexing after it. A missing alpha
            // counts as 1, as it does when reading.
            return live is Colour c && items.Count is 3 or 4 && c == new Colour(F(items[0]), F(items[1]), F(items[2]), items.Count > 3 ? F(items[3]) : 1f);
        }

        protected override JNode WriteValue(LevelSaver s, Type t, object v, object? def)
        {
            var c = (Colour)v;
            // Hex when every channel is a whole step of 1/255, which is how designers write them.
            if (Byte(c.r, out int r) && Byte(c.g, out int g) && Byte(c.b, out int b) && Byte(c.a, out int a))
                return JNode.Str(a == 255
                    ? string.Create(CultureInfo.InvariantCulture, $"#{r:x2}{g:x2}{b:x2}")
                    : string.Create(CultureInfo.InvariantCulture, $"#{r:x2}{g:x2}{b:x2}{a:x2}"));
            // Reached when at least one channel has no exact hex step, which includes channels
            // above 1. Alpha is left out when it is exactly 1, the value reading fills in.
            return c.a == 1f ? Arr(Num(c.r), Num(c.g), Num(c.b)) : Arr(Num(c.r), Num(c.g), Num(c.b), Num(c.a));
        }

        private static bool Byte(float v, out int b)
        {
            // The step must divide back to the very same float. 0.2 gives 51, and 51/255 is 0.2
            // again, so hex can hold it. 0.5 gives 127.5, rounded to 128, and 128/255 is about
            // 0.502, so hex would change the colour and the numbers are written.
            b = (int)MathF.Round(v * 255f);
            return b is >= 0 and <= 255 && b / 255f == v;
        }
    }

    // The layers it holds, as a list.
    private sealed class LayerMaskCodec : ValueCodec
    {
        protected override ValueMaker ReadValue(LevelCompiler r, Type t, JNode n, NullabilityInfo? nu)
        {
            string what = r.What;
            if (!n.IsArray) throw r.Fail(n, $"{what} must be a list of layer numbers, found {n.KindName}");
            var layers = new int[n.Items!.Count];
            // The mask has 32 bits, one per layer, hence the range 0 to 31.
            for (int i = 0; i < layers.Length; i++) layers[i] = (int)r.Int(n.Items[i], what, 0, 31);
            return Const(LayerMask.Of(layers));
        }

        protected override bool MatchesValue(LevelSaver s, Type t, JNode n, object? live, object? def)
        {
            if (!n.IsArray) return false;
            // Rebuilds the mask from the list, so order and repeats do not matter: [0, 3] and [3,
            // 0, 0] both give 1 + 8 = 9. It counts on ReadValue having checked the items, since a
            // shift takes just the low five bits of its count.
            int v = 0;
            foreach (var i in n.Items!) v |= 1 << (int)ParseNum(i);
            return live is LayerMask m && m.value == v;
        }

        protected override JNode WriteValue(LevelSaver s, Type t, object v, object? def)
        {
            var m = (LayerMask)v;
            var items = new List<JNode>();
            // Layers come out in ascending order, and an empty mask gives an empty list.
            for (int i = 0; i < 32; i++)
                if (m.Contains(i)) items.Add(JNode.Num(i.ToString(CultureInfo.InvariantCulture)));
            return JNode.Arr(items);
        }
    }

    private sealed class SoundCodec : ValueCodec
    {
        protected override ValueMaker ReadValue(LevelCompiler r, Type t, JNode n, NullabilityInfo? nu)
        {
            if (n.Kind == JKind.Null) return Const(null);
            var name = r.Name(n, r.What + " (a sound name)");
            if (name.Length == 0) throw r.Fail(n, "a sound name cannot be empty");
            return Const(new SoundClip(name));
        }

        /// <summary>
        /// Compared by name, because each field that is read makes its own SoundClip.
        /// </summary>
        protected override bool MatchesValue(LevelSaver s, Type t, JNode n, object? live, object? def) =>
            n.Kind == JKind.String && live is SoundClip c && c.Name == n.Text;

        protected override JNode WriteValue(LevelSaver s, Type t, object v, object? def) => JNode.Str(((SoundClip)v).Name);
    }

    // References: by the id of an object. Inside a template copy, the prototype's references stand for the copy's own parts.
    private abstract class ReferenceCodec : ValueCodec
    {
        protected override bool SameValue(LevelSaver s, Type t, object a, object b)
        {
            // Here b is the default side, so the live value must be passed as a. If a prototype's
            // component refers to the prototype's own child, InCopy turns that into the matching
            // child of the copy. Without this, each such reference would look changed and be
            // written to the file. Outside a template comparison InCopy returns b as it is.
            if (b is SceneItem sb) b = s.InCopy(sb);
            return ReferenceEquals(a, b) || a is SceneItem sa && b is SceneItem sb2 && sa == sb2;
        }
    }

    // An object by its id, or a template by name ({ "template": NAME }) for fields that make copies.
    private sealed class ObjectCodec : ReferenceCodec
    {
        protected override ValueMaker ReadValue(LevelCompiler r, Type t, JNode n, NullabilityInfo? nu)
        {
            if (n.Kind == JKind.Null) return Const(null);
            // The template form must have that one key and no other; an object with more keys
            // falls through to the error below.
            if (n.IsObject && n.Get("template") is { } tn && n.Props!.Count == 1)
            {
                string name = r.Name(tn, "template");
                var tf = r.TemplateNamed(name, tn);
                return (ctx, _) => ctx.Cache.Prototype(tf);
            }
            if (n.Kind != JKind.String) throw r.Fail(n, $"{r.What} must be an object id or {{ \"template\": NAME }}, found {n.KindName}");
            string id = n.Text;
            if (!r.AllowsIds) throw r.Fail(n, "a record file cannot refer to scene objects");
            // The id is checked against the file's entries now, so a misspelt one is reported
            // before anything is built.
            if (!r.TryGetEntry(id, out _)) throw r.Fail(n, $"no object with id '{Q(id)}'");
            // The object itself is looked up when the maker runs, because it need not exist while
            // the file is being checked. The context's ids must be filled by then; an id missing
            // there gives null.
            return (ctx, _) => ctx.Ids.TryGetValue(id, out var o) ? o : null;
        }

        /// <summary>
        /// A string stands for a scene object and an object node for a template, so a prototype
        /// does not match a string even if its id is the same.
        /// </summary>
        protected override bool MatchesValue(LevelSaver s, Type t, JNode n, object? live, object? def) => n.Kind switch
        {
            JKind.String => live is GameObject g && !g.IsRemoved && g.id == n.Text && !s.Cache.IsPrototype(g),
            JKind.Object => live is GameObject tg && s.Cache.IsPrototype(tg) && n.Get("template") is { } tn && tg.template == tn.Text,
            _ => false,
        };

        protected override JNode WriteValue(LevelSaver s, Type t, object v, object? def)
        {
            var g = (GameObject)v;
            if (s.Cache.IsPrototype(g))
            {
                var o = JNode.Obj();
                o.Set("template", JNode.Str(g.template ?? g.name));
                return o;
            }
            // LevelSaver.Run gives new objects their ids before it writes anything. An object that
            // still has none cannot be named in the file, so the save stops here instead of losing
            // the reference.
            return JNode.Str(g.id ?? throw new InvalidOperationException($"cannot save a reference to '{g.name}': it has no id"));
        }
    }

    // A component by the id of the object that has it (its component of the field's type).
    private sealed class ComponentCodec : ReferenceCodec
    {
        protected override ValueMaker ReadValue(LevelCompiler r, Type t, JNode n, NullabilityInfo? nu)
        {
            if (n.Kind == JKind.Null) return Const(null);
            if (n.Kind != JKind.String) throw r.Fail(n, $"{r.What} must be the id of an object with a {t.Name}, found {n.KindName}");
            string id = n.Text;
            if (!r.AllowsIds) throw r.Fail(n, "a record file cannot refer to scene objects");
            if (!r.TryGetEntry(id, out var target)) throw r.Fail(n, $"no object with id '{Q(id)}'");
            // Tested on the file's entry for the target, so a missing component is a load fault at
            // this value and not a null found during the game.
            if (!LevelCompiler.HasComponent(target, t)) throw r.Fail(n, $"object '{Q(id)}' has no {t.Name}");
            return (ctx, _) => ctx.Ids.TryGetValue(id, out var o) ? o.GetComponent(t) : null;
        }

        /// <summary>
        /// The id names an object, and loading takes what GetComponent finds there for the field's
        /// type. A live reference to another component on that object is therefore a mismatch, even
        /// though the id agrees.
        /// </summary>
        protected override bool MatchesValue(LevelSaver s, Type t, JNode n, object? live, object? def) =>
            n.Kind == JKind.String && live is Component comp && !comp.IsRemoved && comp.gameObject.id == n.Text && comp.gameObject.GetComponent(t) == comp;

        protected override JNode WriteValue(LevelSaver s, Type t, object v, object? def)
        {
            var c = (Component)v;
            return JNode.Str(c.gameObject.id ?? throw new InvalidOperationException($"cannot save a reference to the {c.GetType().Name} on '{c.gameObject.name}': its object has no id"));
        }
    }

    // A shared record, by its file's name: the same record is the same value.
    private sealed class RecordFileCodec : ValueCodec
    {
        protected override ValueMaker ReadValue(LevelCompiler r, Type t, JNode n, NullabilityInfo? nu)
        {
            if (n.Kind == JKind.Null) return Const(null);
            string name = r.Name(n, r.What + " (a record file name)");
            // The record is resolved by name and type while checking; the maker then fetches it
            // from the build's cache, so fields naming one record share it.
            var af = r.Asset(name, t, n);
            return (ctx, _) => ctx.Cache.Asset(af);
        }

        /// <summary>
        /// Identity, not content: two records with equal fields but different file names are
        /// different values, because the name is what gets saved.
        /// </summary>
        protected override bool SameValue(LevelSaver s, Type t, object a, object b) => ReferenceEquals(a, b);

        /// <summary>
        /// A record the cache has no name for matches no string, and WriteValue then throws, since
        /// there is no file name to refer to.
        /// </summary>
        protected override bool MatchesValue(LevelSaver s, Type t, JNode n, object? live, object? def) =>
            n.Kind == JKind.String && live is not null && s.Cache.AssetName(live) == n.Text;

        protected override JNode WriteValue(LevelSaver s, Type t, object v, object? def) =>
            JNode.Str(s.Cache.AssetName(v) ?? throw new InvalidOperationException($"the {t.Name} record was not loaded from a file"));
    }

    // Arrays and lists, item by item.
    private sealed class ListCodec(Type element, int generic) : ValueCodec
    {
        protected override ValueMaker ReadValue(LevelCompiler r, Type t, JNode n, NullabilityInfo? nu)
        {
            string what = r.What;
            if (!n.IsArray) throw r.Fail(n, $"{what} must be a list, found {n.KindName}");
            var makers = new ValueMaker[n.Items!.Count];
            // Taken before the loop so that each item's path starts from the list's own: items of
            // "points" are reported as points[0], points[1] and so on. The scope opened for an
            // item ends with its pass.
            string outer = r.Field ?? what;
            for (int i = 0; i < makers.Length; i++)
            {
                using var at = r.InField($"{outer}[{i}]");
                makers[i] = Read(r, element, n.Items[i], Element(nu, generic));
            }
            var et = element;
            if (t.IsArray)
                return (ctx, _) =>
                {
                    // Each call makes a new array, so objects built from the same entry do not
                    // share one. The existing value is ignored: a list in the file replaces the
                    // default list whole, and its items start without an existing value.
                    var a = Array.CreateInstance(et, makers.Length);
                    for (int i = 0; i < makers.Length; i++) a.SetValue(makers[i](ctx, null), i);
                    return a;
                };
            return (ctx, _) =>
            {
                // The field's list type needs a parameterless constructor and must implement
                // IList.
                var l = (IList)Activator.CreateInstance(t)!;
                foreach (var m in makers) l.Add(m(ctx, null));
                return l;
            };
        }

        protected override bool SameValue(LevelSaver s, Type t, object a, object b)
        {
            if (a is not IList la || b is not IList lb) return a.Equals(b);
            // Equal length and equal items in the same order. Items go back through Same, so
            // nulls, removed objects and prototype references get their usual treatment.
            if (la.Count != lb.Count) return false;
            for (int i = 0; i < la.Count; i++)
                if (!Same(s, element, la[i], lb[i])) return false;
            return true;
        }

        protected override bool MatchesValue(LevelSaver s, Type t, JNode n, object? live, object? def)
        {
            if (!n.IsArray || live is not IList list || list.Count != n.Items!.Count) return false;
            // Items have no default of their own, so null is passed, as it is when they are read
            // and written. A partial record in a list is thus measured against a fresh instance.
            for (int i = 0; i < list.Count; i++)
                if (!Matches(s, n.Items[i], element, list[i], null)) return false;
            return true;
        }

        protected override JNode WriteValue(LevelSaver s, Type t, object v, object? def)
        {
            var items = new List<JNode>();
            foreach (var e in (IList)v) items.Add(Write(s, element, e, null));
            return JNode.Arr(items);
        }
    }

    // Named values: the file's entries add to (or replace) those already there, so a template's entries stay.
    private sealed class NamedValuesCodec(Type value) : ValueCodec
    {
        protected override ValueMaker ReadValue(LevelCompiler r, Type t, JNode n, NullabilityInfo? nu)
        {
            if (!n.IsObject) throw r.Fail(n, $"{r.What} must be an object of named values, found {n.KindName}");
            var entries = new List<(string key, ValueMaker make)>();
            // All values are checked now, under the nullability of the dictionary's value type.
            foreach (var kv in n.Props!) entries.Add((kv.Key, Read(r, value, kv.Value, Element(nu, 1))));
            return (ctx, existing) =>
            {
                // Builds a new dictionary instead of adding to the existing one, which may belong
                // to a template. Old entries go in first so the file's win: {a: 1, b: 2} with {b:
                // 5} in the file gives {a: 1, b: 5}.
                var d = (IDictionary)Activator.CreateInstance(t)!;
                if (existing is IDictionary old) foreach (DictionaryEntry e in old) d[e.Key] = e.Value;
                foreach (var (key, make) in entries) d[key] = make(ctx, null);
                return d;
            };
        }

        protected override bool SameValue(LevelSaver s, Type t, object a, object b)
        {
            if (a is not IDictionary da || b is not IDictionary db) return a.Equals(b);
            // With equal counts, finding each key of one in the other proves that the key sets are
            // the same. Order plays no part.
            if (da.Count != db.Count) return false;
            foreach (DictionaryEntry e in da)
                if (!db.Contains(e.Key) || !Same(s, value, e.Value, db[e.Key])) return false;
            return true;
        }

        protected override bool MatchesValue(LevelSaver s, Type t, JNode n, object? live, object? def)
        {
            if (!n.IsObject || live is not IDictionary d) return false;
            // The file's entries add to the default ones.
            int expected = 0;
            // Works out what loading would give. With defaults {a: 1, b: 2} and {b: 5} in the
            // file, a is expected to be still there with value 1, so expected becomes 1.
            if (def is IDictionary dd)
                foreach (DictionaryEntry e in dd)
                    if (n.Get((string)e.Key) is null)
                    {
                        expected++;
                        if (!d.Contains(e.Key) || !Same(s, value, d[e.Key], e.Value)) return false;
                    }
            foreach (var kv in n.Props!)
                if (!d.Contains(kv.Key) || !Matches(s, kv.Value, value, d[kv.Key], null)) return false;
            // Catches entries added since. In the example above 1 + 1 = 2 entries are due, so a
            // live dictionary that also holds c has 3 and is rewritten.
            return d.Count == expected + n.Props!.Count;
        }

        protected override JNode WriteValue(LevelSaver s, Type t, object v, object? def)
        {
            var o = JNode.Obj();
            // Writes all live entries, including those equal to the default's. Keys must be
            // strings, as property names are.
            foreach (DictionaryEntry e in (IDictionary)v) o.Set((string)e.Key, Write(s, value, e.Value, null));
            return o;
        }
    }

    // Nested data (a material, a data class): only the fields given; the rest keep the value already there.
    private sealed class NestedCodec : ValueCodec
    {
        protected override ValueMaker ReadValue(LevelCompiler r, Type t, JNode n, NullabilityInfo? nu)
        {
            if (!n.IsObject) throw r.Fail(n, $"{r.What} must be an object of {t.Name} fields, found {n.KindName}");
            var fields = LevelFields.Of(t);
            var sets = new List<FieldSet>();
            string outer = r.Field ?? r.What;
            foreach (var kv in n.Props!)
            {
                using var at = r.InField(outer + "." + kv.Key);
                // An unknown key is a fault and not skipped, so a misspelt field name cannot pass
                // unnoticed.
                if (!fields.TryGetValue(kv.Key, out var fi)) throw r.Fail(kv.Value, $"{t.Name} has no field '{Q(kv.Key)}'");
                // Goes through ReadField, not Read, so the rules declared on a nested field hold
                // at any depth.
                sets.Add(new FieldSet { Field = fi, Make = ReadField(r, fi, kv.Value), Node = kv.Value });
            }
            return (ctx, existing) =>
            {
                // An existing value is changed in place, so it must belong to the object being
                // built. A struct arrives as a boxed copy: SetValue changes the box, and the
                // caller has to store the returned object for the change to take effect.
                object target = existing ?? Activator.CreateInstance(t)!;
                // Each maker gets the field's present value, which is how partial data and named
                // values deeper down merge with what is there.
                foreach (var f in sets) f.Field.SetValue(target, f.Make(ctx, f.Field.GetValue(target)));
                return target;
            };
        }

        protected override bool SameValue(LevelSaver s, Type t, object a, object b)
        {
            // Goes field by field because a data class without its own Equals would be compared by
            // reference, and because references inside need the translation done in
            // ReferenceCodec.
            foreach (var f in LevelFields.InOrder(t))
                if (!Same(s, f.FieldType, f.GetValue(a), f.GetValue(b))) return false;
            return true;
        }

        protected override bool MatchesValue(LevelSaver s, Type t, JNode n, object? live, object? def)
        {
            if (!n.IsObject || live is null) return false;
            // UpdateFields goes into live record fields itself, so this comparison serves records
            // held in lists and named values. Those come without a default, and a fresh instance
            // stands in, just as when they are read.
            var baseline = def ?? Fresh(t);
            foreach (var f in LevelFields.InOrder(t))
            {
                var sub = n.Get(f.Name);
                // A field the file gives must still say the live value. One it leaves out must
                // equal the baseline, because that is what loading would put there.
                if (sub is not null ? !Matches(s, sub, f.FieldType, f.GetValue(live), f.GetValue(baseline)) : !Same(s, f.FieldType, f.GetValue(live), f.GetValue(baseline)))
                    return false;
            }
            return true;
        }

        protected override JNode WriteValue(LevelSaver s, Type t, object v, object? def)
        {
            var o = JNode.Obj();
            // Starting from an empty node, UpdateFields adds the fields that differ from the
            // default. A record equal to its default gives an empty object, which still keeps its
            // place in a list.
            s.UpdateFields(o, v, def ?? Fresh(t), LevelFields.InOrder(t));
            return o;
        }
    }

    /// <summary>
    /// Lets a component have a field of such a type as long as the file does not set it and its
    /// value equals the default. Reading one fails, and so does saving one that has changed.
    /// </summary>
    private sealed class UnsupportedCodec : ValueCodec
    {
        protected override ValueMaker ReadValue(LevelCompiler r, Type t, JNode n, NullabilityInfo? nu) =>
            throw r.Fail(n, $"fields of type {t.Name} cannot be set from a level file");

        protected override bool MatchesValue(LevelSaver s, Type t, JNode n, object? live, object? def) => false;

        protected override JNode WriteValue(LevelSaver s, Type t, object v, object? def) => throw new InvalidOperationException($"cannot save a {t.Name}");
    }
}
