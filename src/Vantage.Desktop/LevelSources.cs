
namespace Vantage.Desktop;

/// <summary>Where the program's levels come from: the content directory, or one level file.</summary>
public static class LevelSources
{
    /// <summary>The game's level order from the content directory.</summary>
    public static LevelLibrary OpenLibrary(string? contentDirectory = null)
    {
        var dir = contentDirectory ?? LevelLibrary.FindContentDirectory()
            ?? throw new CliException($"no content directory found (a folder \"content\" with {LevelLibrary.OrderFileName}, above the program or the working directory)");
        try
        {
            return LevelLibrary.Open(dir);
        }
        catch (LevelFileException ex)
        {
            throw new CliException(ex.Message);
        }
    }

    /// <summary>
    /// The levels a game plays, every one read and checked before the first frame: the level file
    /// given, or the whole level order of the content directory. Faults are bad input.
    /// </summary>
    public static ILevelSource OpenChecked(string? file, string? contentDirectory = null)
    {
        if (file is not null) return OpenFile(file);
        var source = OpenLibrary(contentDirectory);
        try
        {
            source.CheckAll();
        }
        catch (LevelFileException ex)
        {
            throw new CliException(ex.Message);
        }
        return source;
    }

    /// <summary>A single level file as a one-scene source.</summary>
    public static ILevelSource OpenFile(string path) => new SingleFile(OpenDocument(path));

    public static LevelDocument OpenDocument(string path)
    {
        if (!File.Exists(path)) throw new CliException($"no such level file: {path}");
        try
        {
            return LevelLibrary.LoadFile(path);
        }
        catch (LevelFileException ex)
        {
            throw new CliException(ex.Message);
        }
    }

    private sealed class SingleFile : ILevelSource
    {
        private readonly LevelDocument doc;

        public SingleFile(LevelDocument doc) => this.doc = doc;

        public int Count => 1;

        public string NameOf(int index) => Path.GetFileNameWithoutExtension(doc.Path);

        public void Build(int index, Scene scene) => doc.Build(scene);

        public int? ParOf(int index) => doc.Par;
    }
}
