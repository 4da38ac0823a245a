using System.Numerics;
using System.Runtime.InteropServices;

namespace Vantage.Mechanisms;

/// <summary>
/// A shadow caster with four corner markers. Every frame it finds the two corners that bound its
/// outline as the lamp sees it (green; the other two red) and casts a flat shadow strip from the edge
/// between them, 50 units away from the lamp. What it draws is that strip where it falls: on the tops of
/// the blocks under it, at their own height, so a shadow never hangs in the air past the blocks' edges;
/// the strip's material learns where the shadow starts ("ShadowOrigin").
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

    // A block top takes the shadow from a little above the strip down to this far below it.
    private const float Above = 0.05f;
    private const float Below = 1f;
    // Lifted off the top it lies on, so the two never fight for the same pixels.
    private const float Lift = 0.004f;

    private readonly Vector3[] strip = new Vector3[4];
    private readonly List<MeshRenderer> surfaces = new();
    private int surfacesVersion = -1;
    private readonly List<Vector3> shadeVertices = new();
    private readonly List<int> shadeIndices = new();
    private readonly Vector2[] clipA = new Vector2[12];
    private readonly Vector2[] clipB = new Vector2[12];
    private readonly Vector2[] stripOutline = new Vector2[4];
    private Vector2 stripMin, stripMax;

    /// <summary>The strip the caster throws, in world space: the edge's two corners, then each 50 units on along the shadow.</summary>
    public ReadOnlySpan<Vector3> Strip => strip;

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
        // The strip's mesh is only drawn (and a see-through one is not even framed).
        if (Game.Unseen && shadowRender is { layer: Layers.SeeThrough }) return;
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

    /// <summary>
    /// Throws the strip and refills the shadow renderer with the parts of it that lie on block tops, in
    /// the renderer's own frame, so a moved renderer still draws it where the shadow falls.
    /// </summary>
    public void RenderShadowB()
    {
        strip[0] = shadowEdgePosA;
        strip[1] = shadowEdgePosB;
        strip[2] = shadowEdgePosA + shadowDir * ShadowLength;
        strip[3] = shadowEdgePosB + shadowDir * ShadowLength;
        var target = shadowRender;
        var display = target != null ? target.GetComponent<MeshDisplay>() : null;
        if (display == null) return;
        // Where the shadow starts, for a look that fades it out along its length.
        var r = target!.GetComponent<MeshRenderer>();
        if (r != null && r.material != null) r.material.SetVector(OriginProperty, new Vector4(transform.Position, 0f));

        shadeVertices.Clear();
        shadeIndices.Clear();
        // The strip seen from above, wound one way round for the clip.
        stripOutline[0] = Flat(strip[0]);
        stripOutline[1] = Flat(strip[1]);
        stripOutline[2] = Flat(strip[3]);
        stripOutline[3] = Flat(strip[2]);
        stripMin = Vector2.Min(Vector2.Min(stripOutline[0], stripOutline[1]), Vector2.Min(stripOutline[2], stripOutline[3]));
        stripMax = Vector2.Max(Vector2.Max(stripOutline[0], stripOutline[1]), Vector2.Max(stripOutline[2], stripOutline[3]));
        float area = Cross(stripOutline[1] - stripOutline[0], stripOutline[2] - stripOutline[0]);
        if (area < 0f) (stripOutline[1], stripOutline[3]) = (stripOutline[3], stripOutline[1]);
        // A strip with no breadth seen from above (the lamp on the caster, or straight above it) shades nothing.
        if (MathF.Abs(area) > 1e-6f)
        {
            float height = (shadowEdgePosA.Y + shadowEdgePosB.Y) * 0.5f;
            FindSurfaces();
            foreach (var s in surfaces) FallOn(s, target.transform, height);
        }
        display.mesh.Set(CollectionsMarshal.AsSpan(shadeVertices), CollectionsMarshal.AsSpan(shadeIndices));
    }

    // The cubes of the scene, active or not, found again only when objects come or go.
    private void FindSurfaces()
    {
        int version = Scene.StructureVersion;
        if (version == surfacesVersion) return;
        surfacesVersion = version;
        surfaces.Clear();
        var all = new Scene.AllComponents<MeshRenderer>(surfaces);
        Hierarchy.Walk(Scene, ObjectFilter.All, ref all);
        surfaces.RemoveAll(r => r.mesh != BuiltinMesh.Cube || r.transform.IsChildOf(transform));
    }

    /// <summary>Adds the part of the strip that lies on this block's top, if the block is one the shadow can fall on.</summary>
    private void FallOn(MeshRenderer block, Transform into, float height)
    {
        if (!block.visible || block.mesh != BuiltinMesh.Cube || block.gameObject.layer == Layers.SeeThrough) return;
        var bt = block.transform;
        // Not on the shadow itself, nor on what is hidden.
        if (bt == into || !block.gameObject.ActiveInHierarchy) return;
        var m = bt.RenderMatrix;
        var x = new Vector3(m.M11, m.M12, m.M13);
        var y = new Vector3(m.M21, m.M22, m.M23);
        var z = new Vector3(m.M31, m.M32, m.M33);
        // The face looking up: the one of the three axes that stands upright, on its upper side.
        Vector3 up, u, v;
        if (Upright(y)) (up, u, v) = (y, x, z);
        else if (Upright(x)) (up, u, v) = (x, y, z);
        else if (Upright(z)) (up, u, v) = (z, x, y);
        else return;
        var top = m.Translation + up * (0.5f * MathF.Sign(up.Y));
        if (top.Y > height + Above || top.Y < height - Below) return;

        var c = Flat(top);
        var hu = Flat(u) * 0.5f;
        var hv = Flat(v) * 0.5f;
        // Most blocks lie well clear of the strip: a look at its bounds settles them.
        var reach = Vector2.Abs(hu) + Vector2.Abs(hv);
        if (c.X + reach.X < stripMin.X || c.X - reach.X > stripMax.X || c.Y + reach.Y < stripMin.Y || c.Y - reach.Y > stripMax.Y) return;
        clipA[0] = c - hu - hv;
        clipA[1] = c + hu - hv;
        clipA[2] = c + hu + hv;
        clipA[3] = c - hu + hv;
        int count = ClipToStrip(4);
        if (count < 3) return;
        int first = shadeVertices.Count;
        float y0 = top.Y + Lift;
        for (int i = 0; i < count; i++) shadeVertices.Add(into.InverseTransformPoint(new Vector3(clipA[i].X, y0, clipA[i].Y)));
        for (int i = 1; i + 1 < count; i++)
        {
            shadeIndices.Add(first);
            shadeIndices.Add(first + i);
            shadeIndices.Add(first + i + 1);
        }
    }

    private static bool Upright(Vector3 axis)
    {
        float len = axis.Length();
        return len > 1e-5f && MathF.Abs(axis.Y) > 0.999f * len;
    }

    /// <summary>Cuts the polygon in <see cref="clipA"/> to the strip's outline, edge by edge; the result is left in <see cref="clipA"/>.</summary>
    private int ClipToStrip(int count)
    {
        var src = clipA;
        var dst = clipB;
        for (int e = 0; e < 4 && count > 0; e++)
        {
            var a = stripOutline[e];
            var b = stripOutline[(e + 1) % 4];
            int n = 0;
            for (int i = 0; i < count; i++)
            {
                var p = src[i];
                var q = src[(i + 1) % count];
                float sp = Cross(b - a, p - a), sq = Cross(b - a, q - a);
                if (sp >= 0f) dst[n++] = p;
                if ((sp >= 0f) != (sq >= 0f)) dst[n++] = p + (q - p) * (sp / (sp - sq));
            }
            count = n;
            (src, dst) = (dst, src);
        }
        if (!ReferenceEquals(src, clipA)) Array.Copy(src, clipA, count);
        return count;
    }

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    protected internal override void OnDrawGizmos(Gizmos gizmos)
    {
        gizmos.Colour = Colour.Red;
        gizmos.DrawSphere(shadowEdgePosA, 0.5f);
        gizmos.DrawSphere(shadowEdgePosB, 0.5f);
    }
}
