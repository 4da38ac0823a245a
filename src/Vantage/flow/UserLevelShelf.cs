namespace Vantage.Flow;

/// <summary>
/// Where this run keeps the player's own levels, and the campaign's content their templates come from.
/// The host of a game in a window sets it; without one the "Your levels" page says levels are made there.
/// </summary>
public sealed class UserLevelShelf : ISessionService
{
    public UserLevelShelf(string? folder, string contentDirectory)
    {
        Folder = folder;
        ContentDirectory = contentDirectory;
    }

    public string? Folder { get; }

    public string ContentDirectory { get; }

    /// <summary>Counts changes the host made to the folder (a level saved in the editor), so the page lists it again.</summary>
    public int Version { get; private set; }

    public void Changed() => Version++;

    /// <summary>
    /// A level file to play (from the page, or dropped on the window): checked first; a fault is shown as
    /// its one line and nothing else changes. True when the level is on its way in.
    /// </summary>
    public bool Play(Game game, string path)
    {
        var lib = UserLevels.Checked(path, ContentDirectory, out var problem);
        if (lib is null)
        {
            game.Log.Write($"not played: {problem}");
            game.Scene.FindFirst<Notice>()?.Show(problem!, Notice.ProblemSeconds);
            return false;
        }
        var loader = LevelManager.Of(game);
        if (loader != null) loader.LoadExtra(lib);
        else game.Scenes.LoadExtra(lib);
        return true;
    }
}
