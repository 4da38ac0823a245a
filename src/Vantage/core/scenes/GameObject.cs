using System.Numerics;

namespace Vantage.Core.Scenes;

/// <summary>A scene object: name, tag, layer, active flag, a transform and components.</summary>
public sealed class GameObject : SceneItem
{
    public string name;
    private string tagValue = "Untagged";
    private int layerValue;
    private bool activeSelf = true;
    internal Scene? scene;
    internal readonly List<Component> components = new();

    /// <summary>Stable id from the level file; null for objects made at run time.</summary>
    public string? id;

    /// <summary>Name of the template this object was copied from, if any.</summary>
    public string? template;

    /// <summary>Set on a root to keep it (and everything under it) across level loads.</summary>
    internal bool survivesLoad;

    public Transform transform { get; }

    internal GameObject(string name, Scene? scene)
    {
        this.name = name;
        this.scene = scene;
        transform = new Transform(this);
    }

    public Scene? Scene => scene;

    /// <summary>The object's tag ("MainCamera" marks the main camera).</summary>
    public string tag
    {
        get => tagValue;
        set
        {
            if (value == tagValue) return;
            tagValue = value;
            scene?.LookupsChanged();
        }
    }

    public int layer
    {
        get => layerValue;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "layers run 0 to 31");
            layerValue = value;
        }
    }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            if (removed) return false;
            for (var t = transform; t is not null; t = t.parent)
                if (!t.gameObject.activeSelf) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (value == activeSelf) return;
        activeSelf = value;
        scene?.LookupsChanged();
    }

    public IReadOnlyList<Component> Components => components;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        c.gameObject = this;
        components.Add(c);
        // A component added to a removed object is removed with it: it never runs and reads as empty.
        if (removed) c.removed = true;
        else scene?.Register(c);
        return c;
    }

    /// <summary>Removes one component at once.</summary>
    public void RemoveComponent(Component c)
    {
        if (!components.Remove(c)) return;
        c.removed = true;
        scene?.Unregister(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (!c.removed && c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (!c.removed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in components)
            if (!c.removed && c is T t) into.Add(t);
    }

    /// <summary>On this object or its nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>
    /// On this object and its descendants, object before children, depth first: by default only on
    /// those active in the hierarchy, as the game's collections want.
    /// </summary>
    public List<T> GetComponentsInChildren<T>(ObjectFilter filter = ObjectFilter.ActiveOnly) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, filter);
        return list;
    }

    public void GetComponentsInChildren<T>(List<T> into, ObjectFilter filter = ObjectFilter.ActiveOnly) where T : class
    {
        var v = new Scene.AllComponents<T>(into);
        Hierarchy.Walk(this, filter, ref v);
    }

    /// <summary>The first component on this object or below it, in the same order; the caller says whether hidden ones count.</summary>
    public T? GetComponentInChildren<T>(ObjectFilter filter) where T : class
    {
        var v = new Scene.FirstComponent<T>();
        Hierarchy.Walk(this, filter, ref v);
        return v.Found;
    }

    public Vector3 Position { get => transform.Position; set => transform.Position = value; }

    public override string ToString() => name;
}
