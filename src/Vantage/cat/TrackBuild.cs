using System.Numerics;
using Vantage.Grids;

namespace Vantage.Cat;

/// <summary>What the ring and spiral builders share: the template check and the face markers they draw.</summary>
internal static class TrackBuild
{
    public static void RequireTemplate(GameObject? template, string track)
    {
        if (template == null)
            throw new InvalidOperationException($"the {track} has no template block (cubePrefab); nothing was built or removed");
        if (template.GetComponent<PathNode>() == null)
            throw new InvalidOperationException($"the {track}'s template block '{template.name}' has no PathNode, so the cat could not walk it; nothing was built or removed");
    }

    // A sphere on the face the cat would stand on and a line out to a unit from the centre.
    public static void DrawFace(Gizmos gizmos, Transform block, float side)
    {
        var c = block.Position;
        var up = block.Up * side;
        gizmos.DrawSphere(c + up * 0.5f, 0.1f);
        gizmos.DrawLine(c + up * 0.5f, c + up);
    }
}
