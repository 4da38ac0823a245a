using System.Numerics;

namespace Vantage.Mechanisms;

/// <summary>
/// Keeps the under-water world where the above-water world's reflection through the water surface
/// falls, and gives every material above and under the water the water's height ("WaterLevel"), each
/// side a little past the surface so the two meet without a gap.
/// </summary>
public sealed class WaterRenderManager : Behaviour
{
    public const string WaterLevelProperty = "WaterLevel";
    public const float Overlap = 0.1f;

    public GameObject? waterLevel;
    public GameObject? aboveWaterRoot;
    public GameObject? underWaterRoot;
    public GameObject? aboveWaterLevels;
    public GameObject? underWaterLevels;
    [NotInLevel] public MeshRenderer[] aboveWaterRenders = Array.Empty<MeshRenderer>();
    [NotInLevel] public MeshRenderer[] underWaterRenders = Array.Empty<MeshRenderer>();

    protected internal override void OnCreate()
    {
        aboveWaterRenders = aboveWaterRoot != null ? aboveWaterRoot.GetComponentsInChildren<MeshRenderer>().ToArray() : Array.Empty<MeshRenderer>();
        underWaterRenders = underWaterRoot != null ? underWaterRoot.GetComponentsInChildren<MeshRenderer>().ToArray() : Array.Empty<MeshRenderer>();
        // Above and under get different values, so no two renderers may share an instance.
        var all = new List<MeshRenderer>(aboveWaterRenders.Length + underWaterRenders.Length);
        all.AddRange(aboveWaterRenders);
        all.AddRange(underWaterRenders);
        OwnMaterials.Give(all);
    }

    protected internal override void OnFrame()
    {
        var water = waterLevel;
        if (water == null) return;
        var w = water.transform.Position;
        Reflect(w, aboveWaterRoot, underWaterRoot);
        Reflect(w, aboveWaterLevels, underWaterLevels);
        foreach (var r in aboveWaterRenders)
            if (r != null) r.material.SetFloat(WaterLevelProperty, w.Y - Overlap);
        foreach (var r in underWaterRenders)
            if (r != null) r.material.SetFloat(WaterLevelProperty, w.Y + Overlap);
    }

    /// <summary>The point reflection of <paramref name="above"/>'s position through the water, in all three coordinates.</summary>
    private static void Reflect(Vector3 w, GameObject? above, GameObject? under)
    {
        if (above == null || under == null) return;
        under.transform.Position = 2f * w - above.transform.Position;
    }
}
