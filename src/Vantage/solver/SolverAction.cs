using System.Globalization;
using System.Numerics;

namespace Vantage.Solver;

/// <summary>One thing a player can do between two settled states of a level.</summary>
public sealed class SolverAction
{
    public enum ActionKind { Tap, Turn, Pose, Wait }

    /// <summary>The way a turn goes: the direction of the drag that makes it.</summary>
    public enum TurnWay { None, Left, Right, Up, Down }

    private SolverAction(ActionKind kind) { Kind = kind; }

    public ActionKind Kind { get; }

    /// <summary>The object tapped (taps only).</summary>
    public string? TargetId { get; private init; }

    /// <summary>Its place in the scene's hierarchy order, for objects that have no id.</summary>
    public int TargetIndex { get; private init; } = -1;

    /// <summary>The screen point of the tap, for objects that have no id.</summary>
    public Vector2 Point { get; private init; }

    public TurnWay Way { get; private init; }

    /// <summary>A key that makes the turn or the pose switch, when the level allows it; else the turn is a drag.</summary>
    public Key Key { get; private init; }

    public static SolverAction Tap(GameObject target, int index, Vector2 point)
        => new(ActionKind.Tap) { TargetId = target.id, TargetIndex = index, Point = point };

    public static SolverAction Turn(TurnWay way, Key key) => new(ActionKind.Turn) { Way = way, Key = key };

    public static SolverAction Pose() => new(ActionKind.Pose) { Key = Key.Space };

    public static SolverAction Wait() => new(ActionKind.Wait);

    /// <summary>The play script line that does this at <paramref name="seconds"/> from the level's start.</summary>
    public string ScriptLine(double seconds)
    {
        // Rounded down: a script player feeds a line in the first frame whose time has reached it, and a
        // time rounded up past the frame the search used would come a frame late (enough to miss a
        // timed join). Frames are far longer than the last digit.
        string t = (Math.Floor(seconds * 10000 + 1e-6) / 10000).ToString("0.####", CultureInfo.InvariantCulture);
        return Kind switch
        {
            ActionKind.Tap when TargetId is not null => $"{t} tap {TargetId}",
            ActionKind.Tap => string.Create(CultureInfo.InvariantCulture, $"{t} touch {Point.X:0.##} {Point.Y:0.##}"),
            ActionKind.Turn or ActionKind.Pose when Key != Key.None => $"{t} key {Key}",
            ActionKind.Turn => $"{t} swipe {Way.ToString().ToLowerInvariant()}",
            _ => $"# {t} wait",
        };
    }

    /// <summary>The one-line script that does this now (its time is counted from the moment it is fed).</summary>
    internal PlayScript Script() => PlayScript.Parse(Kind == ActionKind.Wait ? "" : ScriptLine(0));

    public override string ToString() => Kind switch
    {
        ActionKind.Tap => "tap " + (TargetId ?? $"#{TargetIndex}"),
        ActionKind.Turn => Key != Key.None ? $"key {Key}" : $"swipe {Way.ToString().ToLowerInvariant()}",
        ActionKind.Pose => "key Space",
        _ => "wait",
    };
}
