using System.Numerics;

namespace Vantage.Editor;

/// <summary>
/// Where a click in the editor's view lands: on a face of an object of the level (by its id), or on
/// the floor under the level. <see cref="NewBlock"/> is where a block added by that click goes.
/// </summary>
/// <param name="OnId">The object clicked, by the id the level gives it; null on the floor.</param>
/// <param name="OnPosition">Its world position (on the floor, the cell's).</param>
/// <param name="Normal">The face clicked, along one of the object's axes (up on the floor).</param>
public readonly record struct Placement(string? OnId, Vector3 OnPosition, Vector3 NewBlock, Vector3 Normal)
{
    public bool OnFloor => OnId is null;

    /// <summary>Where something standing on the clicked block stands: the middle of its top face.</summary>
    public Vector3 Stand => OnPosition + new Vector3(0f, 0.5f, 0f);
}
