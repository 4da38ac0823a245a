using System.Numerics;

namespace Vantage.Mechanisms;

/// <summary>
/// A lamp that turns about the vertical through three headings, one step a tap: 90, 45, 0 and round
/// again. Shadows take the lamp's light from where it stands.
/// </summary>
public sealed class LightingRoot : Behaviour, IControl
{
    public enum LightingRootRotationEnum { Right = 0, RightForward = 1, Forward = 2 }

    public const float TurnSeconds = 0.25f;
    public const float ArcRadius = 1.75f;
    public const int ArcPoints = 19;

    public LineStrip? lineRender;
    public float Yangle;
    public LightingRootRotationEnum thisLightingRootRotationEnum = LightingRootRotationEnum.Right;

    /// <summary>The yaw in degrees that belongs to a heading step (NaN for a value outside the three).</summary>
    public static float YawOf(LightingRootRotationEnum step) => step switch
    {
        LightingRootRotationEnum.Right => 90f,
        LightingRootRotationEnum.RightForward => 45f,
        LightingRootRotationEnum.Forward => 0f,
        _ => float.NaN,
    };

    // A controller on the lamp's own object turns the lamp for the same tap; turning here too would
    // take two steps at once.
    public void OnClick()
    {
        if (GetComponent<LightingController>() != null) return;
        Game.Events.RaiseTapped(GameEvents.TapKind.Lamp);
        ChangeRotation();
    }

    /// <summary>One step of the cycle: the state changes at once, the lamp turns over a quarter second.</summary>
    public void ChangeRotation()
    {
        LightingRootRotationEnum next;
        switch (thisLightingRootRotationEnum)
        {
            case LightingRootRotationEnum.Right: next = LightingRootRotationEnum.RightForward; break;
            case LightingRootRotationEnum.RightForward: next = LightingRootRotationEnum.Forward; break;
            case LightingRootRotationEnum.Forward: next = LightingRootRotationEnum.Right; break;
            default: return;
        }
        thisLightingRootRotationEnum = next;
        var euler = new Vector3(0f, YawOf(next), 0f);
        // While authoring nothing animates: the lamp takes its heading at once.
        if (created) Tweens.Rotate(transform, euler, TurnSeconds);
        else transform.EulerAngles = euler;
    }

    /// <summary>Draws the quarter circle the lamp's light swings through into its line strip.</summary>
    [AuthoringCommand("Render Circle")]
    public void RenderCircle()
    {
        var line = lineRender;
        if (line == null) return;
        line.startWidth = 0.1f;
        line.PositionCount = ArcPoints;
        var p = transform.Position;
        for (int i = 0; i < ArcPoints; i++)
        {
            float t = i * 0.5f * 10f * MathF.PI / 180f + MathF.PI;
            line.SetPosition(i, new Vector3(p.X + ArcRadius * MathF.Cos(t), p.Y, p.Z + ArcRadius * MathF.Sin(t)));
        }
    }
}
