using System.Globalization;
using System.Numerics;
using System.Text;

namespace Vantage.Generator;

/// <summary>
/// The pieces every generated level shares, written in the saved form of a level file (one object a
/// line): the loader, the camera rig framed like the campaign's, the caption band with its title and an
/// empty hint line.
/// </summary>
internal sealed class LevelText
{
    // Backdrops the campaign uses: a generated level looks as if it belonged there.
    private static readonly (string Top, string Bottom)[] Backdrops =
    {
        ("#e2f0d9", "#d6d4f2"), ("#dff3ef", "#e9d9f4"), ("#fde4cc", "#cddcf4"), ("#e3f0e0", "#d9d4f0"),
        ("#f3e6f5", "#d6e6ef"), ("#fbe7d3", "#d3e3ee"), ("#f8e3cf", "#d8d9f0"), ("#e4ecfb", "#f3dbe6"),
        ("#fdf0d5", "#d8e6d4"), ("#f3e3f1", "#d2e6e9"), ("#e2f4ee", "#f8eedd"), ("#fff0c9", "#cfe0f0"),
    };

    private readonly StringBuilder sb = new();
    private bool firstObject = true;

    public LevelText(int? par)
    {
        sb.Append("{\n");
        if (par is { } p) sb.Append("  \"par\": ").Append(p.ToString(CultureInfo.InvariantCulture)).Append(",\n");
        sb.Append("  \"objects\": [\n");
        Line("{ \"id\": \"loader\", \"template\": \"loader\" }");
    }

    public static int BackdropCount => Backdrops.Length;

    /// <summary>The rig at the level's middle, holding the corner-view camera and naming the level's ability record.</summary>
    public void Rig(Vector3 centre, string ability, int backdrop, string? stage = "stage", string? startWith = null)
    {
        // A record a gear writes to starts each level as the level was proven from.
        string start = startWith is null ? "" : $", \"AbilityStart\": {{ \"record\": \"{ability}\", {startWith} }}";
        var (top, bottom) = Backdrops[((backdrop % Backdrops.Length) + Backdrops.Length) % Backdrops.Length];
        Raw("    {\n" +
            "      \"id\": \"rig\",\n" +
            "      \"template\": \"rig\",\n" +
            $"      \"position\": {Vec(centre)},\n" +
            $"      \"components\": {{ \"CamRoot\": {{ \"thisCharacterAblity\": \"{ability}\" }}{start} }},\n" +
            "      \"children\": [\n" +
            $"        {{ \"id\": \"camera\", \"tag\": \"MainCamera\", \"position\": [-10, 14.14, -10], \"rotation\": [45, 45, 0], \"components\": {{ \"Camera\": {{ \"orthographicSize\": 5, \"backgroundTop\": \"{top}\", \"backgroundBottom\": \"{bottom}\" }} }} }}\n" +
            "      ]\n" +
            "    }");
        if (stage is not null) Line($"{{ \"id\": \"stage\", \"template\": \"{stage}\" }}");
    }

    /// <summary>One object on a line of its own (its text as the file has it).</summary>
    public void Line(string objectText) => Raw("    " + objectText);

    /// <summary>An object whose text spreads over lines (it has children), already indented.</summary>
    public void Raw(string text)
    {
        if (!firstObject) sb.Append(",\n");
        firstObject = false;
        sb.Append(text);
    }

    /// <summary>The caption band: the level's title at the top left and an empty hint line below.</summary>
    public string Finish(string title, string? tip = null)
    {
        // A gear's tip waits, shrunk to nothing, until the gear is found.
        string tipLine = tip is null ? "" : $",\n        {{ \"id\": \"tip0\", \"scale\": [0, 0, 0], \"components\": {{ \"UIAnchor\": {{ \"anchor\": [0.5, 0], \"offset\": [0, 100] }}, \"UIText\": {{ \"text\": {Quote(tip)}, \"fontSize\": 30, \"color\": \"#8a4a14\" }} }} }}";
        Raw("    {\n" +
            "      \"id\": \"hud\",\n" +
            "      \"components\": { \"Canvas\": {} },\n" +
            "      \"children\": [\n" +
            $"        {{ \"id\": \"title\", \"components\": {{ \"UIAnchor\": {{ \"anchor\": [0, 1], \"offset\": [40, -46] }}, \"UIText\": {{ \"text\": {Quote(title)}, \"fontSize\": 40, \"color\": \"#4a3f5c\", \"align\": \"Left\" }} }} }},\n" +
            "        { \"id\": \"hint\", \"components\": { \"UIAnchor\": { \"anchor\": [0.5, 0], \"offset\": [0, 54] }, \"UIText\": { \"text\": \"\", \"fontSize\": 28, \"color\": \"#5d5270\" } } }" + tipLine + "\n" +
            "      ]\n" +
            "    }");
        sb.Append("\n  ]\n}\n");
        return sb.ToString();
    }

    public static string Num(float v)
    {
        // Whole numbers as whole numbers; the rest to four places, as the campaign writes heights.
        float r = MathF.Round(v, 4);
        if (r == 0f) r = 0f;
        return r.ToString("0.####", CultureInfo.InvariantCulture);
    }

    public static string Vec(Vector3 v) => $"[{Num(v.X)}, {Num(v.Y)}, {Num(v.Z)}]";

    public static string Quote(string s)
    {
        var b = new StringBuilder("\"");
        foreach (char c in s)
        {
            if (c is '"' or '\\') b.Append('\\').Append(c);
            else if (c < ' ') b.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
            else b.Append(c);
        }
        return b.Append('"').ToString();
    }
}
