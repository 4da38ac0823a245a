namespace Vantage.Flow;

/// <summary>One row of the <see cref="SoundTable"/>: the clip the synthesiser makes under a name, and the volume the game plays it at.</summary>
public sealed class SoundEffect
{
    public SoundEffect(string name, float volume)
    {
        Clip = new SoundClip(name);
        Volume = volume;
    }

    public string Name => Clip.Name;

    public SoundClip Clip { get; }

    public float Volume { get; }

    public override string ToString() => Name;
}
