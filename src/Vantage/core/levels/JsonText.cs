using System.Globalization;
using System.Text;

namespace Vantage.Core.Levels;

/// <summary>
/// Reads JSON into <see cref="JNode"/> trees with line numbers, and writes them in the files'
/// canonical compact form: lists of objects and scenes one entry a line, everything else inline.
/// </summary>
internal static class JsonText
{
    /// <summary>Keys whose lists are written one entry a line.</summary>
    private static readonly string[] ListKeys = { "objects", "children", "scenes" };

    public static JNode Parse(string text, string file)
    {
        var p = new Parser(text, file);
        p.SkipWs();
        var v = p.Value();
        p.SkipWs();
        if (!p.End) p.Fail("unexpected text after the end of the document");
        return v;
    }

    /// <summary>Reads a content file; a file that cannot be read is a level fault like any other.</summary>
    public static string Read(string path)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LevelFileException(path, 0, null, null, "cannot be read: " + e.Message);
        }
    }

    public static string Write(JNode root)
    {
        var sb = new StringBuilder();
        WriteValue(sb, root, 0, isListValue: false);
        sb.Append('\n');
        return sb.ToString();
    }

    private static bool HasBlockList(JNode o)
    {
        if (o.Props is null) return false;
        foreach (var kv in o.Props)
            if (IsListKey(kv.Key) && kv.Value.Items is { Count: > 0 }) return true;
        return false;
    }

    private static bool IsListKey(string k) => Array.IndexOf(ListKeys, k) >= 0;

    private static void WriteValue(StringBuilder sb, JNode v, int indent, bool isListValue)
    {
        switch (v.Kind)
        {
            case JKind.Array when isListValue && v.Items!.Count > 0:
                sb.Append("[\n");
                for (int i = 0; i < v.Items.Count; i++)
                {
                    sb.Append(' ', indent + 2);
                    WriteValue(sb, v.Items[i], indent + 2, false);
                    if (i < v.Items.Count - 1) sb.Append(',');
                    sb.Append('\n');
                }
                sb.Append(' ', indent).Append(']');
                return;
            case JKind.Object when HasBlockList(v):
                sb.Append("{\n");
                for (int i = 0; i < v.Props!.Count; i++)
                {
                    var kv = v.Props[i];
                    sb.Append(' ', indent + 2);
                    WriteString(sb, kv.Key);
                    sb.Append(": ");
                    WriteValue(sb, kv.Value, indent + 2, IsListKey(kv.Key));
                    if (i < v.Props.Count - 1) sb.Append(',');
                    sb.Append('\n');
                }
                sb.Append(' ', indent).Append('}');
                return;
            default:
                WriteInline(sb, v);
                return;
        }
    }

    private static void WriteInline(StringBuilder sb, JNode v)
    {
        switch (v.Kind)
        {
            case JKind.String: WriteString(sb, v.Text); break;
            case JKind.Array:
                sb.Append('[');
                for (int i = 0; i < v.Items!.Count; i++)
                {
                    if (i > 0) sb.Append(", ");
                    WriteInline(sb, v.Items[i]);
                }
                sb.Append(']');
                break;
            case JKind.Object:
                if (v.Props!.Count == 0) { sb.Append("{}"); break; }
                sb.Append("{ ");
                for (int i = 0; i < v.Props.Count; i++)
                {
                    if (i > 0) sb.Append(", ");
                    WriteString(sb, v.Props[i].Key);
                    sb.Append(": ");
                    WriteInline(sb, v.Props[i].Value);
                }
                sb.Append(" }");
                break;
            default: sb.Append(v.Text); break;
        }
    }

    private static void WriteString(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (char c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (c < 0x20) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }

    private sealed class Parser
    {
        private readonly string s;
        private readonly string file;
        private int pos;
        private int line = 1;
        private int depth;
        private const int MaxDepth = 200;

        public Parser(string s, string file)
        {
            this.s = s;
            this.file = file;
            if (s.Length > 0 && s[0] == '\uFEFF') pos = 1;
        }

        public bool End => pos >= s.Length;

        public void Fail(string problem) => throw new LevelFileException(file, line, null, null, "malformed JSON: " + problem);

        public void SkipWs()
        {
            while (pos < s.Length)
            {
                char c = s[pos];
                if (c == '\n') { line++; pos++; }
                else if (c is ' ' or '\t' or '\r') pos++;
                else break;
            }
        }

        public JNode Value()
        {
            if (End) Fail("the document ends too early");
            int at = line;
            char c = s[pos];
            if ((c == '{' || c == '[') && ++depth > MaxDepth) Fail($"nested deeper than {MaxDepth} levels");
            JNode n;
            switch (c)
            {
                case '{': n = Object(); depth--; break;
                case '[': n = Array(); depth--; break;
                case '"': n = JNode.Str(String()); break;
                case 't': Word("true"); n = JNode.Bool(true); break;
                case 'f': Word("false"); n = JNode.Bool(false); break;
                case 'n': Word("null"); n = JNode.Null(); break;
                default:
                    if (c == '-' || char.IsAsciiDigit(c)) { n = JNode.Num(Number()); break; }
                    Fail($"unexpected character '{c}'");
                    return null!;
            }
            n.Line = at;
            return n;
        }

        private void Word(string w)
        {
            if (string.CompareOrdinal(s, pos, w, 0, w.Length) != 0) Fail($"unexpected text (expected {w})");
            pos += w.Length;
        }

        private string Number()
        {
            int start = pos;
            if (s[pos] == '-') pos++;
            if (End || !char.IsAsciiDigit(s[pos])) Fail("a number needs digits");
            while (!End && char.IsAsciiDigit(s[pos])) pos++;
            if (!End && s[pos] == '.')
            {
                pos++;
                if (End || !char.IsAsciiDigit(s[pos])) Fail("a number needs digits after its point");
                while (!End && char.IsAsciiDigit(s[pos])) pos++;
            }
            if (!End && s[pos] is 'e' or 'E')
            {
                pos++;
                if (!End && s[pos] is '+' or '-') pos++;
                if (End || !char.IsAsciiDigit(s[pos])) Fail("a number needs digits in its exponent");
                while (!End && char.IsAsciiDigit(s[pos])) pos++;
            }
            return s.Substring(start, pos - start);
        }

        private string String()
        {
            pos++;
            var sb = new StringBuilder();
            while (true)
            {
                if (End) Fail("a string is not closed");
                char c = s[pos++];
                if (c == '"') break;
                if (c == '\n') Fail("a string is not closed on its line");
                if (c != '\\') { sb.Append(c); continue; }
                if (End) Fail("a string is not closed");
                char e = s[pos++];
                switch (e)
                {
                    case '"': sb.Append('"'); break;
                    case '\\': sb.Append('\\'); break;
                    case '/': sb.Append('/'); break;
                    case 'b': sb.Append('\b'); break;
                    case 'f': sb.Append('\f'); break;
                    case 'n': sb.Append('\n'); break;
                    case 'r': sb.Append('\r'); break;
                    case 't': sb.Append('\t'); break;
                    case 'u':
                        if (pos + 4 > s.Length || !int.TryParse(s.AsSpan(pos, 4), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int u))
                            Fail("bad \\u escape");
                        else { sb.Append((char)u); pos += 4; }
                        break;
                    default: Fail($"bad escape \\{e}"); break;
                }
            }
            return sb.ToString();
        }

        private JNode Array()
        {
            pos++;
            var items = new List<JNode>();
            SkipWs();
            if (!End && s[pos] == ']') { pos++; return JNode.Arr(items); }
            while (true)
            {
                SkipWs();
                items.Add(Value());
                SkipWs();
                if (End) Fail("a list is not closed");
                char c = s[pos++];
                if (c == ']') break;
                if (c != ',') Fail($"expected ',' or ']' in a list, found '{c}'");
            }
            return JNode.Arr(items);
        }

        private JNode Object()
        {
            pos++;
            var o = JNode.Obj();
            SkipWs();
            if (!End && s[pos] == '}') { pos++; return o; }
            while (true)
            {
                SkipWs();
                if (End || s[pos] != '"') Fail("expected a quoted key");
                int keyLine = line;
                string key = String();
                if (o.Get(key) is not null) throw new LevelFileException(file, keyLine, null, key, "key given twice");
                SkipWs();
                if (End || s[pos] != ':') Fail($"expected ':' after \"{key}\"");
                pos++;
                SkipWs();
                o.Props!.Add(new(key, Value()));
                SkipWs();
                if (End) Fail("an object is not closed");
                char c = s[pos++];
                if (c == '}') break;
                if (c != ',') Fail($"expected ',' or '}}' in an object, found '{c}'");
            }
            return o;
        }
    }
}
