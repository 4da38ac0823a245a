namespace Vantage.Flow;

/// <summary>
/// What the player must be told about their own files (progress, settings): short lines waiting for the
/// run's notice, each shown once and in turn. The stores post here before a game exists; the notice
/// takes them when it can show them. The log gets the details (paths, the system's reason).
/// </summary>
public sealed class UserNotices : ISessionService
{
    private readonly Queue<string> waiting = new();
    private readonly HashSet<string> told = new();

    /// <summary>Queues a line; one already told in this run is not told again.</summary>
    public void Post(string text)
    {
        if (told.Add(text)) waiting.Enqueue(text);
    }

    public int Waiting => waiting.Count;

    public bool TryTake(out string text) => waiting.TryDequeue(out text!);

    /// <summary>The run's queue: the one the host gave the game, or a new one.</summary>
    public static UserNotices Of(Game game)
    {
        var n = game.Globals.Get<UserNotices>();
        if (n is not null) return n;
        n = new UserNotices();
        game.Globals.Set(n);
        return n;
    }
}
