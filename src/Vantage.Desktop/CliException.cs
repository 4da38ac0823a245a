namespace Vantage.Desktop;

/// <summary>Bad arguments or input files: one clear message, and the program exits with 2.</summary>
public sealed class CliException : Exception
{
    public CliException(string message) : base(message) { }
}
