using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Vantage.Core.Levels;

/// <summary>
/// Reads JSON into <see cref="JNode"/> trees with line numbers, and writes them in the files'
/// canonical compact form: lists of objects and scenes one entry a line, everything else inline.
/// Tokens come from <see cref="Utf8JsonReader"/> and values go out through <see cref="Utf8JsonWriter"/>;
/// only the layout between values is ours.
/// </summary>
internal static class JsonText
{
    /// <summary>Deepest nesting of objects and lists a file may have.</summary>
    public const int MaxDepth = 200;

    /// <summary>Most values (numbers, strings, objects, lists ...) one file may hold.</summary>
    public const int MaxValues = 1_000_000;

    /// <summary>Keys whose lists are written one entry a line.</summary>
    private static readonly string[] ListKeys = { "objects", "children", "scenes" };

    private static readonly JsonReaderOptions ReaderOptions = new()
    {
        // One more than ours, so our own message about depth comes first.
        MaxDepth = MaxDepth + 1,
        CommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
    };

    private static readonly JsonWriterOptions WriterOptions = new() { SkipValidation = true, Encoder = MinimalEscapes.Instance };

    /// <summary>Largest content file read.</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;

    /// <summary>Reads a content file, refusing folders, special files and files over the limit before reading.</summary>
    public static byte[] Read(string path) =>
        SafeFile.TryRead(path, MaxFileBytes, out var bytes, out var problem) ? bytes : throw new LevelFileException(path, 0, null, null, problem);

    public static JNode Parse(string text, string file) => Parse(Encoding.UTF8.GetBytes(text), file);

    public static JNode Parse(byte[] utf8, string file)
    {
        int start = utf8.Length >= 3 && utf8[0] == 0xEF && utf8[1] == 0xBB && utf8[2] == 0xBF ? 3 : 0;
        var state = new ReadState(utf8, start, file);
        var reader = new Utf8JsonReader(utf8.AsSpan(start), ReaderOptions);
        try
        {
            if (!reader.Read()) throw state.Fail(1, "the file holds no JSON value");
            var root = ReadValue(ref reader, state);
            if (reader.Read()) throw state.Fail(state.LineAt(reader.TokenStartIndex), "unexpected text after the end of the document");
            return root;
        }
        catch (JsonException e)
        {
            int line = (int)(e.LineNumber ?? 0) + 1;
            if (state.IsCommentAt(line, e.BytePositionInLine ?? 0)) throw state.Fail(line, "comments are not allowed");
            throw state.Fail(line, ReaderProblem(e.Message));
        }
    }

    /// <summary>The reader's own words for a fault, without its position (the message gives the line) or advice about its options.</summary>
    private static string ReaderProblem(string message)
    {
        int at = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (at >= 0) message = message[..at];
        if (message.StartsWith("Expected depth to be zero", StringComparison.Ordinal)) return "the file ends before an object or list is closed";
        if (message.StartsWith("The input does not contain any JSON tokens", StringComparison.Ordinal)) return "the file holds no JSON value";
        if (message.Contains("trailing comma", StringComparison.Ordinal)) return "a comma before the closing bracket";
        // The reader quotes the text it stopped at, to the end of the file: keep a short excerpt of it.
        if (message.StartsWith('\'') && message.LastIndexOf("' is ", StringComparison.Ordinal) is int end and > 0)
            message = "'" + LevelFileException.Excerpt(message[1..end]) + message[end..];
        return LevelFileException.Excerpt(message.TrimEnd('.'), 200);
    }

