namespace Vantage.Mechanisms;

/// <summary>Gives renderers that share one material instance copies of their own, so values written for one object stay on it.</summary>
internal static class OwnMaterials
{
    public static void Give(List<MeshRenderer> renderers)
    {
        var seen = new HashSet<Material>(ReferenceEqualityComparer.Instance);
        var done = new HashSet<MeshRenderer>(ReferenceEqualityComparer.Instance);
        foreach (var r in renderers)
        {
            if (r == null || !done.Add(r)) continue;
            r.material ??= new Material();
            if (!seen.Add(r.material))
            {
                r.material = r.material.Clone();
                seen.Add(r.material);
            }
        }
    }
}
