namespace Vantage.Core.Levels;

/// <summary>
/// A shared data record kept in its own file and named by levels; one instance per file for the
/// whole run, so a change made in one level is seen by every level that names the same file.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class DataAssetAttribute : Attribute { }
