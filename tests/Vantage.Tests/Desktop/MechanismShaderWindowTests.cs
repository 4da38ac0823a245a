using System.Numerics;
using Raylib_cs;
using Vantage.Desktop;
using Vantage.Mechanisms;
using Vantage.Tests.TestSupport;

namespace Vantage.Tests.Desktop;

/// <summary>The mirror, water and ring shaders in a real window, fed by the behaviours that give them their values.</summary>
[Collection("window")]
public class MechanismShaderWindowTests
{
    private static Color At(Color[] px, int w, int h, Game game, Vector3 world)
    {
        var p = game.MainCamera!.WorldToScreenPoint(world, w, h);
        return px[(h - 1 - (int)p.Y) * w + (int)p.X];
    }

    private static bool IsBackground(Color c) => c.R > 250 && c.G > 250 && c.B > 250;

    [WindowFact]
    public void The_mirror_world_shows_only_in_the_mirrors_band_and_the_water_cuts_each_side_at_its_level()
    {
        using var window = GameWindow.Open(640, 360, "Vantage test", resizable: false, targetFps: 0);
        var game = new Game { RethrowExceptions = true };
        window.SyncScreen(game);
        var s = game.Scene;
        s.BeginBatch();
        var cam = SceneParts.AddCamera(s, new Vector3(0, 0, 30), Vector3.UnitZ, 3f);
        cam.backgroundTop = cam.backgroundBottom = new Colour(1, 1, 1);

        // A mirror 0.6 wide, seen face on, with one block in it and a rabbit beyond its plane.
        var seen = SceneParts.AddBlock(s, "seen", new Vector3(-2, 0, 31), new Colour(0.3f, 0.4f, 0.9f), shader: "mirrorworld");
        var mirror = s.CreateObject("mirror");
        mirror.transform.Position = new Vector3(-2, 0, 30);
        var band = mirror.AddComponent<MirrorRoot>();
        band.mirrorWidth = 0.6f;
        band.objectsInMirror = new GameObject?[] { seen };
        var rabbit = SceneParts.AddBlock(s, "rabbit", new Vector3(-0.6f, 0, 31), new Colour(0.9f, 0.5f, 0.3f), shader: "mirrorcharacter");
        rabbit.AddComponent<Vantage.Roads.Rabbit>();
        band.rabbitRender = rabbit.GetComponent<MeshRenderer>();

        // Water at y = 0.1 with a block above it and its image below, both across the line.
        var water = s.CreateObject("water");
        water.transform.Position = new Vector3(2, 0.1f, 30);
        var above = s.CreateObject("above");
        above.transform.Position = water.transform.Position;
        var dry = SceneParts.AddBlock(s, "dry", new Vector3(1.4f, 0, 30), new Colour(0.8f, 0.7f, 0.5f), shader: "abovewater");
        dry.transform.SetParent(above.transform);
        var under = s.CreateObject("under");
        under.transform.Position = water.transform.Position;
        var wet = SceneParts.AddBlock(s, "wet", new Vector3(2.6f, 0, 30), new Colour(0.8f, 0.7f, 0.5f), shader: "underwater");
        wet.transform.SetParent(under.transform);
        var waters = s.CreateObject("water render").AddComponent<WaterRenderManager>();
        waters.waterLevel = water;
        waters.aboveWaterRoot = above;
        waters.underWaterRoot = under;
        s.EndBatch();
        new GameRunner(game).Frame();

        var px = window.RenderAndRead(game, out int w, out int h);
        Assert.False(IsBackground(At(px, w, h, game, new Vector3(-2.2f, 0, 30.5f))));
        Assert.True(IsBackground(At(px, w, h, game, new Vector3(-2.42f, 0, 30.5f))));
        Assert.True(IsBackground(At(px, w, h, game, new Vector3(-1.58f, 0, 30.5f))));
        // The rabbit stands beyond the mirror's plane, outside its band: it has gone into the mirror and is not seen.
        Assert.Equal(1f, rabbit.GetComponent<MeshRenderer>()!.material.GetFloat(MirrorRoot.InMirrorProperty));
        Assert.True(IsBackground(At(px, w, h, game, new Vector3(-0.6f, 0, 30.5f))));
        // Above the water the dry block's top half shows and its bottom half is gone; under it, the other way round.
        Assert.False(IsBackground(At(px, w, h, game, new Vector3(1.4f, 0.3f, 29.5f))));
        Assert.True(IsBackground(At(px, w, h, game, new Vector3(1.4f, -0.3f, 29.5f))));
        Assert.True(IsBackground(At(px, w, h, game, new Vector3(2.6f, 0.45f, 29.5f))));
        Assert.False(IsBackground(At(px, w, h, game, new Vector3(2.6f, -0.3f, 29.5f))));

        // Back on the near side, the rabbit is drawn whole again.
        rabbit.transform.Position = new Vector3(-0.6f, 0, 29.5f);
        new GameRunner(game).Frame();
        px = window.RenderAndRead(game, out w, out h);
        Assert.Equal(0f, rabbit.GetComponent<MeshRenderer>()!.material.GetFloat(MirrorRoot.InMirrorProperty));
        Assert.False(IsBackground(At(px, w, h, game, new Vector3(-0.6f, 0, 29f))));
    }

