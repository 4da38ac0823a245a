using Vantage.Core;

namespace Vantage.Desktop;

/// <summary>Where the program's levels come from: the content directory, or one level file.</summary>
public static class LevelSources
{
    /// <summary>The game's level order from the content directory.</summary>
    public static ILevelSource OpenLibrary() =>
        throw new CliException("this build cannot read level files yet; use --demo for the built-in sample");

    /// <summary>A single level file as a one-scene source.</summary>
    public static ILevelSource OpenFile(string path)
    {
        if (!File.Exists(path)) throw new CliException($"no such level file: {path}");
        throw new CliException("this build cannot read level files yet; use --demo for the built-in sample");
    }
}
