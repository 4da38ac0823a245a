namespace Vantage.Tests.Core.Levels;

/// <summary>A component class whose simple name clashes with one of the game's.</summary>
internal static class Clash
{
    internal sealed class Camera : Vantage.Core.Scenes.Component { }
}