    [WindowFact]
    public void A_ring_is_shaded_as_one_smooth_band_with_rims_along_its_edges_and_joints_between_blocks()
    {
        using var window = GameWindow.Open(640, 360, "Vantage test", resizable: false, targetFps: 0);
        var game = new Game { RethrowExceptions = true };
        window.SyncScreen(game);
        var s = game.Scene;
        s.BeginBatch();
        var cam = SceneParts.AddCamera(s, Vector3.Zero, new Vector3(0, -1, 0.01f), 4f);
        cam.backgroundTop = cam.backgroundBottom = new Colour(0, 0, 0);
        // Lying flat, seen from above; block 0's walking face looks straight up and the next ones tip away.
        var template = s.CreateObject("block");
        template.AddComponent<BoxCollider>();
        template.AddComponent<Vantage.Grids.PathNode>();
        template.AddComponent<MeshRenderer>().material = new Vantage.Core.Rendering.Material("ring", Colour.White);
        var ring = s.CreateObject("ring").AddComponent<Vantage.Cat.MobiusCircle>();
        ring.transform.EulerAngles = new Vector3(90, 0, 0);
        (ring.cubePrefab, ring.cubeCount, ring.circleRadius, ring.countOffset) = (template, 12, 3f, 3);
        ring.SpawnMobiusCircle();
        s.Remove(template);
        s.EndBatch();
        new GameRunner(game).Frame();
        var px = window.RenderAndRead(game, out int w, out int h);

        float step = MathF.Tau / 12f;
        Vector3 OnFace(float theta, float across)
        {
            var radial = new Vector3(MathF.Cos(theta), 0, MathF.Sin(theta));
            float twist = step * 3 + theta;
            var up = radial * MathF.Cos(twist) + Vector3.UnitY * MathF.Sin(twist);
            var side = -Vector3.UnitY * MathF.Cos(twist) + radial * MathF.Sin(twist);
            return radial * 3f + up * 0.5f + side * across;
        }
        static float Tone(Vector3 n) => n.X * n.X * 0.8f + n.Y * n.Y * (n.Y > 0 ? 1f : 0.6f) + n.Z * n.Z * 0.68f;
        // Across two blocks the face turns away from the camera and darkens a little at a time, as the twist does.
        for (float deg = -10f; deg <= 40f; deg += 2.5f)
        {
            if (MathF.Abs(deg - 15f) < 4f) continue;
            float theta = deg * MathF.PI / 180f;
            var radial = new Vector3(MathF.Cos(theta), 0, MathF.Sin(theta));
            float twist = step * 3 + theta;
            var normal = radial * MathF.Cos(twist) + Vector3.UnitY * MathF.Sin(twist);
            var c = At(px, w, h, game, OnFace(theta, 0.2f));
            Assert.InRange(c.R, Tone(normal) * 255f - 4f, Tone(normal) * 255f + 4f);
        }
        // The band's edge and the joint between blocks 0 and 1 are drawn darker than the face beside them.
        float mid = At(px, w, h, game, OnFace(0.1f, 0.2f)).R;
        Assert.True(At(px, w, h, game, OnFace(0.1f, 0.48f)).R < mid * 0.9f, "no rim along the band's edge");
        Assert.True(At(px, w, h, game, OnFace(step * 0.5f, 0.2f)).R < At(px, w, h, game, OnFace(step * 0.35f, 0.2f)).R * 0.95f, "no joint between the blocks");
    }

