/*
 * Carries plain mutable values with no change notification, so a reader sees whatever was assigned
 * last.
 */
namespace Vantage.Editor;

/// <summary>What the editor's interface shows, gathered each frame.</summary>
internal sealed class LevelEditorState
{
    public string Title = "";
    public string ChapterName = "";
    public string Help = "";
    public string Status = "";
    public string CheckLine = "";
    public bool CanUndo, CanRedo, HasSolution, Dirty;
    public LevelKind Kind;
    public PaletteItem Tool = Palette.Select;
    public readonly Dictionary<int, PaletteItem> ByKey = new();

    /// <summary>
    /// Gives null for a key with no entry in ByKey, where the indexer would throw.
    /// </summary>
    public PaletteItem? ItemFor(int key) => ByKey.TryGetValue(key, out var i) ? i : null;
}
