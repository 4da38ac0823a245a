namespace Vantage.Core.Levels;

/// <summary>An authoring command that cannot run: no such object, or no component offers the label.</summary>
public sealed class AuthoringException : Exception
{
    public AuthoringException(string message) : base(message) { }
}
