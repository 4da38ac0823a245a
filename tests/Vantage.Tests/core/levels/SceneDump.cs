/*
 * Turns a scene into text so that two scenes can be compared as strings. Of writes one line per
 * object, indented by its depth, and below it a line per component with the fields that
 * LevelFields lists. V formats the field values and calls itself for collections, nested structs
 * and data classes, while references to objects become ids and so end the recursion.
 */
using System.Collections;
using System.Globalization;
using System.Text;

namespace Vantage.Tests.Core.Levels;

/// <summary>A text picture of a scene: every object, its pose and every field a level can set, references by id.</summary>
internal static class SceneDump
{
    public static string Of(Scene scene)
    {
        var sb = new StringBuilder();
        var all = new List<GameObject>();
        // The order of the dump is the order in which AllObjects fills the list, so two scenes
        // with the same objects in another order give different text.
        scene.AllObjects(all);
        foreach (var o in all)
        {
            var t = o.transform;
            // Pose values are local, so moving a parent changes the parent's line and leaves its
            // children's lines as they were.
            sb.Append(CultureInfo.InvariantCulture, $"{Depth(t)}{o.id}|{o.name}|{o.template}|{o.tag}|{o.layer}|{o.ActiveSelf}|{t.LocalPosition}|{R(t.LocalEulerAngles)}|{t.LocalScale}\n");
            foreach (var c in o.Components)
            {
                sb.Append("  ").Append(c.GetType().Name).Append(':');
                foreach (var f in LevelFields.InOrder(c.GetType())) sb.Append(' ').Append(f.Name).Append('=').Append(V(f.GetValue(c)));
                sb.Append('\n');
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// Counts the parents up to the root: a root object gets no mark, and a grandchild gets
    /// "&gt;&gt;".
    /// </summary>
    private static string Depth(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p is not null; p = p.Parent) d++;
        return new string('>', d);
    }

    /// <summary>
    /// Two decimals hide the rounding noise that angles pick up in conversion: 89.9999 and 90 both
    /// print as 90.
    /// </summary>
    private static string R(System.Numerics.Vector3 e) =>
        string.Create(CultureInfo.InvariantCulture, $"({MathF.Round(e.X, 2)}, {MathF.Round(e.Y, 2)}, {MathF.Round(e.Z, 2)})");

    /// <summary>
    /// The order of the arms matters: strings and dictionaries are enumerable too, so they must be
    /// matched before IEnumerable. A removed object prints as null, and one without a scene or id
    /// prints its template or name in angle brackets. Material values are sorted by key, so the
    /// order in which they were set doesn't show.
    /// </summary>
    private static string V(object? v) => v switch
    {
        null => "null",
        GameObject g => g.IsRemoved ? "null" : g.Scene is null || g.id is null ? $"<{g.template ?? g.name}>" : "#" + g.id,
        Component c => c.IsRemoved ? "null" : "#" + c.gameObject.id + "." + c.GetType().Name,
        string s => "\"" + s + "\"",
        Material m => $"{{{m.shader} {m.color} {string.Join(",", m.floats.OrderBy(k => k.Key).Select(k => k.Key + ":" + k.Value))} {string.Join(",", m.vectors.OrderBy(k => k.Key).Select(k => k.Key + ":" + k.Value))}}}",
        IDictionary d => "{" + string.Join(",", d.Keys.Cast<object>().Select(k => k + ":" + V(d[k]))) + "}",
        IEnumerable e => "[" + string.Join(",", e.Cast<object?>().Select(V)) + "]",
        _ when v.GetType().IsValueType && LevelFields.IsNestedStruct(v.GetType()) =>
            "{" + string.Join(",", LevelFields.InOrder(v.GetType()).Select(f => f.Name + ":" + V(f.GetValue(v)))) + "}",
        _ when LevelFields.IsDataClass(v.GetType()) =>
            "{" + string.Join(",", LevelFields.InOrder(v.GetType()).Select(f => f.Name + ":" + V(f.GetValue(v)))) + "}",
        _ => Convert.ToString(v, CultureInfo.InvariantCulture) ?? "",
    };
}
