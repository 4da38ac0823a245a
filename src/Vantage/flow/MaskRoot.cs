using Vantage.Core;

namespace Vantage.Flow;

/// <summary>Plays the screen mask's three sounds when its animation asks for them.</summary>
public sealed class MaskRoot : Behaviour
{
    public void FadeInAudio() => throw new NotImplementedException();

    public void TurnAudio() => throw new NotImplementedException();

    public void FadeOutAudio() => throw new NotImplementedException();
}
