
namespace Vantage.Desktop;

/// <summary>Where the program's levels come from: the content directory, or one level file.</summary>
public static class LevelSources
{
    /// <summary>The game's level order from the content directory.</summary>
    public static ILevelSource OpenLibrary()
    {
        var dir = LevelLibrary.FindContentDirectory()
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
    }
}
