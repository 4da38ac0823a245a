using System.Numerics;

namespace Vantage.Roads;

/// <summary>A cube the player turns by tapping: between two fixed headings about the vertical, with a pulse; then the roads are re-checked.</summary>
public sealed class ControllerCube : Behaviour, IControl
{
    public enum ControllerCubeEnum { Horizontal = 0, Verticcal = 1 }

    public const float TurnSeconds = 0.25f;

    /// <summary>Heading after a turn into the Horizontal state.</summary>
    public static readonly Vector3 HorizontalEuler = new(0f, -90f, 0f);

    /// <summary>Heading after a turn into the Verticcal state.</summary>
    public static readonly Vector3 VerticalEuler = Vector3.Zero;

    /// <summary>Offered as a slider from 0 to -90 while authoring; nothing reads it.</summary>
    public float Yangle;
    public ControllerCubeEnum thisControllerCubeEnum;

    public void OnClick()
    {
        Game.Events.RaiseTapped(GameEvents.TapKind.Dial);
        ChangeRotation();
    }

    [AuthoringCommand("ChangeRotation")]
    public void ChangeRotation()
    {
        bool turned = true;
        switch (thisControllerCubeEnum)
        {
            case ControllerCubeEnum.Horizontal:
                thisControllerCubeEnum = ControllerCubeEnum.Verticcal;
                Turn(VerticalEuler);
                break;
            case ControllerCubeEnum.Verticcal:
                thisControllerCubeEnum = ControllerCubeEnum.Horizontal;
                Turn(HorizontalEuler);
                break;
            default:
                turned = false;
                break;
        }
        // A pulse is an offset over the scale, so quick taps never leave the cube grown.
        if (turned && IsPlaying) Tweens.ShakeScale(transform, TurnSeconds, 1f, 10, 90f, true);
        var roads = FindFirst<RoadManager>();
        if (roads != null) roads.CheckAreaRoads();
    }

    // While authoring nothing animates: the cube takes its heading at once.
    private bool IsPlaying => created;

    private void Turn(Vector3 euler)
    {
        if (IsPlaying) Tweens.Rotate(transform, euler, TurnSeconds);
        else transform.EulerAngles = euler;
    }
}
