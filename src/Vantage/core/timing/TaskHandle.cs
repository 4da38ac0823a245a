namespace Vantage.Core.Timing;

/// <summary>A running delayed task; stopping it is safe at any time.</summary>
public sealed class TaskHandle
{
    internal bool stopped;
    internal bool finished;

    public bool IsRunning => !stopped && !finished;

    public void Stop() => stopped = true;
}
