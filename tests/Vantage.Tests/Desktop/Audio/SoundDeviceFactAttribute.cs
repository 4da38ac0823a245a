namespace Vantage.Tests.Desktop.Audio;

/// <summary>A test that records real sound; skipped, with the reason, where that cannot be done.</summary>
public sealed class SoundDeviceFactAttribute : FactAttribute
{
    public SoundDeviceFactAttribute()
    {
        if (SoundRig.WhyNot is { } why) Skip = "no sound recording here: " + why;
    }
}
