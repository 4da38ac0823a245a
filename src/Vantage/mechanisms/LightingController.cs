namespace Vantage.Mechanisms;

/// <summary>A switch on a lamp or below it: a tap turns the lamp, shakes the switch and re-checks the roads.</summary>
public sealed class LightingController : Behaviour, IControl
{
    public const float ShakeSeconds = 0.25f;

    public void OnClick()
    {
        Game.Events.RaiseTapped(GameEvents.TapKind.Lamp);
        var lamp = GetComponentInParent<LightingRoot>();
        if (lamp != null) lamp.ChangeRotation();
        // An offset over the scale: quick taps never leave the switch grown.
        if (created) Tweens.ShakeScale(transform, ShakeSeconds, 1f, 4, 90f, true);
        // In the tap's frame, while the lamp's turn has only begun; the bridges follow it frame by frame.
        Game.Events.RaiseRoadsChanged(GameEvents.RoadCheck.EveryArea);
    }
}
