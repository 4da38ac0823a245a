namespace Vantage.Core.Sound;

/// <summary>A sound by name; the host synthesises what each name sounds like.</summary>
public sealed record SoundClip(string Name)
{
    public override string ToString() => Name;
}
