using System.Numerics;
using Vantage.Cat;
using Vantage.Grids;
using Vantage.View;

namespace Vantage.Tests.View;

/// <summary>The whole level stays in view, clear of the title and the hint, from every side and pose the player can reach.</summary>
public class ViewFramingTests
{
    private static string ContentDir => LevelLibrary.FindContentDirectory() ?? throw new InvalidOperationException("content folder not found");

    // Read from the order, so levels added later are covered too.
    public static TheoryData<int, int, int> LevelsAndSizes()
    {
        var data = new TheoryData<int, int, int>();
        int count = LevelLibrary.Open(ContentDir).Count;
        foreach (var (w, h) in new[] { (800, 600), (1280, 720), (2560, 1440) })
            for (int i = 0; i < count; i++) data.Add(i, w, h);
        return data;
    }

    private static Game Load(int level, int width, int height)
    {
        var game = new Game { RethrowExceptions = true };
        game.Screen.Width = width;
        game.Screen.Height = height;
        game.Scenes.Source = LevelLibrary.Open(ContentDir);
        game.Scenes.LoadNow(level);
        new GameRunner(game).Frame();
        return game;
    }

    /// <summary>Corners of every drawn block and figure of the level, the character and the goal among them.</summary>
    private static List<(string id, Vector3 p)> LevelCorners(Game game)
    {
        var marker = game.Scene.FindFirst<ClickManager>()?.clickPoint;
        var rig = game.Scene.FindFirst<CamRoot>()!.transform;
        var list = new List<(string, Vector3)>();
        // What a mirror shows is drawn only through its glass.
        var mirrorWorlds = game.Scene.FindAll<Vantage.Mechanisms.MirrorController>().Select(m => m.objectsInMirrorRoot).OfType<GameObject>().ToList();
        var seenInMirrors = game.Scene.FindAll<Vantage.Mechanisms.MirrorRoot>().SelectMany(m => m.objectsInMirror).OfType<GameObject>().ToHashSet();
        foreach (var r in game.Scene.FindAll<MeshRenderer>())
        {
            var t = r.transform;
            if (seenInMirrors.Contains(r.gameObject) || mirrorWorlds.Any(w => t.IsChildOf(w.transform))) continue;
            // See-through effects (light, shadows, water and what lies under it) are not framed.
            if (!r.visible || r.gameObject.layer == Layers.SeeThrough || t.IsChildOf(rig) || (marker != null && t.IsChildOf(marker.transform))) continue;
            // The backdrop (clouds, far islands) stands behind the level and is not framed with it.
            if (r.GetComponentInParent<Vantage.Scenery.SceneryPiece>() is { framed: false }) continue;
            // Where the mesh is drawn, not a unit cube round it.
            var (min, max) = BuiltinMesh.Bounds(r.mesh);
            for (int i = 0; i < 8; i++)
                list.Add((r.gameObject.id ?? r.gameObject.name, t.TransformPoint(new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z))));
        }
        return list;
    }

    /// <summary>The start, and every rig pose the turn rules reach with the camera pose it is seen in.</summary>
    private static List<(Vector3 rig, Quaternion camRot, Vector3 camPos)> Views(Game game)
    {
        var root = game.Scene.FindFirst<CamRoot>()!;
        var cam = game.MainCamera!;
        var views = new List<(Vector3, Quaternion, Vector3)> { (root.transform.EulerAngles, cam.transform.LocalRotation, cam.transform.LocalPosition) };
        foreach (var (rig, state) in GridReport.Reachable(root.transform.EulerAngles, cameraChanges: true))
            views.Add(state == CamRoot.CamState.Side
                ? (rig, Mathx.Euler(CamRoot.SidePoseEuler), CamRoot.SidePosePosition)
                : (rig, Mathx.Euler(CamRoot.ForwardPoseEuler), CamRoot.ForwardPosePosition));
        return views;
    }

    private static void AssertInSafeArea(Game game, string view)
    {
        var cam = game.MainCamera!;
        var (min, max) = InterfaceLayout.SafeArea(game.Screen);
        foreach (var (id, p) in LevelCorners(game))
        {
            var s = cam.WorldToScreenPoint(p, game.Screen.Width, game.Screen.Height);
            Assert.True(s.X >= min.X - 0.5f && s.X <= max.X + 0.5f && s.Y >= min.Y - 0.5f && s.Y <= max.Y + 0.5f,
                $"{view}: {id} at {s} is outside the safe area {min}..{max}");
        }
    }

    [Theory]
    [MemberData(nameof(LevelsAndSizes))]
    public void Every_block_stays_in_the_safe_area_from_every_reachable_view(int level, int width, int height)
        => AssertFramedFromEveryView(Load(level, width, height), $"level {level}");

    /// <summary>A loaded level (one frame run) is in the safe area as it starts and from every view the player can reach.</summary>
    internal static void AssertFramedFromEveryView(Game game, string level)
    {
        var root = game.Scene.FindFirst<CamRoot>()!;
        var framing = game.Scene.FindFirst<ViewFraming>()!;
        var cam = game.MainCamera!;
        // As the level starts.
        AssertInSafeArea(game, $"{level} at start");
        foreach (var (rig, camRot, camPos) in Views(game))
        {
            root.transform.EulerAngles = rig;
            cam.transform.LocalRotation = camRot;
            cam.transform.LocalPosition = camPos;
            framing.FrameNow();
            AssertInSafeArea(game, $"{level}, rig {rig}, camera {Mathx.ToEuler(camRot)}");
        }
    }

    public static TheoryData<int, int, int> LevelsAtTwoSizes()
    {
        var data = new TheoryData<int, int, int>();
        int count = LevelLibrary.Open(ContentDir).Count;
        foreach (var (w, h) in new[] { (800, 600), (1280, 720) })
            for (int i = 0; i < count; i++) data.Add(i, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelsAtTwoSizes))]
    public void Every_side_a_turn_shows_is_centred_and_the_zoom_holds_steady_through_the_turns(int level, int width, int height)
    {
        var game = Load(level, width, height);
        var root = game.Scene.FindFirst<CamRoot>()!;
        var framing = game.Scene.FindFirst<ViewFraming>()!;
        var cam = game.MainCamera!;
        var (safeMin, safeMax) = InterfaceLayout.SafeArea(game.Screen);
        var safeMid = (safeMin + safeMax) * 0.5f;
        var start = root.transform.EulerAngles;
        foreach (var (poseRot, posePos) in new[] { (CamRoot.SidePoseEuler, CamRoot.SidePosePosition), (CamRoot.ForwardPoseEuler, CamRoot.ForwardPosePosition) })
        {
            cam.transform.LocalRotation = Mathx.Euler(poseRot);
            cam.transform.LocalPosition = posePos;
            var sizes = new List<float>();
            var (pitch, yaw) = CamRoot.ReadPose(start);
            for (int turn = 0; turn < 4; turn++)
            {
                root.transform.EulerAngles = CamRoot.PoseEuler(pitch, yaw + 90f * turn);
                framing.FrameNow();
                sizes.Add(cam.orthographicSize);
                var lo = new Vector2(float.MaxValue);
                var hi = new Vector2(float.MinValue);
                foreach (var (_, p) in LevelCorners(game))
                {
                    var q = cam.WorldToScreenPoint(p, width, height);
                    lo = Vector2.Min(lo, q);
                    hi = Vector2.Max(hi, q);
                }
                // The middle of what is drawn sits on the middle of the room left by the title and the hint.
                var off = (lo + hi) * 0.5f - safeMid;
                Assert.True(MathF.Abs(off.X) < 0.03f * width && MathF.Abs(off.Y) < 0.03f * height,
                    $"level {level}, pose {poseRot}, turn {turn}: the level sits {off} px off the middle");
            }
            // A level played in one view frames that view closely instead.
            if (framing.steadiness > 0f)
                Assert.True(sizes.Max() <= sizes.Min() * 1.3f, $"level {level}, pose {poseRot}: the zoom runs {string.Join(", ", sizes)} through the turns");
        }
    }

    [Theory]
    [MemberData(nameof(LevelsAtTwoSizes))]
    public void A_mirror_a_lamp_or_a_dial_turned_to_any_heading_stays_in_the_view_framed_at_the_start(int level, int width, int height)
    {
        var game = Load(level, width, height);
        var turners = new List<(Transform t, float[] headings)>();
        foreach (var m in game.Scene.FindAll<Vantage.Mechanisms.MirrorController>()) turners.Add((m.transform, m.Yangles));
        foreach (var l in game.Scene.FindAll<Vantage.Mechanisms.LightingRoot>()) turners.Add((l.transform, new[] { 90f, 45f, 0f }));
        foreach (var d in game.Scene.FindAll<Vantage.Roads.ControllerCube>()) turners.Add((d.transform, new[] { 0f, -90f }));
        foreach (var (t, headings) in turners)
        {
            var start = t.EulerAngles;
            foreach (float yaw in headings)
            {
                t.EulerAngles = new Vector3(0, yaw, 0);
                AssertInSafeArea(game, $"level {level}, {t.gameObject.id} at {yaw}");
            }
            t.EulerAngles = start;
        }
    }

    [Fact]
    public void A_world_turn_eases_to_the_new_framing_over_the_turn()
    {
        // The third level: after a turn the flower used to leave the top of the screen.
        var game = Load(2, 1280, 720);
        var runner = new GameRunner(game);
        var cam = game.MainCamera!;
        var framing = game.Scene.FindFirst<ViewFraming>()!;
        float before = cam.orthographicSize;
        game.Input.SetTouch(TouchPhase.Began, new Vector2(200, 300));
        runner.Frame();
        game.Input.SetTouch(TouchPhase.Moved, new Vector2(260, 300));
        runner.Frame();
        game.Input.SetTouch(TouchPhase.Ended, new Vector2(260, 300));
        Assert.True(framing.Easing);
        float goal = framing.Goal.HalfHeight;
        runner.RunSeconds(0.25);
        // Half way through the turn the size is on its way, not there yet.
        float mid = cam.orthographicSize;
        Assert.InRange(mid, MathF.Min(before, goal) - 1e-3f, MathF.Max(before, goal) + 1e-3f);
        if (MathF.Abs(goal - before) > 0.05f) Assert.NotEqual(goal, mid, 3);
        runner.RunSeconds(0.4);
        Assert.False(framing.Easing);
        Assert.Equal(goal, cam.orthographicSize, 4);
        AssertInSafeArea(game, "after a turn");
    }

    [Fact]
    public void A_tilt_in_the_straight_view_keeps_the_cat_and_the_flower_in_view()
    {
        // The straight view with the view switch unlocked, then W: the world tilts under the camera.
        var game = Load(4, 800, 600);
        var runner = new GameRunner(game);
        var root = game.Scene.FindFirst<CamRoot>()!;
        root.thisCharacterAblity ??= new CharacterAbility();
        root.thisCharacterAblity.changeWorldAngle = true;
        root.thisCharacterAblity.changeCameraYAngle = true;
        game.Input.PressKey(Key.Space);
        runner.RunSeconds(2.2);
        Assert.Equal(CamRoot.CamState.Forward, root.thisCamState);
        AssertInSafeArea(game, "straight view");
        foreach (int turn in new[] { 1, 2 })
        {
            game.Input.PressKey(Key.W);
            runner.RunSeconds(0.7);
            AssertInSafeArea(game, $"after {turn} tilt(s)");
            var cat = game.Scene.FindFirst<SuperCat>()!;
            var s = game.MainCamera!.WorldToScreenPoint(cat.transform.Position, 800, 600);
            var (min, max) = InterfaceLayout.SafeArea(game.Screen);
            Assert.InRange(s.Y, min.Y, max.Y);
        }
    }

    [Fact]
    public void A_new_window_shape_is_framed_at_once()
    {
        var game = Load(2, 1280, 720);
        game.Screen.Width = 800;
        game.Screen.Height = 600;
        new GameRunner(game).Frame();
        AssertInSafeArea(game, "after the window changed");
    }

    [Fact]
    public void Light_and_shadows_reaching_far_past_the_level_do_not_shrink_it_when_it_is_framed_again()
    {
        // The first lamp level: its shadow strip runs 50 units from the caster once the first frame has cast it.
        var lib = LevelLibrary.Open(ContentDir);
        int level = Enumerable.Range(0, lib.Count).Single(i => lib.NameOf(i) == "light-1");
        float fresh = Load(level, 800, 600).MainCamera!.orthographicSize;
        var game = Load(level, 1280, 720);
        var strip = game.Scene.FindFirst<Vantage.Mechanisms.ShadowRoot>()!.shadowRender!.GetComponent<MeshDisplay>()!;
        Assert.NotEqual(0, strip.mesh.VertexCount);
        game.Screen.Width = 800;
        game.Screen.Height = 600;
        new GameRunner(game).Frame();
        // Framed on the strip, the view would be several times wider.
        Assert.InRange(game.MainCamera!.orthographicSize, fresh * 0.9f, fresh * 1.1f);
    }
}
