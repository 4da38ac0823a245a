namespace Vantage.Core.Animation;

/// <summary>A float parameter of a controller written each frame into a component on the animator's object.</summary>
public sealed class ParameterBinding
{
    private readonly Action<GameObject, float> write;

    private ParameterBinding(string parameter, Action<GameObject, float> write)
    {
        Parameter = parameter;
        this.write = write;
    }

    public string Parameter { get; }

    public static ParameterBinding For<T>(string parameter, Action<T, float> write) where T : Component =>
        new(parameter, (o, v) =>
        {
            if (o.GetComponent<T>() is { } c) write(c, v);
        });

    internal void Apply(GameObject target, float value) => write(target, value);
}