    private static JNode ReadValue(ref Utf8JsonReader r, ReadState state)
    {
        int line = state.LineAt(r.TokenStartIndex);
        state.Count(line);
        JNode n;
        switch (r.TokenType)
        {
            case JsonTokenType.StartObject:
                if (r.CurrentDepth >= MaxDepth) throw state.Fail(line, $"nested deeper than {MaxDepth} levels");
                n = JNode.Obj();
                HashSet<string>? keys = null;
                while (r.Read() && r.TokenType != JsonTokenType.EndObject)
                {
                    int keyLine = state.LineAt(r.TokenStartIndex);
                    string key = state.Text(ref r, keyLine);
                    // Small objects are searched; large ones keep a set, so a huge object costs no more than a long list.
                    if (n.Props!.Count == 8) keys = new HashSet<string>(n.Props.Select(kv => kv.Key), StringComparer.Ordinal);
                    bool twice = keys is not null ? !keys.Add(key) : n.Get(key) is not null;
                    if (twice) throw new LevelFileException(state.File, keyLine, null, LevelFileException.Excerpt(key), "key given twice");
                    r.Read();
                    n.Props.Add(new(key, ReadValue(ref r, state)));
                }
                break;
            case JsonTokenType.StartArray:
                if (r.CurrentDepth >= MaxDepth) throw state.Fail(line, $"nested deeper than {MaxDepth} levels");
                var items = new List<JNode>();
                while (r.Read() && r.TokenType != JsonTokenType.EndArray) items.Add(ReadValue(ref r, state));
                n = JNode.Arr(items);
                break;
            case JsonTokenType.String: n = JNode.Str(state.Text(ref r, line)); break;
            case JsonTokenType.Number: n = JNode.Num(Encoding.UTF8.GetString(r.ValueSpan)); break;
            case JsonTokenType.True: n = JNode.Bool(true); break;
            case JsonTokenType.False: n = JNode.Bool(false); break;
            case JsonTokenType.Null: n = JNode.Null(); break;
            default: throw state.Fail(line, $"unexpected {r.TokenType}");
        }
        n.Line = line;
        return n;
    }

    /// <summary>Reading position: lines counted from token offsets as the reader moves forward, and the number of values so far.</summary>
    private sealed class ReadState
    {
        private readonly byte[] data;
        private readonly int start;
        private long counted;
        private int line = 1;
        private int values;

        public ReadState(byte[] data, int start, string file)
        {
            this.data = data;
            this.start = start;
            File = file;
        }

        public string File { get; }

        public int LineAt(long tokenStart)
        {
            if (tokenStart > counted)
            {
                line += data.AsSpan(start + (int)counted, (int)(tokenStart - counted)).Count((byte)'\n');
                counted = tokenStart;
            }
            return line;
        }

        /// <summary>Whether a comment starts at a byte of a line (the reader's own words for that are misleading).</summary>
        public bool IsCommentAt(int atLine, long column)
        {
            int offset = start;
            for (int l = 1; l < atLine && offset < data.Length; l++)
            {
                int next = Array.IndexOf(data, (byte)'\n', offset);
                if (next < 0) return false;
                offset = next + 1;
            }
            long at = offset + column;
            return at + 1 < data.Length && data[at] == '/' && data[at + 1] is (byte)'/' or (byte)'*';
        }

        public void Count(int at)
        {
            if (++values > MaxValues) throw Fail(at, $"holds more than {MaxValues:N0} values");
        }

        public string Text(ref Utf8JsonReader r, int at)
        {
            try
            {
                return r.GetString()!;
            }
            catch (InvalidOperationException)
            {
                throw Fail(at, "a string that is not valid text (bad UTF-8 or a lone surrogate)");
            }
        }

        public LevelFileException Fail(int at, string problem) => new(File, at, null, null, "malformed JSON: " + problem);
    }

    // ---- writing ----

    public static string Write(JNode root) => Encoding.UTF8.GetString(WriteBytes(root));

    public static byte[] WriteBytes(JNode root)
    {
        var output = new ArrayBufferWriter<byte>();
        using var values = new Utf8JsonWriter(output, WriterOptions);
        var w = new Writer(output, values);
        w.Value(root, 0, isListValue: false);
        w.Raw("\n");
        return output.WrittenSpan.ToArray();
    }

    private static bool HasBlockList(JNode o)
    {
        if (o.Props is null) return false;
        foreach (var kv in o.Props)
            if (IsListKey(kv.Key) && kv.Value.Items is { Count: > 0 }) return true;
        return false;
    }

    private static bool IsListKey(string k) => Array.IndexOf(ListKeys, k) >= 0;

