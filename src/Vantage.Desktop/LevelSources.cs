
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

    /// <summary>A single level file as a one-scene source, checked now and read again if it changes.</summary>
    public static ILevelSource OpenFile(string path)
    {
        if (!File.Exists(path) && !Directory.Exists(path)) throw new CliException($"no such level file: {path}");
        try
        {
            var lib = LevelLibrary.ForFile(path);
            lib.CheckAll();
            return lib;
        }
        catch (LevelFileException ex)
        {
            throw new CliException(ex.Message);
        }
    }

    public static LevelDocument OpenDocument(string path)
    {
        if (!File.Exists(path) && !Directory.Exists(path)) throw new CliException($"no such level file: {path}");
        try
        {
            return LevelLibrary.LoadFile(path);
        }
        catch (LevelFileException ex)
        {
            throw new CliException(ex.Message);
        }
    }
}
