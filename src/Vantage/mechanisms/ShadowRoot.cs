using System.Numerics;

namespace Vantage.Mechanisms;

/// <summary>
/// A shadow caster with four corner markers. Every frame it finds the two corners that bound its
/// outline as the lamp sees it (green; the other two red) and draws a flat shadow strip from the edge
/// between them, 50 units away from the lamp; the strip's material learns where the shadow starts
/// ("ShadowOrigin").
/// </summary>
public sealed class ShadowRoot : Behaviour
{
    public const float ShadowLength = 50f;
    public const string OriginProperty = "ShadowOrigin";

    public GameObject? lightingRoot;
    public GameObject?[] cornerPos = Array.Empty<GameObject?>();
    [NotInLevel] public Vector3 shadowEdgePosA;
    [NotInLevel] public Vector3 shadowEdgePosB;
    [NotInLevel] public Vector3 shadowDir;
    public GameObject? shadowRender;
    public GameObject? targetObject;

    private static readonly int[] StripIndices = { 0, 1, 2, 1, 3, 2 };
    private readonly Vector3[] stripVertices = new Vector3[4];

    protected internal override void OnCreate()
    {
        // The corners are recoloured one by one: each needs a material of its own.
        var renderers = new List<MeshRenderer>();
        foreach (var c in cornerPos ?? Array.Empty<GameObject?>())
        {
            var r = c != null ? c.GetComponent<MeshRenderer>() : null;
            if (r != null) renderers.Add(r);
        }
        OwnMaterials.Give(renderers);
    }

    protected internal override void OnFrame()
    {
        if (!CheckShadowRotation()) return;
        RenderShadowB();
    }

    /// <summary>Picks the outline corners and colours the markers; false (and nothing changed) without a lamp or four corners.</summary>
    public bool CheckShadowRotation()
    {
        var lamp = lightingRoot;
        var corners = cornerPos;
        if (lamp == null || corners == null || corners.Length < 4) return false;
        for (int i = 0; i < 4; i++)
            if (corners[i] == null) return false;

        var s = transform.Position;
        var l = lamp.transform.Position;
        var c0 = corners[0]!.transform.Position;
        var c1 = corners[1]!.transform.Position;
        var c2 = corners[2]!.transform.Position;
        var c3 = corners[3]!.transform.Position;
        var v = s - l;
        float d1 = Vector3.Dot(v, c1 - s);
        float d2 = Vector3.Dot(v, c2 - s);
        if (MathF.Abs(d1) > MathF.Abs(d2))
        {
            Paint(corners, Colour.Green, Colour.Red);
            shadowEdgePosA = c0;
            shadowEdgePosB = c2;
        }
        else
        {
            Paint(corners, Colour.Red, Colour.Green);
            shadowEdgePosA = c1;
            shadowEdgePosB = c3;
        }
        shadowDir = Mathx.Normalize(v);
        return true;
    }

    private static void Paint(GameObject?[] corners, Colour evenPair, Colour oddPair)
    {
        for (int i = 0; i < 4; i++)
        {
            var r = corners[i]!.GetComponent<MeshRenderer>();
            if (r != null && r.material != null) r.material.color = (i & 1) == 0 ? evenPair : oddPair;
        }
    }

    /// <summary>Refills the strip in the shadow renderer's own frame, so a moved renderer still draws it where the shadow falls.</summary>
    public void RenderShadowB()
    {
        var target = shadowRender;
        var display = target != null ? target.GetComponent<MeshDisplay>() : null;
        if (display == null) return;
        var t = target!.transform;
        // Where the shadow starts, for a look that fades it out along its length.
        var r = target.GetComponent<MeshRenderer>();
        if (r != null && r.material != null) r.material.SetVector(OriginProperty, new Vector4(transform.Position, 0f));
        stripVertices[0] = t.InverseTransformPoint(shadowEdgePosA);
        stripVertices[1] = t.InverseTransformPoint(shadowEdgePosB);
        stripVertices[2] = t.InverseTransformPoint(shadowEdgePosA + shadowDir * ShadowLength);
        stripVertices[3] = t.InverseTransformPoint(shadowEdgePosB + shadowDir * ShadowLength);
        display.mesh.Set(stripVertices, StripIndices);
    }

    protected internal override void OnDrawGizmos(Gizmos gizmos)
    {
        gizmos.Colour = Colour.Red;
        gizmos.DrawSphere(shadowEdgePosA, 0.5f);
        gizmos.DrawSphere(shadowEdgePosB, 0.5f);
    }
}
