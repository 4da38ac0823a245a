using System;

namespace Vantage.Desktop.Audio;

/// <summary>
/// Chooses which of a clip's voices plays the next one-shot: the first idle voice from the
/// turn onward, or, when all are busy, the voice whose turn it is (the one started longest ago).
/// </summary>
public sealed class VoiceRing
{
    readonly int _count;
    int _next;

    public VoiceRing(int count)
    {
        if (count < 1) throw new ArgumentOutOfRangeException(nameof(count), "a clip needs at least one voice");
        _count = count;
    }

    public int Count => _count;

    /// <param name="busy">Whether voice i is still sounding.</param>
    public int Pick<TState>(TState state, Func<TState, int, bool> busy)
    {
        int pick = _next;
        for (int k = 0; k < _count; k++)
        {
            int i = (_next + k) % _count;
            if (!busy(state, i)) { pick = i; break; }
        }
        _next = (pick + 1) % _count;
        return pick;
    }
}
