namespace Vantage.Core.Animation;

/// <summary>A clip: its length, whether it loops, and the events that call an operation by name at a moment.</summary>
public sealed class AnimationClip
{
    public readonly record struct Event(float Time, string Method);

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    public IReadOnlyList<Event> Events { get; }

    public AnimationClip(string name, float length, bool loop, params Event[] events)
    {
        if (!(length > 0f)) throw new ArgumentOutOfRangeException(nameof(length));
        Name = name;
        Length = length;
        Loop = loop;
        Events = events;
    }
}
