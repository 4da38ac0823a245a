using System.Numerics;

namespace Vantage.Roads;

/// <summary>
/// The switch of a link between two areas. With conditions it works exactly while every one of them
/// holds, worked out again each frame; without, it keeps the state stored with the level.
/// </summary>
public sealed class Bridge : Behaviour
{
    public enum BridgeEnum { working = 0, notWorking = 1 }

    /// <summary>The least dot product between a watched forward axis and its wanted direction (about 25.84 degrees).</summary>
    public const float DirectionDot = 0.9f;

    /// <summary>The farthest a watched object may stand from its wanted place.</summary>
    public const float PositionReach = 0.5f;

    public BridgeEnum thisBrodgeEnum;
    public Condition[] conditions = Array.Empty<Condition>();
    public PosCondition[] posConditions = Array.Empty<PosCondition>();

    public bool IsWorking => thisBrodgeEnum == BridgeEnum.working;

    protected internal override void OnFrame() => CheckConditions();

    /// <summary>The state from the conditions; a bridge without any keeps its own.</summary>
    public void CheckConditions()
    {
        var dirs = conditions ?? Array.Empty<Condition>();
        var places = posConditions ?? Array.Empty<PosCondition>();
        if (dirs.Length == 0 && places.Length == 0) return;
        var state = BridgeEnum.working;
        for (int i = 0; i < dirs.Length; i++)
            if (!DirectionHolds(dirs[i])) state = BridgeEnum.notWorking;
        for (int i = 0; i < places.Length; i++)
            if (!PositionHolds(places[i])) state = BridgeEnum.notWorking;
        thisBrodgeEnum = state;
    }

    /// <summary>
    /// The object's forward axis against the wanted direction scaled to length 1. A missing object fails,
    /// and so does a zero direction (it normalises to nothing); a comparison with NaN fails too.
    /// </summary>
    public static bool DirectionHolds(in Condition c)
    {
        var o = c.targetGameObject;
        if (!SceneItem.Alive(o)) return false;
        float dot = Vector3.Dot(o.transform.Forward, Mathx.Normalize(c.targetDir));
        return dot >= DirectionDot;
    }

    public static bool PositionHolds(in PosCondition c)
    {
        var o = c.targetGameObject;
        if (!SceneItem.Alive(o)) return false;
        return Vector3.Distance(o.transform.Position, c.targetPos) <= PositionReach;
    }

    /// <summary>Flips the stored state and shows it in the bridge's own colour (green open, red closed).</summary>
    [AuthoringCommand("Change state")]
    public void ChangeState()
    {
        Colour colour;
        if (thisBrodgeEnum == BridgeEnum.notWorking)
        {
            thisBrodgeEnum = BridgeEnum.working;
            colour = new Colour(0f, 1f, 0f, 0.25f);
        }
        else if (thisBrodgeEnum == BridgeEnum.working)
        {
            thisBrodgeEnum = BridgeEnum.notWorking;
            colour = new Colour(1f, 0f, 0f, 0.25f);
        }
        else return;
        var r = GetComponent<MeshRenderer>();
        if (r != null) r.material.color = colour;
    }
}
