using System.Numerics;

namespace Vantage.Roads;

/// <summary>
/// Feeds the range cubes' shader: a point that trails the rabbit, the view direction and a radius, on
/// each cube's own material. The trailing point lives only in the materials.
/// </summary>
public sealed class RangeRenderManager : Behaviour
{
    public const string CharacterProperty = "Vector3_Character";
    public const string CameraProperty = "Vector_Cam";
    public const string RadiusProperty = "Radius";
    public const float Smoothing = 0.05f;

    public GameObject?[] rangeCubes = Array.Empty<GameObject?>();
    public float renderRadius = 2f;
    private Rabbit? rabbit;

    // One entry per material instance: a point read back and written once a frame, however often
    // the list names a cube or however many cubes a copy made to share a material.
    private Material[] materials = Array.Empty<Material>();

    internal IReadOnlyList<Material> Materials => materials;

    protected internal override void OnCreate()
    {
        rabbit = FindFirst<Rabbit>();
        var renderers = new List<MeshRenderer>();
        foreach (var o in rangeCubes ?? Array.Empty<GameObject?>())
        {
            var r = o != null ? o.GetComponent<MeshRenderer>() : null;
            if (r != null) renderers.Add(r);
        }
        // Its own instance for each cube, so each eases its own point.
        materials = OwnMaterials.Give(renderers);
        var cam = Game.MainCamera;
        var view = cam != null ? cam.transform.Forward : -Mathx.Up;
        foreach (var m in materials)
        {
            if (rabbit != null) m.SetVector(CharacterProperty, new Vector4(rabbit.transform.Position, 0f));
            m.SetVector(CameraProperty, new Vector4(view, 0f));
            m.SetFloat(RadiusProperty, renderRadius);
        }
    }

    protected internal override void OnFrame()
    {
        var cam = Game.MainCamera;
        bool hasRabbit = rabbit != null;
        var target = hasRabbit ? rabbit!.transform.Position : default;
        foreach (var m in materials)
        {
            if (hasRabbit)
            {
                var v = m.GetVector(CharacterProperty);
                var c = new Vector3(v.X, v.Y, v.Z);
                c += (target - c) * Smoothing;
                m.SetVector(CharacterProperty, new Vector4(c, 0f));
            }
            if (cam != null) m.SetVector(CameraProperty, new Vector4(cam.transform.Forward, 0f));
            m.SetFloat(RadiusProperty, renderRadius);
        }
    }
}
