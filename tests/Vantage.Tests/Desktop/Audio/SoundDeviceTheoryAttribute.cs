namespace Vantage.Tests.Desktop.Audio;

/// <summary>A table of cases that record real sound; skipped, with the reason, where that cannot be done.</summary>
public sealed class SoundDeviceTheoryAttribute : TheoryAttribute
{
    public SoundDeviceTheoryAttribute()
    {
        if (SoundRig.WhyNot is { } why) Skip = "no sound recording here: " + why;
    }
}
