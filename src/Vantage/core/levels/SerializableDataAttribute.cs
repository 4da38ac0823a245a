namespace Vantage.Core.Levels;

/// <summary>Marks a class whose instances are owned data: copied with their component and stored inline in level files.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct)]
public sealed class SerializableDataAttribute : Attribute { }
