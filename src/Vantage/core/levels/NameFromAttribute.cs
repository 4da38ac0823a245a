namespace Vantage.Core.Levels;

/// <summary>
/// A text field whose value must be one of a known set of names, given by a static field or property
/// of <paramref name="registry"/> that lists them (so a misspelt name is a load fault, not a silent no-op).
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NameFromAttribute : Attribute
{
    public NameFromAttribute(Type registry, string member)
    {
        Registry = registry;
        Member = member;
    }

    public Type Registry { get; }

    public string Member { get; }
}
