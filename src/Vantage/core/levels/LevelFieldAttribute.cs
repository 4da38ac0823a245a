namespace Vantage.Core.Levels;

/// <summary>A non-public field that level files may set.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class LevelFieldAttribute : Attribute { }

/// <summary>A public field that level files never set (computed, or kept out of the files).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotInLevelAttribute : Attribute { }
