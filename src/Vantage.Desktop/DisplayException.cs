namespace Vantage.Desktop;

/// <summary>No window can be opened here (no display, or one that does not answer): one message, exit code 2.</summary>
public sealed class DisplayException : Exception
{
    public DisplayException(string message) : base(message) { }
}
