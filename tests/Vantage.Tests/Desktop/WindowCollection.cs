namespace Vantage.Tests.Desktop;

/// <summary>Window tests run one at a time: one window per process, and one clicked program at a time.</summary>
[CollectionDefinition("window", DisableParallelization = true)]
public sealed class WindowCollection
{
}
