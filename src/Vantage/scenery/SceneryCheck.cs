using System.Globalization;
using System.Numerics;
using System.Text;
using Vantage.Cat;
using Vantage.Flow;
using Vantage.Grids;
using Vantage.Mechanisms;
using Vantage.Roads;
using Vantage.View;

namespace Vantage.Scenery;

/// <summary>
/// Proves that a level's scenery hides neither the character nor the goal. Every place the character
/// could stand is taken (the top of every walkable block and road cube, as the level starts and with
/// each thing the player moves at each of its places: the moving blocks at their other place, a mirror's
/// world at each heading, the water at each height, a dial at each heading), and in every view the
/// player can reach, lines of sight run from points over the character's figure standing there (and
/// over the flower) to the camera: none may meet the box of a piece of scenery. The places taken are
/// more than the player reaches, so what passes is safe.
/// </summary>
public static class SceneryCheck
{
    /// <summary>One piece of scenery in front of the character's place or the goal, in one view.</summary>
    public readonly record struct Cover(string Piece, string What, int View, string ViewName);

    private readonly struct Box
    {
        public Box(string piece, Matrix4x4 toLocal, Vector3 min, Vector3 max)
        {
            Piece = piece;
            ToLocal = toLocal;
            Min = min;
            Max = max;
        }

        public string Piece { get; }
        public Matrix4x4 ToLocal { get; }
        public Vector3 Min { get; }
        public Vector3 Max { get; }
    }

    private readonly record struct Place(string What, Vector3 Foot, Vector3 Up, bool Flower, float Scale = 1f);

    /// <summary>The pieces of scenery in the level.</summary>
    public static int PieceCount(Game game) => game.Scene.FindAll<SceneryPiece>().Count(p => !p.IsRemoved && !HasSceneryAbove(p));

    /// <summary>Everything scenery hides, view by view; empty when it hides nothing.</summary>
    public static List<Cover> Covers(Game game)
    {
        ArgumentNullException.ThrowIfNull(game);
        var found = new List<Cover>();
        var places = Places(game);
        var (half, height) = FigureSize(game);
        var root = game.Scene.FindFirst<CamRoot>();
        var cam = game.MainCamera;
        if (cam is null || places.Count == 0) return found;
        var seen = new HashSet<(string, string, int)>();
        var backdrops = game.Scene.FindAll<Backdrop>();
        var samples = new List<Vector3>();

        if (root == null)
        {
            Look(game, cam, 1, "the camera as placed", places, half, height, backdrops, samples, seen, found);
            return found;
        }
        var rig = root.transform;
        var camT = cam.transform;
        var savedRig = rig.Rotation;
        var savedState = root.thisCamState;
        var savedPos = camT.LocalPosition;
        var savedRot = camT.LocalRotation;
        try
        {
            var views = GridReport.Reachable(rig.EulerAngles, GridReport.CameraChangesPossible(game, root));
            for (int i = 0; i < views.Count; i++)
            {
                var (e, state) = views[i];
                rig.Rotation = Mathx.Euler(e);
                root.thisCamState = state;
                bool side = state == CamRoot.CamState.Side;
                camT.LocalRotation = Mathx.Euler(side ? CamRoot.SidePoseEuler : CamRoot.ForwardPoseEuler);
                camT.LocalPosition = side ? CamRoot.SidePosePosition : CamRoot.ForwardPosePosition;
                string name = string.Create(CultureInfo.InvariantCulture, $"rig ({Num(e.X)}, {Num(e.Y)}, {Num(e.Z)}), {state}");
                Look(game, cam, i + 1, name, places, half, height, backdrops, samples, seen, found);
            }
        }
        finally
        {
            rig.Rotation = savedRig;
            root.thisCamState = savedState;
            camT.LocalPosition = savedPos;
            camT.LocalRotation = savedRot;
            foreach (var b in backdrops) b.Place();
        }
        return found;
    }

    /// <summary>What <c>vantage check</c> prints: the scenery and whether it hides anything, line by line.</summary>
    public static string Report(Game game, out bool hides)
    {
        var sb = new StringBuilder();
        int pieces = PieceCount(game);
        var covers = pieces == 0 ? new List<Cover>() : Covers(game);
        hides = covers.Count > 0;
        if (pieces == 0)
        {
            sb.AppendLine("scenery: none");
            return sb.ToString();
        }
        if (!hides)
        {
            sb.AppendLine(string.Create(CultureInfo.InvariantCulture, $"scenery: {pieces} pieces; nothing of them hides the character's places or the goal in any view"));
            return sb.ToString();
        }
        sb.AppendLine(string.Create(CultureInfo.InvariantCulture, $"scenery: {pieces} pieces; {covers.Count} hide what the player must see:"));
        const int shown = 30;
        for (int i = 0; i < covers.Count && i < shown; i++)
            sb.AppendLine($"  {covers[i].Piece} hides {covers[i].What} in view {covers[i].View} ({covers[i].ViewName})");
        if (covers.Count > shown) sb.AppendLine(string.Create(CultureInfo.InvariantCulture, $"  and {covers.Count - shown} more"));
        return sb.ToString();
    }

