namespace Vantage.Core.Scenes;

/// <summary>Anything attached to an object. Data components (renderers, colliders) derive from it directly.</summary>
public abstract class Component : SceneItem
{
    public GameObject gameObject { get; internal set; } = null!;

    public Transform transform => gameObject.transform;

    public string name => gameObject.name;

    /// <summary>The game this component lives in; only valid once it is in a scene.</summary>
    public Game Game => gameObject.scene?.game ?? throw new InvalidOperationException($"{GetType().Name} on {gameObject.name} is not in a scene");

    public Scene Scene => gameObject.scene ?? throw new InvalidOperationException($"{GetType().Name} on {gameObject.name} is not in a scene");

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    /// <summary>Called when a copy of this component is made; copy any owned mutable state.</summary>
    protected internal virtual void OnCopied(Component original) { }

    /// <summary>Called once when the component or its object is removed.</summary>
    protected internal virtual void OnRemoved() { }
}