    private readonly struct Writer
    {
        private readonly ArrayBufferWriter<byte> output;
        private readonly Utf8JsonWriter values;

        public Writer(ArrayBufferWriter<byte> output, Utf8JsonWriter values)
        {
            this.output = output;
            this.values = values;
        }

        public void Raw(string punctuation)
        {
            var span = output.GetSpan(punctuation.Length);
            for (int i = 0; i < punctuation.Length; i++) span[i] = (byte)punctuation[i];
            output.Advance(punctuation.Length);
        }

        private void Indent(int n)
        {
            output.GetSpan(n)[..n].Fill((byte)' ');
            output.Advance(n);
        }

        // One value at a time: the writer escapes and checks it, then starts afresh, so it never adds separators of its own.
        private void Scalar(JNode v)
        {
            switch (v.Kind)
            {
                case JKind.String: values.WriteStringValue(v.Text); break;
                case JKind.Number: values.WriteRawValue(v.Text); break;
                case JKind.Bool: values.WriteBooleanValue(v.Text == "true"); break;
                default: values.WriteNullValue(); break;
            }
            values.Flush();
            values.Reset();
        }

        private void Key(string key)
        {
            values.WriteStringValue(key);
            values.Flush();
            values.Reset();
            Raw(": ");
        }

        public void Value(JNode v, int indent, bool isListValue)
        {
            switch (v.Kind)
            {
                case JKind.Array when isListValue && v.Items!.Count > 0:
                    Raw("[\n");
                    for (int i = 0; i < v.Items.Count; i++)
                    {
                        Indent(indent + 2);
                        Value(v.Items[i], indent + 2, false);
                        Raw(i < v.Items.Count - 1 ? ",\n" : "\n");
                    }
                    Indent(indent);
                    Raw("]");
                    return;
                case JKind.Object when HasBlockList(v):
                    Raw("{\n");
                    for (int i = 0; i < v.Props!.Count; i++)
                    {
                        var kv = v.Props[i];
                        Indent(indent + 2);
                        Key(kv.Key);
                        Value(kv.Value, indent + 2, IsListKey(kv.Key));
                        Raw(i < v.Props.Count - 1 ? ",\n" : "\n");
                    }
                    Indent(indent);
                    Raw("}");
                    return;
                default:
                    Inline(v);
                    return;
            }
        }

        private void Inline(JNode v)
        {
            switch (v.Kind)
            {
                case JKind.Array:
                    Raw("[");
                    for (int i = 0; i < v.Items!.Count; i++)
                    {
                        if (i > 0) Raw(", ");
                        Inline(v.Items[i]);
                    }
                    Raw("]");
                    break;
                case JKind.Object:
                    if (v.Props!.Count == 0) { Raw("{}"); break; }
                    Raw("{ ");
                    for (int i = 0; i < v.Props.Count; i++)
                    {
                        if (i > 0) Raw(", ");
                        Key(v.Props[i].Key);
                        Inline(v.Props[i].Value);
                    }
                    Raw(" }");
                    break;
                default: Scalar(v); break;
            }
        }
    }

    /// <summary>
    /// Escapes only what JSON requires (quote, backslash, control characters), so text in any language
    /// is written as the designer typed it and a saved file reads the same.
    /// </summary>
    private sealed class MinimalEscapes : JavaScriptEncoder
    {
        public static readonly MinimalEscapes Instance = new();

        public override int MaxOutputCharactersPerInputCharacter => 6;

        public override bool WillEncode(int unicodeScalar) => unicodeScalar < 0x20 || unicodeScalar == '"' || unicodeScalar == '\\';

        public override unsafe int FindFirstCharacterToEncode(char* text, int textLength)
        {
            for (int i = 0; i < textLength; i++)
                if (WillEncode(text[i])) return i;
            return -1;
        }

        public override unsafe bool TryEncodeUnicodeScalar(int unicodeScalar, char* buffer, int bufferLength, out int numberOfCharactersWritten)
        {
            string e = unicodeScalar switch
            {
                '"' => "\\\"",
                '\\' => "\\\\",
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                < 0x20 => "\\u" + unicodeScalar.ToString("x4", System.Globalization.CultureInfo.InvariantCulture),
                _ => char.ConvertFromUtf32(unicodeScalar),
            };
            numberOfCharactersWritten = 0;
            if (e.Length > bufferLength) return false;
            for (int i = 0; i < e.Length; i++) buffer[i] = e[i];
            numberOfCharactersWritten = e.Length;
            return true;
        }
    }
}
