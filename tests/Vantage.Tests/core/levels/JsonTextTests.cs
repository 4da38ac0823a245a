
/*
 * Tests JsonText, which parses JSON into a tree of nodes and writes it back. The malformed cases
 * check that a fault becomes one LevelFileException whose message starts with the file name and
 * the line. The other tests check that good text survives a round trip unchanged, and that a
 * repeated key is found in an object with many keys.
 */
namespace Vantage.Tests.Core.Levels;

public class JsonTextTests
{
    public static TheoryData<string, string, int, string> Malformed => new()
    {
        { "leading zero", "{\n \"a\": 01 }", 2, "leading zero" },
        { "lone surrogate", "{\n\n \"a\": \"\\ud800\" }", 3, "not valid text" },
        { "invalid UTF-8", "{ \"a\":\n \"\u00ff\" }", 2, "not valid text" },
        { "trailing comma", "{ \"a\": [1,\n 2,] }", 2, "comma before the closing bracket" },
        { "comment", "{\n// note\n \"a\": 1 }", 2, "comments are not allowed" },
        { "raw newline in a string", "{ \"a\": \"x\ny\" }", 1, "invalid within a JSON string" },
        { "text after the end", "{ \"a\": 1 }\n\n{}", 3, "after a single JSON value" },
        { "empty", "  \n", 2, "holds no JSON value" },
        { "lines after wide characters", "{ \"t\": \"日本語\",\n \"u\": \"ü\",\n \"a\": tru }", 3, "invalid JSON literal" },
        { "too deep", "{ \"a\": " + new string('[', 300) + new string(']', 300) + " }", 1, "nested deeper than 200" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_JSON_names_its_line_in_one_message(string label, string text, int line, string expected)
    {
        byte[] bytes = label == "invalid UTF-8"
            ? System.Text.Encoding.Latin1.GetBytes(text)
            : System.Text.Encoding.UTF8.GetBytes(text);
        var e = Assert.Throws<LevelFileException>(() => JsonText.Parse(bytes, "f.json"));
        Assert.StartsWith($"f.json:{line}: malformed JSON: ", e.Message);
        Assert.Contains(expected, e.Message);
        // The JSON library's own messages end with a LineNumber counted from 0, which would
        // contradict the line given in front.
        Assert.DoesNotContain("LineNumber", e.Message);
        Assert.True(e.Message.IndexOf('\n') < 0, label);
    }

    [Fact]
    public void Text_of_every_kind_is_written_as_typed_and_read_back_the_same()
    {
        // Only what JSON must escape is escaped; accents, scripts and emoji stay as they are.
        const string canonical =
            "{\n" +
            "  \"par\": 3,\n" +
            "  \"objects\": [\n" +
            "    { \"id\": \"q\\\"uote\", \"name\": \"back\\\\slash\\nline\\ttab\\u0001\" },\n" +
            "    { \"id\": \"crème brûlée 日本 😀 <&'+>\", \"position\": [1.5e-7, -0.25, 1E+3] }\n" +
            "  ]\n" +
            "}\n";
        var root = JsonText.Parse(canonical, "f.json");
        Assert.Equal("q\"uote", root.Get("objects")!.Items![0].Get("id")!.Text);
        Assert.Equal("back\\slash\nline\ttab\u0001", root.Get("objects")!.Items![0].Get("name")!.Text);
        // Numbers must keep their spelling too: 1.5e-7 and 1E+3 come back as typed.
        Assert.Equal(canonical, JsonText.Write(root));
        // A byte order mark is read past; the written file has none.
        Assert.Equal(canonical, JsonText.Write(JsonText.Parse("\uFEFF" + canonical, "f.json")));
    }

    [Fact]
    public void A_key_given_twice_is_found_in_large_objects_too()
    {
        var keys = string.Join(",\n", Enumerable.Range(0, 50).Select(i => $"\"k{i}\": {i}"));
        var e = Assert.Throws<LevelFileException>(() => JsonText.Parse("{" + keys + ",\n\"k7\": 0 }", "f.json"));
        Assert.Equal("f.json:51: field 'k7': key given twice", e.Message);
    }
}
