namespace Vantage.Core.Animation;

/// <summary>
/// A clip: its length, whether it loops, the events that call an operation by name at a moment, and
/// the curves it writes into render data while it plays.
/// </summary>
public sealed class AnimationClip
{
    public readonly record struct Event(float Time, string Method);

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    public IReadOnlyList<Event> Events { get; }
    public IReadOnlyList<ClipCurve> Curves { get; init; } = Array.Empty<ClipCurve>();

    public AnimationClip(string name, float length, bool loop, params Event[] events)
    {
        if (!(length > 0f)) throw new ArgumentOutOfRangeException(nameof(length));
        Name = name;
        Length = length;
        Loop = loop;
        Events = events;
    }
}
