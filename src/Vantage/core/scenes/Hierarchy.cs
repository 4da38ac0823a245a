namespace Vantage.Core.Scenes;

/// <summary>
/// The one walk of the object hierarchy that every lookup goes through: depth first, an object before
/// its children, children in sibling order, roots in scene order. Each caller says which objects it
/// wants to see (<see cref="ObjectFilter"/>).
/// </summary>
public static class Hierarchy
{
    /// <summary>Walks the whole scene; true when the visitor ended the walk.</summary>
    public static bool Walk<TVisitor>(Scene scene, ObjectFilter filter, ref TVisitor visitor) where TVisitor : struct, IObjectVisitor
    {
        var roots = scene.roots;
        for (int i = 0; i < roots.Count; i++)
            if (Visit(roots[i], filter, ref visitor)) return true;
        return false;
    }

    /// <summary>
    /// Walks an object and everything under it; true when the visitor ended the walk. Active only, an
    /// object under an inactive ancestor is not visited, nor anything below it.
    /// </summary>
    public static bool Walk<TVisitor>(GameObject from, ObjectFilter filter, ref TVisitor visitor) where TVisitor : struct, IObjectVisitor
    {
        if (filter == ObjectFilter.ActiveOnly && !from.ActiveInHierarchy) return false;
        return Visit(from, filter, ref visitor);
    }

    // One recursion per filter, so the walk tests nothing per object that the caller settled once.
    private static bool Visit<TVisitor>(GameObject o, ObjectFilter filter, ref TVisitor visitor) where TVisitor : struct, IObjectVisitor
        => filter == ObjectFilter.ActiveOnly ? VisitActive(o, ref visitor) : VisitAll(o, ref visitor);

    private static bool VisitActive<TVisitor>(GameObject o, ref TVisitor visitor) where TVisitor : struct, IObjectVisitor
    {
        if (o.removed || !o.ActiveSelf) return false;
        if (visitor.Visit(o)) return true;
        // By index: a visitor that adds an object under this one must not break the walk.
        var children = o.transform.children;
        for (int i = 0; i < children.Count; i++)
            if (VisitActive(children[i].gameObject, ref visitor)) return true;
        return false;
    }

    private static bool VisitAll<TVisitor>(GameObject o, ref TVisitor visitor) where TVisitor : struct, IObjectVisitor
    {
        if (o.removed) return false;
        if (visitor.Visit(o)) return true;
        var children = o.transform.children;
        for (int i = 0; i < children.Count; i++)
            if (VisitAll(children[i].gameObject, ref visitor)) return true;
        return false;
    }
}
