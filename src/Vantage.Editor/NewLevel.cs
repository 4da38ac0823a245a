/*
 * Builds the JSON text of a starting level by joining fixed fragments. The kind selects the stage
 * objects and the hint, and the caller supplies the title. Both strings pass through Quote before
 * they enter the text; nothing is saved here.
 */
namespace Vantage.Editor;

/// <summary>
/// The file a new level starts as: what every campaign level holds before its first block (the menu
/// and sounds, the camera rig in the corner view, the stage of its kind, the title band), in the saved form.
/// </summary>
public static class NewLevel
{
    public const string DefaultTitle = "My level";
    /// <summary>
    /// These ids are spelled out again as literals in Text, so a change here must be made there
    /// too.
    /// </summary>
    public const string TitleId = "title";
    public const string HintId = "hint";
    public const string ChapterNameId = "chapter-name";
    public const string HudId = "hud";

    public static string Text(LevelKind kind, string title)
    {
        // Each branch ends with a comma because the hud object follows. Rabbit adds two objects,
        // Cat one, and both use the id "stage".
        string stage = kind == LevelKind.Cat
            ? "    { \"id\": \"stage\", \"template\": \"stage\" },\n"
            : "    { \"id\": \"stage\", \"template\": \"roadstage\" },\n    { \"id\": \"roads\", \"template\": \"roads\" },\n";
        string hint = kind == LevelKind.Cat ? "Tap a block to walk there." : "Tap a road to hop along it.";
        // Only the lines starting with $ double their braces; in the others a doubled brace would
        // reach the JSON.
        return "{\n  \"objects\": [\n"
            + "    { \"id\": \"loader\", \"template\": \"loader\" },\n"
            + "    {\n      \"id\": \"rig\",\n      \"template\": \"rig\",\n      \"children\": [\n"
            + "        { \"id\": \"camera\", \"tag\": \"MainCamera\", \"position\": [-10, 14.14, -10], \"rotation\": [45, 45, 0], \"components\": { \"Camera\": { \"backgroundTop\": \"#fde4cc\", \"backgroundBottom\": \"#cddcf4\" } } }\n"
            + "      ]\n    },\n"
            + stage
            + "    {\n      \"id\": \"hud\",\n      \"components\": { \"Canvas\": {} },\n      \"children\": [\n"
            + $"        {{ \"id\": \"title\", \"components\": {{ \"UIAnchor\": {{ \"anchor\": [0, 1], \"offset\": [40, -46] }}, \"UIText\": {{ \"text\": {Quote(title)}, \"fontSize\": 40, \"color\": \"#4a3f5c\", \"align\": \"Left\" }} }} }},\n"
            + "        { \"id\": \"chapter-name\", \"components\": { \"UIAnchor\": { \"anchor\": [0, 1], \"offset\": [42, -82] }, \"UIText\": { \"text\": \"\", \"fontSize\": 20, \"color\": \"#7a6f8c\", \"align\": \"Left\" } } },\n"
            + $"        {{ \"id\": \"hint\", \"components\": {{ \"UIAnchor\": {{ \"anchor\": [0.5, 0], \"offset\": [0, 54] }}, \"UIText\": {{ \"text\": {Quote(hint)}, \"fontSize\": 28, \"color\": \"#5d5270\" }} }} }}\n"
            + "      ]\n    }\n  ]\n}\n";
    }

    /// <summary>
    /// Serialize adds the surrounding quotes as well as the escapes, so callers add none: My level
    /// becomes "My level".
    /// </summary>
    private static string Quote(string s) => System.Text.Json.JsonSerializer.Serialize(s);
}
