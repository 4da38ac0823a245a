using System.Numerics;

namespace Vantage.Tests.TestSupport;

/// <summary>
/// A bare game for the light, mirror, shadow and water mechanisms: a main camera in the corner pose,
/// and boxes made in one batch with the level's own creation order.
/// </summary>
public sealed class MechanismScene
{
    public MechanismScene()
    {
        Game = new Game { RethrowExceptions = true };
        Runner = new GameRunner(Game);
        Game.Scene.BeginBatch();
        var cam = Game.Scene.CreateObject("Main Camera");
        cam.tag = "MainCamera";
        cam.transform.Position = new Vector3(-10f, 14.14f, -10f);
        cam.transform.EulerAngles = new Vector3(45f, 45f, 0f);
        Camera = cam.AddComponent<Camera>();
    }

    public Game Game { get; }
    public GameRunner Runner { get; }
    public Camera Camera { get; }

    public GameObject Empty(string name, Vector3 position = default, float yaw = 0f, Transform? parent = null)
    {
        var o = Game.Scene.CreateObject(name, parent);
        o.id = name;
        o.transform.Position = position;
        o.transform.EulerAngles = new Vector3(0f, yaw, 0f);
        return o;
    }

    /// <summary>A box with a collider and a renderer.</summary>
    public GameObject Box(string name, Vector3 position, Vector3 size, float yaw = 0f, string? tag = null, int layer = 0, Transform? parent = null)
    {
        var o = Empty(name, position, yaw, parent);
        o.layer = layer;
        if (tag is not null) o.tag = tag;
        o.AddComponent<BoxCollider>().Size = size;
        o.AddComponent<MeshRenderer>();
        return o;
    }

    public T Add<T>(GameObject o) where T : Component, new() => o.AddComponent<T>();

    /// <summary>Ends the batch (creation steps) and runs the first frame (level-start steps).</summary>
    public MechanismScene Start()
    {
        Game.Scene.EndBatch();
        Runner.Frame();
        return this;
    }
}
