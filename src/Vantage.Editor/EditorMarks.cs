using System.Numerics;

namespace Vantage.Editor;

/// <summary>
/// What the editor draws into the world: the joins of the current view (over everything, the joins
/// only the picture makes in a colour of their own), the outline of the selection, a see-through
/// block where a click would build, and a faint floor under the level. All of it lies on the
/// see-through layer and has no collider, so it is never tapped, framed or saved.
/// </summary>
internal sealed class EditorMarks
{
    public static readonly Colour SpaceJoin = new(1f, 1f, 1f, 0.8f);
    public static readonly Colour PictureJoin = new(1f, 0.25f, 0.55f, 1f);
    public static readonly Colour ClosedJoin = new(0.35f, 0.3f, 0.5f, 0.55f);
    private static readonly Colour Selection = new(1f, 0.82f, 0.2f, 1f);
    private static readonly Colour PendingColour = new(0.3f, 0.85f, 0.75f, 1f);
    private static readonly Colour Floor = new(0.35f, 0.3f, 0.5f, 0.16f);

    private readonly Scene scene;
    private readonly GameObject root;
    private readonly List<LineStrip> joinLines = new();
    private readonly List<LineStrip> boxLines = new();
    private readonly List<LineStrip> pendingLines = new();
    private readonly List<LineStrip> floorLines = new();
    private readonly MeshRenderer preview;
    private readonly List<MeshRenderer> renderers = new();
    private Vector3 floorCentre = new(float.NaN);
    private int floorRadius;

    public EditorMarks(Scene scene, Transform parent)
    {
        this.scene = scene;
        root = scene.CreateObject("editor marks", parent);
        var p = scene.CreateObject("editor preview", root.transform);
        p.layer = Layers.SeeThrough;
        preview = p.AddComponent<MeshRenderer>();
        preview.mesh = BuiltinMesh.Cube;
        preview.castsOutline = false;
        preview.material = new Material("transparent", new Colour(0.55f, 0.85f, 1f, 0.38f));
        preview.visible = false;
    }

    public bool ShowJoins { get; set; } = true;

    public void Joins(List<Join> joins, Vector3 lift)
    {
        int used = 0;
        if (ShowJoins)
            foreach (var j in joins)
            {
                if (j.A.IsRemoved || j.B.IsRemoved) continue;
                var l = Line(joinLines, used++, overlay: true);
                l.color = j.Closed ? ClosedJoin : j.PictureOnly ? PictureJoin : SpaceJoin;
                l.startWidth = l.endWidth = j.Closed ? 0.05f : j.PictureOnly ? 0.16f : 0.07f;
                l.PositionCount = 2;
                l.SetPosition(0, j.A.transform.Position + lift);
                l.SetPosition(1, j.B.transform.Position + lift);
            }
        Hide(joinLines, used);
    }

    /// <summary>The selection's outline (nothing for null).</summary>
    public void Select(GameObject? o) => Box(boxLines, o, Selection, 0.05f);

    /// <summary>The first end of a bridge being laid, until the second is clicked.</summary>
    public void Pending(GameObject? o) => Box(pendingLines, o, PendingColour, 0.08f);

    /// <summary>A see-through block (or, squashed, a spot on a block) where a click would place something.</summary>
    public void Preview(Vector3? at, bool spot)
    {
        if (at is not { } p)
        {
            preview.visible = false;
            return;
        }
        preview.visible = true;
        preview.transform.Position = spot ? p + new Vector3(0, 0.03f, 0) : p;
        preview.transform.LocalScale = spot ? new Vector3(0.8f, 0.06f, 0.8f) : new Vector3(1.02f, 1.02f, 1.02f);
    }

    /// <summary>The floor's lines, a cell a unit, under the level's middle; laid again only when they move.</summary>
    public void FloorAt(Vector3 centre, int radius, bool show)
    {
        if (!show)
        {
            Hide(floorLines, 0);
            floorCentre = new Vector3(float.NaN);
            return;
        }
        var c = new Vector3(MathF.Round(centre.X), -0.5f, MathF.Round(centre.Z));
        if (c == floorCentre && radius == floorRadius) return;
        floorCentre = c;
        floorRadius = radius;
        int used = 0;
        for (int i = -radius; i <= radius; i++)
        {
            float k = i + 0.5f;
            var a = Line(floorLines, used++, overlay: false);
            Set(a, c + new Vector3(k, 0, -radius - 0.5f), c + new Vector3(k, 0, radius + 0.5f));
            var b = Line(floorLines, used++, overlay: false);
            Set(b, c + new Vector3(-radius - 0.5f, 0, k), c + new Vector3(radius + 0.5f, 0, k));
        }
        Hide(floorLines, used);
    }

    private static void Set(LineStrip l, Vector3 a, Vector3 b)
    {
        l.color = Floor;
        l.startWidth = l.endWidth = 0.03f;
        l.PositionCount = 2;
        l.SetPosition(0, a);
        l.SetPosition(1, b);
    }

    private void Box(List<LineStrip> pool, GameObject? o, Colour colour, float grow)
    {
        if (o is null || o.IsRemoved || !Bounds(o, out var min, out var max))
        {
            Hide(pool, 0);
            return;
        }
        min -= new Vector3(grow);
        max += new Vector3(grow);
        int used = 0;
        for (int axis = 0; axis < 3; axis++)
            for (int k = 0; k < 4; k++)
            {
                var a = Corner(min, max, axis, k, 0);
                var b = Corner(min, max, axis, k, 1);
                var l = Line(pool, used++, overlay: true);
                l.color = colour;
                l.startWidth = l.endWidth = 0.06f;
                l.PositionCount = 2;
                l.SetPosition(0, a);
                l.SetPosition(1, b);
            }
        Hide(pool, used);
    }

    // The four edges along one axis: the other two axes take each of their ends.
    private static Vector3 Corner(Vector3 min, Vector3 max, int axis, int k, int end)
    {
        int u = (axis + 1) % 3, w = (axis + 2) % 3;
        var r = Vector3.Zero;
        r[axis] = (end == 0 ? min : max)[axis];
        r[u] = ((k & 1) == 0 ? min : max)[u];
        r[w] = (((k >> 1) & 1) == 0 ? min : max)[w];
        return r;
    }

    /// <summary>The box round everything drawn of an object (its parts too), or round its place when nothing is.</summary>
    public bool Bounds(GameObject o, out Vector3 min, out Vector3 max)
    {
        renderers.Clear();
        o.GetComponentsInChildren(renderers);
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        bool any = false;
        foreach (var r in renderers)
        {
            if (!r.visible || r.gameObject.layer == Layers.SeeThrough) continue;
            var m = r.transform.WorldMatrix;
            for (int i = 0; i < 8; i++)
            {
                var c = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f);
                var p = Vector3.Transform(c, m);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            any = true;
        }
        if (!any)
        {
            var p = o.transform.Position;
            min = p - new Vector3(0.3f);
            max = p + new Vector3(0.3f);
        }
        return true;
    }

    private LineStrip Line(List<LineStrip> pool, int i, bool overlay)
    {
        while (pool.Count <= i)
        {
            var o = scene.CreateObject("editor line", root.transform);
            o.layer = Layers.SeeThrough;
            var l = o.AddComponent<LineStrip>();
            l.overlay = overlay;
            pool.Add(l);
        }
        var line = pool[i];
        line.visible = true;
        return line;
    }

    private static void Hide(List<LineStrip> pool, int from)
    {
        for (int i = from; i < pool.Count; i++) pool[i].visible = false;
    }
}