    private static void Look(Game game, Camera cam, int view, string viewName, List<Place> places, float half, float height,
        List<Backdrop> backdrops, List<Vector3> samples, HashSet<(string, string, int)> seen, List<Cover> found)
    {
        foreach (var b in backdrops) b.Place();
        var boxes = Boxes(game);
        if (boxes.Count == 0) return;
        var toCamera = -cam.transform.Forward;
        foreach (var p in places)
        {
            Samples(p, half, height, samples);
            foreach (var box in boxes)
            {
                if (seen.Contains((box.Piece, p.What, view))) continue;
                foreach (var s in samples)
                {
                    if (!Hits(box, s, toCamera)) continue;
                    seen.Add((box.Piece, p.What, view));
                    found.Add(new Cover(box.Piece, p.What, view, viewName));
                    break;
                }
            }
        }
    }

    // Points over the figure standing at a place (its middle and its corners a little inside, low, halfway
    // and high, and the middle of the face it stands on), or over the flower.
    private static void Samples(Place p, float half, float height, List<Vector3> into)
    {
        into.Clear();
        var up = p.Up;
        var side = MathF.Abs(up.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY;
        var a = Vector3.Normalize(Vector3.Cross(up, side));
        var b = Vector3.Cross(up, a);
        if (p.Flower)
        {
            // The flower as drawn (its box, a little inside), from its stem to where it bobs up to.
            var (min, max) = BuiltinMesh.Bounds(BuiltinMesh.Flower);
            float s = p.Scale;
            foreach (float y in new[] { min.Y * 0.7f, 0f, max.Y + 0.1f })
                foreach (float u in new[] { min.X * 0.7f, 0f, max.X * 0.7f })
                    foreach (float v in new[] { min.Z * 0.7f, 0f, max.Z * 0.7f })
                        into.Add(p.Foot + up * (y * s) + a * (u * s) + b * (v * s));
            return;
        }
        into.Add(p.Foot + up * 0.02f);
        float r = half * 0.7f;
        foreach (float y in new[] { 0.2f, 0.5f, 0.85f })
            foreach (float u in new[] { -r, 0f, r })
                foreach (float v in new[] { -r, 0f, r })
                    into.Add(p.Foot + up * (y * height) + a * u + b * v);
    }

    // The ray from a point towards the camera against a piece's box, in the box's own space.
    private static bool Hits(in Box box, Vector3 from, Vector3 dir)
    {
        var o = Vector3.Transform(from, box.ToLocal);
        var d = Vector3.TransformNormal(dir, box.ToLocal);
        float tMin = 1e-3f, tMax = float.PositiveInfinity;
        for (int k = 0; k < 3; k++)
        {
            float ok = k == 0 ? o.X : k == 1 ? o.Y : o.Z;
            float dk = k == 0 ? d.X : k == 1 ? d.Y : d.Z;
            float lo = k == 0 ? box.Min.X : k == 1 ? box.Min.Y : box.Min.Z;
            float hi = k == 0 ? box.Max.X : k == 1 ? box.Max.Y : box.Max.Z;
            if (MathF.Abs(dk) < 1e-9f)
            {
                if (ok < lo || ok > hi) return false;
                continue;
            }
            float t0 = (lo - ok) / dk, t1 = (hi - ok) / dk;
            if (t0 > t1) (t0, t1) = (t1, t0);
            tMin = MathF.Max(tMin, t0);
            tMax = MathF.Min(tMax, t1);
            if (tMin > tMax) return false;
        }
        return true;
    }

    // The drawn boxes of the scenery as it stands: every visible renderer under a piece, off the see-through layer.
    private static List<Box> Boxes(Game game)
    {
        var boxes = new List<Box>();
        foreach (var piece in game.Scene.FindAll<SceneryPiece>())
        {
            if (piece.IsRemoved || HasSceneryAbove(piece)) continue;
            string name = piece.gameObject.id ?? piece.gameObject.name;
            foreach (var r in piece.gameObject.GetComponentsInChildren<MeshRenderer>())
            {
                if (!r.visible || r.gameObject.layer == Layers.SeeThrough) continue;
                var (min, max) = BoundsOf(r);
                if (!Matrix4x4.Invert(r.transform.RenderMatrix, out var inv)) continue;
                boxes.Add(new Box(name, inv, min, max));
            }
        }
        return boxes;
    }

    private static (Vector3, Vector3) BoundsOf(MeshRenderer r)
    {
        var display = r.gameObject.GetComponent<MeshDisplay>();
        if (display is null || display.mesh.Vertices.Length == 0) return BuiltinMesh.Bounds(r.mesh);
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        foreach (var v in display.mesh.Vertices) { lo = Vector3.Min(lo, v); hi = Vector3.Max(hi, v); }
        return (lo, hi);
    }

    // A piece inside another is checked as part of the outer one.
    private static bool HasSceneryAbove(SceneryPiece p)
    {
        for (var t = p.transform.Parent; t is not null; t = t.Parent)
            if (t.gameObject.GetComponent<SceneryPiece>() is not null) return true;
        return false;
    }

    // Half the width and the height of the character's figure, from its mesh and scale.
    private static (float Half, float Height) FigureSize(Game game)
    {
        MeshRenderer? r = null;
        if (game.Scene.FindFirst<SuperCat>() is { } cat) r = cat.GetComponent<MeshRenderer>();
        else if (game.Scene.FindFirst<Rabbit>() is { } rabbit) r = rabbit.GetComponent<MeshRenderer>();
        if (r is null) return (0.4f, 0.9f);
        var (min, max) = BuiltinMesh.Bounds(r.mesh);
        var s = r.transform.LossyScale;
        float half = MathF.Max(MathF.Max(MathF.Abs(min.X), max.X), MathF.Max(MathF.Abs(min.Z), max.Z)) * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
        return (half, max.Y * MathF.Abs(s.Y));
    }

    // Every place the character could stand and the flower, as the level starts and with each thing
    // the player moves at each of its places.
    private static List<Place> Places(Game game)
    {
        var places = new List<Place>();
        var keys = new HashSet<(string, int, int, int)>();
        var standing = new List<GameObject>();
        foreach (var n in game.Scene.FindAll<PathNode>()) if (!n.IsRemoved) standing.Add(n.gameObject);
        foreach (var rm in game.Scene.FindAll<RoadManager>())
            foreach (var c in rm.singleCubes ?? Array.Empty<SingleCube>())
                if (c != null && !standing.Contains(c.gameObject)) standing.Add(c.gameObject);
        var flowers = new List<GameObject>();
        foreach (var t in game.Scene.FindAll<Target>()) if (t.flower != null) flowers.Add(t.flower);
        bool roads = game.Scene.FindFirst<RoadManager>() is not null;

        void Take(string how)
        {
            foreach (var o in standing)
            {
                var t = o.transform;
                // A road cube is stood on from above; a cat's block along its own up (rings and spirals turn).
                var up = roads ? Vector3.UnitY : t.Up;
                var foot = t.Position + up * 0.5f * t.LossyScale.Y;
                string what = $"the character's place on {o.id ?? o.name}{how}";
                if (keys.Add((what, Q(foot.X), Q(foot.Y), Q(foot.Z)))) places.Add(new Place(what, foot, up, false));
            }
            foreach (var f in flowers)
            {
                var p = f.transform.Position;
                string what = "the goal" + how;
                if (keys.Add((what, Q(p.X), Q(p.Y), Q(p.Z)))) places.Add(new Place(what, p, Vector3.UnitY, true, MathF.Abs(f.transform.LossyScale.Y)));
            }
        }

        Take("");
        // The moving blocks all go together.
        var movers = game.Scene.FindAll<PathNodeMover>();
        if (movers.Count > 0)
        {
            var saved = movers.Select(m => m.transform.Position).ToList();
            foreach (var m in movers) m.transform.Position = m.inRightPos ? m.wrongPos : m.rightPos;
            Take(" (the moving blocks moved)");
            for (int i = 0; i < movers.Count; i++) movers[i].transform.Position = saved[i];
        }
        foreach (var mirror in game.Scene.FindAll<MirrorController>())
        {
            var world = mirror.objectsInMirrorRoot;
            if (world == null) continue;
            var saved = world.transform.Rotation;
            foreach (float a in mirror.Yangles ?? Array.Empty<float>())
            {
                world.transform.Rotation = Mathx.Euler(0f, 2f * a, 0f);
                Take(string.Create(CultureInfo.InvariantCulture, $" (mirror {mirror.gameObject.id} at {Num(a)})"));
            }
            world.transform.Rotation = saved;
        }
        foreach (var valve in game.Scene.FindAll<WaterLevelController>())
        {
            var water = valve.waterLevel;
            if (water == null) continue;
            var saved = water.transform.Position;
            foreach (var h in valve.waterLevelHeights ?? Array.Empty<Vector3>())
            {
                water.transform.Position = h;
                Take(string.Create(CultureInfo.InvariantCulture, $" (water at {Num(h.Y)})"));
            }
            water.transform.Position = saved;
        }
        foreach (var dial in game.Scene.FindAll<ControllerCube>())
        {
            var saved = dial.transform.Rotation;
            foreach (var e in new[] { ControllerCube.HorizontalEuler, ControllerCube.VerticalEuler })
            {
                dial.transform.Rotation = Mathx.Euler(e);
                Take(string.Create(CultureInfo.InvariantCulture, $" (dial {dial.gameObject.id} at {Num(e.Y)})"));
            }
            dial.transform.Rotation = saved;
        }
        return places;
    }

    private static int Q(float v) => (int)MathF.Round(v * 100f);

    private static string Num(float v) => FormattableString.Invariant($"{Math.Round(v, 3) + 0.0:0.###}");
}
