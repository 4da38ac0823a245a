using System.Numerics;
using Vantage.Roads;

namespace Vantage.Mechanisms;

/// <summary>
/// Feeds the mirror's shaders every frame: on the objects seen in the mirror and on the characters the
/// band the mirror covers across the view ("PosA" to "PosB", about the mirror's place "MirrorCentre"),
/// how high its glass reaches ("MirrorTop", "MirrorBottom", measured where the view meets the mirror's
/// plane, "MirrorNormal"), and on the rabbit and the cat which side of the mirror's plane each stands
/// ("InMirrorFloat"). What is in the mirror shows only through the glass: cut at its sides, its top
/// and its foot.
/// </summary>
public sealed class MirrorRoot : Behaviour
{
    public const string PosAProperty = "PosA";
    public const string PosBProperty = "PosB";
    public const string InMirrorProperty = "InMirrorFloat";
    public const string CentreProperty = "MirrorCentre";
    public const string TopProperty = "MirrorTop";
    public const string BottomProperty = "MirrorBottom";
    public const string NormalProperty = "MirrorNormal";

    // With no glass named, the band has no top or foot.
    private const float Open = 1000f;

    public GameObject?[] objectsInMirror = Array.Empty<GameObject?>();
    [NotInLevel] public float posA;
    [NotInLevel] public float posB;
    public float mirrorWidth = 1f;
    [NotInLevel] public float angleDot;
    private Rabbit? rabbit;
    public MeshRenderer? rabbitRender;

    /// <summary>The cat's renderer, cut to the band like the rabbit's once it has gone through the mirror.</summary>
    public MeshRenderer? catRender;

    /// <summary>The mirror's glass: its top and foot bound the band.</summary>
    public GameObject? pane;

    [NotInLevel] public float bandTop = Open;
    [NotInLevel] public float bandBottom = -Open;

    private Material[] materials = Array.Empty<Material>();
    private bool wroteGlass;
    private float lastTop, lastBottom;
    private Vector4 lastNormal;

    internal IReadOnlyList<Material> Materials => materials;

    protected internal override void OnCreate()
    {
        rabbit = FindFirst<Rabbit>();
        var renderers = new List<MeshRenderer>();
        foreach (var o in objectsInMirror ?? Array.Empty<GameObject?>())
        {
            var r = o != null ? o.GetComponent<MeshRenderer>() : null;
            if (r != null) renderers.Add(r);
        }
        // The characters' shaders need the band too, to cut them to the mirror once they have gone through.
        if (rabbitRender != null) renderers.Add(rabbitRender);
        if (catRender != null) renderers.Add(catRender);
        materials = OwnMaterials.Give(renderers);
    }

    protected internal override void OnFrame()
    {
        var cam = Game.MainCamera;
        var m = transform.Forward;
        var view = cam != null ? cam.transform.Forward : -Mathx.Up;
        var c = Mathx.Normalize(new Vector3(view.X, 0f, view.Z));
        float dot = Vector3.Dot(c, m);
        angleDot = dot > 0f ? dot : 0f;
        posA = -0.5f * mirrorWidth * angleDot;
        posB = 0.5f * mirrorWidth * angleDot;
        MeasureGlass();

        var centre = new Vector4(transform.Position, 0f);
        var normal = new Vector4(m, 0f);
        // The glass's reach changes only while the mirror moves: written again only then.
        bool glassMoved = !wroteGlass || bandTop != lastTop || bandBottom != lastBottom || normal != lastNormal;
        foreach (var mat in materials)
        {
            mat.SetFloat(PosAProperty, posA);
            mat.SetFloat(PosBProperty, posB);
            mat.SetVector(CentreProperty, centre);
            if (!glassMoved) continue;
            mat.SetFloat(TopProperty, bandTop);
            mat.SetFloat(BottomProperty, bandBottom);
            mat.SetVector(NormalProperty, normal);
        }
        (wroteGlass, lastTop, lastBottom, lastNormal) = (true, bandTop, bandBottom, normal);

        var r = rabbit;
        if (r != null && rabbitRender != null) MarkSide(rabbitRender, r.transform.Position, m);
        if (catRender != null) MarkSide(catRender, catRender.transform.Position, m);
    }

    private void MarkSide(MeshRenderer render, Vector3 at, Vector3 m)
    {
        float d = Vector3.Dot(m, transform.Position - at);
        render.material.SetFloat(InMirrorProperty, d > 0f ? 0f : 1f);
    }

    // The glass's highest and lowest points, as drawn.
    private void MeasureGlass()
    {
        var glass = pane;
        if (glass == null)
        {
            bandTop = Open;
            bandBottom = -Open;
            return;
        }
        var w = glass.transform.RenderMatrix;
        float half = 0.5f * (MathF.Abs(w.M12) + MathF.Abs(w.M22) + MathF.Abs(w.M32));
        bandTop = w.M42 + half;
        bandBottom = w.M42 - half;
    }
}
