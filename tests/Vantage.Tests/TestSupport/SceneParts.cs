using System.Numerics;

namespace Vantage.Tests.TestSupport;

/// <summary>Plain scene pieces made in code, for tests and the benchmarks: a camera aimed at a point, a block.</summary>
internal static class SceneParts
{
    /// <summary>The corner view's forward axis: down at 45 degrees, between +x and +z.</summary>
    public static readonly Vector3 CornerForward = new(0.5f, -0.70710677f, 0.5f);

    /// <summary>The main camera, 30 units back from <paramref name="target"/> along <paramref name="forward"/>.</summary>
    public static Camera AddCamera(Scene scene, Vector3 target, Vector3 forward, float size)
    {
        var cam = scene.CreateObject("Main Camera");
        cam.tag = "MainCamera";
        Mathx.TryLookRotation(forward, Vector3.UnitY, out var q);
        cam.transform.Rotation = q;
        cam.transform.Position = target - Vector3.Normalize(forward) * 30f;
        var c = cam.AddComponent<Camera>();
        c.orthographicSize = size;
        return c;
    }

    /// <summary>A clickable block with its own material, id and name <paramref name="id"/>.</summary>
    public static GameObject AddBlock(Scene scene, string id, Vector3 position, Colour colour, string mesh = BuiltinMesh.Cube, string shader = "block")
    {
        var o = scene.CreateObject(id);
        o.id = id;
        o.transform.Position = position;
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = new Material(shader, colour);
        o.AddComponent<BoxCollider>();
        return o;
    }

    /// <summary>
    /// A canvas with a panel centred on <paramref name="at"/> (screen pixels) and a button of
    /// <paramref name="buttonSize"/> at its middle; <paramref name="presses"/> counts the button's presses.
    /// </summary>
    public static GameObject AddMenuPanel(Scene scene, Vector2 at, Vector2 panelSize, Vector2 buttonSize, out Func<int> presses)
    {
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = scene.CreateObject("Panel", canvas.transform);
        panel.transform.Position = new Vector3(at, 0);
        panel.AddComponent<UIRect>().size = panelSize;
        var b = scene.CreateObject("Button", panel.transform);
        b.AddComponent<UIRect>().size = buttonSize;
        int count = 0;
        b.AddComponent<UIButton>().onClick = () => count++;
        presses = () => count;
        return panel;
    }
}
