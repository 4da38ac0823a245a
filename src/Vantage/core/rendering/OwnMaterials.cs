namespace Vantage.Core.Rendering;

/// <summary>Gives renderers that share one material instance copies of their own, so values written for one object stay on it.</summary>
internal static class OwnMaterials
{
    /// <summary>Returns the instances, one per renderer however often the list names it, in the list's order.</summary>
    public static Material[] Give(List<MeshRenderer> renderers)
    {
        var seen = new HashSet<Material>(ReferenceEqualityComparer.Instance);
        var done = new HashSet<MeshRenderer>(ReferenceEqualityComparer.Instance);
        var own = new List<Material>();
        foreach (var r in renderers)
        {
            if (r == null || !done.Add(r)) continue;
            r.material ??= new Material();
            if (!seen.Add(r.material))
            {
                r.material = r.material.Clone();
                seen.Add(r.material);
            }
            own.Add(r.material);
        }
        return own.ToArray();
    }
}
