namespace Vantage.Flow;

/// <summary>Whose rules say where a player's files go.</summary>
public enum UserPlatform
{
    /// <summary>Linux and the other desktops that follow the XDG base directories.</summary>
    Xdg,
    Windows,
    MacOS,
}
