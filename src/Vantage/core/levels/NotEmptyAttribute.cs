namespace Vantage.Core.Levels;

/// <summary>A text or list field that a level file may not give as empty: the game has nothing to do with "" or [].</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotEmptyAttribute : Attribute { }
