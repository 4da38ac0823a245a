/*
 * Builds one fixed level by creating objects in the scene it is given and attaching their meshes,
 * materials and components. The instance side serves it as a one-entry level source and forwards
 * to the static Build, which can also be called without an instance. AddCamera and AddBlock are
 * the building steps, and both return what they made so that a caller can adjust it further. World
 * objects are placed on a grid of blocks one unit apart, while the canvas objects hang from their
 * own parent.
 */
using System.Numerics;

namespace Vantage.Desktop;

/// <summary>
/// A small scene built in code: a few pastel block paths, the cat, the rabbit, the flower, a tap marker
/// and one clickable block (id "button"). The program shows it with --demo and the window tests use it.
/// </summary>
public sealed class SampleScene : ILevelSource
{
    /// <summary>
    /// Unit length (0.25 + 0.5 + 0.25 = 1), looking 45 degrees down along the diagonal between +x
    /// and +z.
    /// </summary>
    public static readonly Vector3 CornerForward = new(0.5f, -0.70710677f, 0.5f);

    public int Count => 1;

    public string NameOf(int index) => "sample";

    /// <summary>
    /// The index is ignored, so every index builds the same scene.
    /// </summary>
    public void Build(int index, Scene scene) => Build(scene);

    public static Camera AddCamera(Scene scene, Vector3 target, Vector3 forward, float size)
    {
        var cam = scene.CreateObject("Main Camera");
        cam.tag = "MainCamera";
        Mathx.TryLookRotation(forward, Vector3.UnitY, out var q);
        cam.transform.Rotation = q;
        // Backs off 30 units against the view, so the target lies on the view axis. The sample's
        // target (1.8, 0.75, 1.8) puts the camera near (-13.2, 21.96, -13.2). The forward may have
        // any length but zero, which cannot be normalised.
        cam.transform.Position = target - Vector3.Normalize(forward) * 30f;
        var c = cam.AddComponent<Camera>();
        c.orthographicSize = size;
        return c;
    }

    /// <summary>
    /// The id doubles as the object's name. The collider is a box whatever the mesh, so stairs and
    /// gears get one too.
    /// </summary>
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
    /// Adds to the scene without clearing it, so a second call on the same scene makes a second set
    /// of objects.
    /// </summary>
    public static void Build(Scene scene)
    {
        AddCamera(scene, new Vector3(1.8f, 0.75f, 1.8f), CornerForward, 4.8f);
        var sand = new Colour(0.98f, 0.89f, 0.72f);
        var mint = new Colour(0.69f, 0.90f, 0.80f);
        var lilac = new Colour(0.80f, 0.74f, 0.93f);
        var rose = new Colour(0.97f, 0.72f, 0.74f);
        var sky = new Colour(0.62f, 0.82f, 0.95f);

        for (int x = -1; x <= 4; x++) AddBlock(scene, $"floor{x}", new Vector3(x, 0, 0), sand);
        // Starts at z = 1 because floor4 already fills the corner at (4, 0, 0); the tower likewise
        // starts at y = 1, on top of floor-1.
        for (int z = 1; z <= 4; z++) AddBlock(scene, $"path{z}", new Vector3(4, 0, z), mint);
        for (int y = 1; y <= 2; y++) AddBlock(scene, $"tower{y}", new Vector3(-1, y, 0), lilac);
        AddBlock(scene, "stairs", new Vector3(4, 1, 3), rose, BuiltinMesh.Stairs).transform.Rotation = Mathx.Euler(0, 180, 0);
        AddBlock(scene, "top", new Vector3(4, 1, 4), rose);
        AddBlock(scene, "gear", new Vector3(4, 0.62f, 2), new Colour(0.85f, 0.78f, 0.62f), BuiltinMesh.Gear);
        var button = AddBlock(scene, "button", new Vector3(2, 0, 2), sky);
        button.AddComponent<DemoClickable>();

        var cat = scene.CreateObject("cat");
        // Blocks are centred on their positions, so the top of one at y = 0 is at 0.5, where the
        // cat and the rabbit stand.
        cat.transform.Position = new Vector3(2, 0.5f, 0);
        cat.transform.Rotation = Mathx.Euler(0, 90, 0);
        cat.AddComponent<MeshRenderer>().Also(r => { r.mesh = BuiltinMesh.Cat; r.material = new Material("character", new Colour(1f, 0.78f, 0.52f)); });
        cat.AddComponent<Animator>().SetFloat("speed", 1f);

        var rabbit = scene.CreateObject("rabbit");
        rabbit.transform.Position = new Vector3(4, 0.5f, 1);
        rabbit.transform.Rotation = Mathx.Euler(0, 200, 0);
        rabbit.AddComponent<MeshRenderer>().Also(r => { r.mesh = BuiltinMesh.Rabbit; r.material = new Material("character", new Colour(0.97f, 0.96f, 0.98f)); });
        rabbit.AddComponent<Animator>();

        var flower = scene.CreateObject("flower");
        flower.transform.Position = new Vector3(4, 2.05f, 4);
        flower.transform.LocalScale = new Vector3(1.4f);
        flower.AddComponent<MeshRenderer>().Also(r => { r.mesh = BuiltinMesh.Flower; r.material = new Material("flower", new Colour(1f, 0.55f, 0.66f)); });
        flower.AddComponent<DemoSpinner>();

        var marker = scene.CreateObject("marker");
        // Sits 0.03 above the floor's top face at 0.5. The material's 0.9 alpha pulses between
        // 0.45 and 0.9 in the marker shader.
        marker.transform.Position = new Vector3(3, 0.53f, 0);
        marker.transform.LocalScale = new Vector3(0.9f);
        marker.AddComponent<MeshRenderer>().Also(r => { r.mesh = BuiltinMesh.Ring; r.material = new Material("marker", new Colour(1f, 1f, 1f, 0.9f)); });

        var mask = scene.CreateObject("mask");
        mask.AddComponent<Animator>().controller = "mask";
        mask.AddComponent<ScreenMask>();
        mask.AddComponent<DemoMaskKey>();

        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var title = scene.CreateObject("title", canvas.transform);
        title.transform.Position = new Vector3(640, 670, 0);
        var anchor = title.AddComponent<UIAnchor>();
        anchor.anchor = new Vector2(0.5f, 1f);
        anchor.offset = new Vector2(0, -48);
        title.AddComponent<UIText>().Also(t => { t.text = "Vantage"; t.fontSize = 44; t.color = new Colour(0.33f, 0.29f, 0.42f); });
        var hint = scene.CreateObject("hint", canvas.transform);
        var ha = hint.AddComponent<UIAnchor>();
        ha.anchor = new Vector2(0.5f, 0f);
        ha.offset = new Vector2(0, 48);
        hint.AddComponent<UIRect>().Also(r => { r.size = new Vector2(360, 52); r.color = new Colour(1f, 1f, 1f, 0.7f); r.cornerRadius = 0.6f; });
        var label = scene.CreateObject("hint label", hint.transform);
        // Parented to the hint with no offset, so the text moves with its panel.
        label.transform.LocalPosition = Vector3.Zero;
        label.AddComponent<UIText>().Also(t => { t.text = "Tap the blue block"; t.fontSize = 26; t.color = new Colour(0.35f, 0.33f, 0.45f); });
    }
}
