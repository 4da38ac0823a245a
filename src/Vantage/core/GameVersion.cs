using System.Reflection;

namespace Vantage.Core;

/// <summary>The game's version as the build stamped it (the project's one version property).</summary>
public static class GameVersion
{
    /// <summary>"1.2.0", or "unknown" for a build without one.</summary>
    public static string Text { get; } =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(GameVersion).Assembly.GetName().Version?.ToString(3)
        ?? "unknown";
}
