namespace Vantage.Core.Levels;

internal enum JKind { Null, Bool, Number, String, Array, Object }

/// <summary>
/// A parsed JSON value that keeps what the file held: key order, the number literals as written and
/// the line each value started on, so a load-save round trip can write the same bytes back.
/// </summary>
internal sealed class JNode
{
    public JKind Kind;
    public int Line;
    /// <summary>String value, number literal, or "true"/"false".</summary>
    public string Text = "";
    public List<JNode>? Items;
    public List<KeyValuePair<string, JNode>>? Props;

    public static JNode Str(string s) => new() { Kind = JKind.String, Text = s };
    public static JNode Num(string literal) => new() { Kind = JKind.Number, Text = literal };
    public static JNode Bool(bool b) => new() { Kind = JKind.Bool, Text = b ? "true" : "false" };
    public static JNode Null() => new() { Kind = JKind.Null, Text = "null" };
    public static JNode Arr(List<JNode> items) => new() { Kind = JKind.Array, Items = items };
    public static JNode Obj() => new() { Kind = JKind.Object, Props = new() };

    public bool IsObject => Kind == JKind.Object;
    public bool IsArray => Kind == JKind.Array;

    public JNode? Get(string key)
    {
        if (Props is null) return null;
        foreach (var kv in Props)
            if (kv.Key == key) return kv.Value;
        return null;
    }

    /// <summary>Replaces a property in place, or appends it.</summary>
    public void Set(string key, JNode value)
    {
        Props ??= new();
        for (int i = 0; i < Props.Count; i++)
            if (Props[i].Key == key)
            {
                if (value.Line == 0) value.Line = Props[i].Value.Line;
                Props[i] = new(key, value);
                return;
            }
        Props.Add(new(key, value));
    }

    public void Remove(string key) => Props?.RemoveAll(kv => kv.Key == key);

    public string KindName => Kind switch
    {
        JKind.Null => "null",
        JKind.Bool => "a true/false value",
        JKind.Number => "a number",
        JKind.String => "a string",
        JKind.Array => "a list",
        _ => "an object",
    };
}
