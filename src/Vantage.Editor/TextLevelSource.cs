using System.Text;

namespace Vantage.Editor;

/// <summary>
/// One level held as text (the editor's, not yet saved) as a source of one scene, checked when it is
/// made; its templates and records come from the campaign's content folder. Without the menu it plays
/// as the editor's view, a solver's search or a ghost: the level alone, with no menu, hints or music.
/// </summary>
public sealed class TextLevelSource : ILevelSource
{
    private readonly LevelLibrary library;
    private readonly string path;
    private readonly byte[] bytes;
    private LevelDocument? parsed;

    /// <param name="withMenu">False leaves out the objects made from the menu's template ("loader").</param>
    public TextLevelSource(string text, string path, string contentDirectory, bool withMenu)
    {
        this.path = Path.GetFullPath(path);
        library = LevelLibrary.ForLevelIn(this.path, contentDirectory);
        bytes = withMenu ? Encoding.UTF8.GetBytes(text) : WithoutMenu(text, this.path);
        parsed = LevelDocument.Parse(library, this.path, bytes, default);
    }

    public const string MenuTemplate = "loader";

    public int Count => 1;

    public string NameOf(int index) => Path.GetFileNameWithoutExtension(path);

    public string? ContentFolder => library.ContentDirectory;

    public int? ParOf(int index) => Document().Par;

    public void Build(int index, Scene scene) => Document().Build(scene);

    public Action<Scene> Prepare(int index)
    {
        var doc = Document();
        return doc.Build;
    }

    // Each build parses afresh: a level document remembers the one scene it last built.
    private LevelDocument Document()
    {
        var d = parsed ?? LevelDocument.Parse(library, path, bytes, default);
        parsed = null;
        return d;
    }

    private static byte[] WithoutMenu(string text, string path)
    {
        var root = JsonText.Parse(text, path);
        var list = root.Get("objects");
        list?.Items?.RemoveAll(o => o.IsObject && o.Get("template") is { Kind: JKind.String } t && t.Text == MenuTemplate);
        return JsonText.WriteBytes(root);
    }
}
