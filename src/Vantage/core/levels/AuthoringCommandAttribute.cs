namespace Vantage.Core.Levels;

/// <summary>Marks a parameterless public operation of a component as an authoring command with a label; its results are saved into the level.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class AuthoringCommandAttribute : Attribute
{
    public AuthoringCommandAttribute(string label) { Label = label; }

    public string Label { get; }
}
