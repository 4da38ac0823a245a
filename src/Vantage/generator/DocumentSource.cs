using System.Text;

namespace Vantage.Generator;

/// <summary>
/// One level held as text, read and checked by the game's own level reader with the templates and
/// records of a content folder: how a generated level is played before (or without) being written out.
/// </summary>
public sealed class DocumentSource : ILevelSource
{
    public DocumentSource(LevelLibrary library, string name, string json)
    {
        Library = library;
        Name = name;
        Json = json;
        // A name inside the content folder, so messages read as the campaign's do; nothing is written there.
        Document = LevelDocument.Parse(library, Path.Combine(library.ContentDirectory, name + ".json"), Encoding.UTF8.GetBytes(json), default);
    }

    public LevelLibrary Library { get; }

    public string Name { get; }

    public string Json { get; }

    public LevelDocument Document { get; }

    public int Count => 1;

    public string NameOf(int index) => Name;

    public void Build(int index, Scene scene) => Document.BuildShared(scene);

    public Action<Scene> Prepare(int index) => Document.BuildShared;

    public int? ParOf(int index) => Document.Par;

    public string? ContentFolder => Library.ContentDirectory;

    /// <summary>A silent game of its own at the start of the level, as the solver loads one.</summary>
    public Game Load()
    {
        var game = new Game(SilentSound.Instance);
        game.Log.Sink = null;
        game.Scenes.Source = this;
        game.Scenes.LoadNow(0);
        return game;
    }
}