    [WindowFact]
    public void A_torchs_band_that_hits_nothing_fades_out_where_it_leaves_the_level()
    {
        using var window = GameWindow.Open(640, 360, "Vantage test", resizable: false, targetFps: 0);
        var game = new Game { RethrowExceptions = true };
        window.SyncScreen(game);
        var s = game.Scene;
        s.BeginBatch();
        var cam = SceneParts.AddCamera(s, new Vector3(3, 0, 0), new Vector3(0, -1, 0.01f), 4f);
        cam.backgroundTop = cam.backgroundBottom = new Colour(0, 0, 0);
        // The level: two blocks from x = -0.5 to 2.5, below the band; the torch shines along +x into nothing.
        SceneParts.AddBlock(s, "a", new Vector3(0, -1, 0), new Colour(0, 0, 0));
        SceneParts.AddBlock(s, "b", new Vector3(2, -1, 0), new Colour(0, 0, 0));
        var torch = s.CreateObject("torch");
        torch.transform.EulerAngles = new Vector3(0, 90, 0);
        var light = torch.AddComponent<FlashLightRoot>();
        light.flashMat = new Vantage.Core.Rendering.Material("beam", new Colour(1, 1, 1, 1));
        s.EndBatch();
        new GameRunner(game).Frame();
        var px = window.RenderAndRead(game, out int w, out int h);
        Assert.True(At(px, w, h, game, new Vector3(1.5f, 0, 0)).R > 100, "no light over the level");
        Assert.True(At(px, w, h, game, new Vector3(2.4f, 0, 0)).R > 100, "the light fades before the level's edge");
        // Past the edge it is gone within a little: nothing runs on out of the picture.
        Assert.True(At(px, w, h, game, new Vector3(3.3f, 0, 0)).R < 8);
        Assert.True(At(px, w, h, game, new Vector3(6f, 0, 0)).R < 8);
    }

    [WindowFact]
    public void What_is_in_the_mirror_shows_only_through_its_glass_cut_at_the_top_and_the_foot_too()
    {
        using var window = GameWindow.Open(640, 360, "Vantage test", resizable: false, targetFps: 0);
        var game = new Game { RethrowExceptions = true };
        window.SyncScreen(game);
        var s = game.Scene;
        s.BeginBatch();
        var cam = SceneParts.AddCamera(s, new Vector3(0, -1, 30), Vector3.UnitZ, 3f);
        cam.backgroundTop = cam.backgroundBottom = new Colour(1, 1, 1);
        // A mirror facing the camera; its glass is 2 wide and reaches from y = -2 up to y = 0.
        var mirror = s.CreateObject("mirror");
        mirror.transform.Position = new Vector3(0, 0, 30);
        var glass = s.CreateObject("glass", mirror.transform);
        glass.transform.LocalPosition = new Vector3(0, -1, 0);
        glass.transform.LocalScale = new Vector3(2, 2, 0.05f);
        var band = mirror.AddComponent<MirrorRoot>();
        band.mirrorWidth = 2f;
        band.pane = glass;
        // Beyond the glass: a tall block of the mirror world, and the cat gone through (both from y = -1.5 to 0.5).
        var seen = SceneParts.AddBlock(s, "seen", new Vector3(0.5f, -0.5f, 31), new Colour(0.3f, 0.4f, 0.9f), shader: "mirrorworld");
        seen.transform.LocalScale = new Vector3(0.4f, 2f, 0.4f);
        band.objectsInMirror = new GameObject?[] { seen };
        var cat = SceneParts.AddBlock(s, "cat", new Vector3(-0.5f, -0.5f, 31), new Colour(0.9f, 0.5f, 0.3f), shader: "mirrorcharacter");
        cat.transform.LocalScale = new Vector3(0.4f, 2f, 0.4f);
        band.catRender = cat.GetComponent<MeshRenderer>();
        s.EndBatch();
        new GameRunner(game).Frame();

        var px = window.RenderAndRead(game, out int w, out int h);
        Assert.Equal(1f, cat.GetComponent<MeshRenderer>()!.material.GetFloat(MirrorRoot.InMirrorProperty));
        foreach (float x in new[] { 0.5f, -0.5f })
        {
            Assert.False(IsBackground(At(px, w, h, game, new Vector3(x, -0.5f, 30.5f))), $"x {x}: not seen through the glass");
            Assert.True(IsBackground(At(px, w, h, game, new Vector3(x, 0.3f, 30.5f))), $"x {x}: seen above the glass");
        }

        // From above, the line of sight meets the glass higher up than the point it looks at.
        cam.transform.Position = new Vector3(0, 30f * 0.70710677f - 1f, 30 - 30f * 0.70710677f);
        cam.transform.EulerAngles = new Vector3(45, 0, 0);
        new GameRunner(game).Frame();
        px = window.RenderAndRead(game, out w, out h);
        // The block's front face, 0.8 behind the glass: at y = -1.3 it is seen through the glass at
        // y = -0.5, shown; at y = -0.2 the sight line meets the glass's plane at 0.6, above its top: cut.
        Assert.False(IsBackground(At(px, w, h, game, new Vector3(0.5f, -1.3f, 30.8f))));
        Assert.True(IsBackground(At(px, w, h, game, new Vector3(0.5f, -0.2f, 30.8f))));
    }
}
