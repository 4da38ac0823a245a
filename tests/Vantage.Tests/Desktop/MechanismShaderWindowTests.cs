using System.Numerics;
using Raylib_cs;
using Vantage.Desktop;
using Vantage.Mechanisms;
using Vantage.Tests.TestSupport;

namespace Vantage.Tests.Desktop;

/// <summary>The mirror and water shaders in a real window, fed by the behaviours that give them their values.</summary>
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
}
