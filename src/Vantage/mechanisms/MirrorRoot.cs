using System.Numerics;
using Vantage.Roads;

namespace Vantage.Mechanisms;

/// <summary>
/// Feeds the mirror's shaders every frame: on the objects seen in the mirror and on the rabbit the band
/// the mirror covers across the view ("PosA" to "PosB", about the mirror's place "MirrorCentre"), and
/// on the rabbit which side of the mirror's plane it stands ("InMirrorFloat").
/// </summary>
public sealed class MirrorRoot : Behaviour
{
    public const string PosAProperty = "PosA";
    public const string PosBProperty = "PosB";
    public const string InMirrorProperty = "InMirrorFloat";
    public const string CentreProperty = "MirrorCentre";

    public GameObject?[] objectsInMirror = Array.Empty<GameObject?>();
    [NotInLevel] public float posA;
    [NotInLevel] public float posB;
    public float mirrorWidth = 1f;
    [NotInLevel] public float angleDot;
    private Rabbit? rabbit;
    public MeshRenderer? rabbitRender;

    private Material[] materials = Array.Empty<Material>();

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
        if (rabbitRender != null) renderers.Add(rabbitRender);
        // The rabbit's shader needs the band too, to cut it to the mirror once it has gone through.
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

        var centre = new Vector4(transform.Position, 0f);
        foreach (var mat in materials)
        {
            mat.SetFloat(PosAProperty, posA);
            mat.SetFloat(PosBProperty, posB);
            mat.SetVector(CentreProperty, centre);
        }

        var r = rabbit;
        var render = rabbitRender;
        if (r == null || render == null) return;
        float d = Vector3.Dot(m, transform.Position - r.transform.Position);
        render.material.SetFloat(InMirrorProperty, d > 0f ? 0f : 1f);
    }
}
