using System.Numerics;
using Raylib_cs;
using Vantage.Desktop;
using Vantage.Desktop.Rendering;
using Vantage.Tests.TestSupport;

namespace Vantage.Tests.Desktop;

/// <summary>
/// Plain blocks are kept on the GPU between frames and only resent when they change, and their far
/// faces are culled: a stale slot or a wrong winding would show as a block in the wrong place, in the
/// wrong colour, or seen from the inside.
/// </summary>
[Collection("window")]
public class BlockBatchWindowTests
{
    private static (float x, int full, int any) Blue(Color[] px, int w, int h)
    {
        double sx = 0;
        int any = 0, full = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = px[y * w + x];
                if (c.B < 100 || c.R > 60 || c.G > 60) continue;
                any++;
                sx += x;
                // Only the top face is drawn at the full colour; sides and underside are toned down.
                if (c.B >= 250) full++;
            }
        return (any == 0 ? -1 : (float)(sx / any), full, any);
    }

    [WindowFact]
    public void A_block_that_moves_recolours_mirrors_or_goes_away_is_drawn_as_it_stands_now()
    {
        using var window = GameWindow.Open(640, 360, "Vantage test", resizable: false, targetFps: 0);
        var game = new Game { RethrowExceptions = true };
        window.SyncScreen(game);
        var cam = SceneParts.AddCamera(game.Scene, Vector3.Zero, SceneParts.CornerForward, 3f);
        cam.backgroundTop = cam.backgroundBottom = new Colour(1, 1, 1);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, SceneParts.CornerForward));
        var block = SceneParts.AddBlock(game.Scene, "b", right * 1.5f, new Colour(0, 0, 1));
        // A second block stands still, so only part of the batch is resent when the first one changes.
        SceneParts.AddBlock(game.Scene, "still", new Vector3(0, -40, 0), new Colour(0, 1, 0));
        new GameRunner(game).Frame();

        var px = window.RenderAndRead(game, out int w, out int h);
        var (x, full, any) = Blue(px, w, h);
        Assert.True(any > 200, $"the block is not drawn ({any} pixels)");
        Assert.True(x > w * 0.55f, $"block on the right drawn at x = {x} of {w}");
        Assert.True(full > any / 5, $"the top face is missing ({full} of {any}): the block is seen from inside");
        // Drawn again unchanged, the cached block gives the same picture.
        Assert.Equal(px, window.RenderAndRead(game, out _, out _));

        block.transform.Position = -right * 1.5f;
        (x, _, any) = Blue(window.RenderAndRead(game, out w, out h), w, h);
        Assert.True(any > 200 && x < w * 0.45f, $"after moving left the block is at x = {x} ({any} pixels)");

        // A mirroring scale turns the winding over; the outside must still face out.
        block.transform.LocalScale = new Vector3(-1, 1, 1);
        (_, full, any) = Blue(window.RenderAndRead(game, out w, out h), w, h);
        Assert.True(any > 200 && full > any / 5, $"mirrored block: {full} top-face pixels of {any}");

        block.GetComponent<MeshRenderer>()!.material!.color = new Colour(1, 0, 0);
        (_, _, any) = Blue(window.RenderAndRead(game, out w, out h), w, h);
        Assert.Equal(0, any);

        block.GetComponent<MeshRenderer>()!.material!.color = new Colour(0, 0, 1);
        Assert.True(Blue(window.RenderAndRead(game, out w, out h), w, h).any > 200);
        block.SetActive(false);
        Assert.Equal(0, Blue(window.RenderAndRead(game, out w, out h), w, h).any);
    }

    // Red from each block's own value: the pixel at a block's centre tells what its slot holds.
    private static readonly ShaderDefinition Level = new("test-level")
    {
        Cull = ShaderCull.Back,
        Fragment = ShaderSources.FragmentHeader + """
            uniform float Level;
            void main() { finalColor = vec4(Level, 0.2, 0.4, 1.0); }
            """,
        Floats = new() { ["Level"] = 0f },
    };

    private static float LevelOf(int i) => ((i * 37) % 200 + 30) / 255f;

    [WindowFact]
    public void Thousands_of_blocks_with_values_of_their_own_stay_batched_and_each_change_is_sent_alone()
    {
        using var window = GameWindow.Open(640, 360, "Vantage test", resizable: false, targetFps: 0);
        window.Renderer.Shaders.Register(Level);
        var game = new Game { RethrowExceptions = true };
        window.SyncScreen(game);
        // 50 x 42 blocks face on: more than one of the batch's meshes holds.
        const int Cols = 50, Rows = 42;
        var cam = SceneParts.AddCamera(game.Scene, new Vector3(24.5f, 20.5f, 0), Vector3.UnitZ, 22f);
        cam.backgroundTop = cam.backgroundBottom = new Colour(1, 1, 1);
        var blocks = new List<MeshRenderer>();
        for (int y = 0; y < Rows; y++)
            for (int x = 0; x < Cols; x++)
            {
                var o = SceneParts.AddBlock(game.Scene, $"b{x}_{y}", new Vector3(x, y, 0), Colour.White, shader: "test-level");
                o.transform.LocalScale = new Vector3(0.7f);
                var r = o.GetComponent<MeshRenderer>()!;
                r.material.SetFloat("Level", LevelOf(blocks.Count));
                blocks.Add(r);
            }
        new GameRunner(game).Frame();

        var px = window.RenderAndRead(game, out int w, out int h);
        var batch = window.Renderer.BatchFor("test-level")!;
        Assert.Equal(blocks.Count, batch.Count);
        Color At(MeshRenderer r)
        {
            var p = cam.WorldToScreenPoint(r.transform.Position, w, h);
            return px[(h - 1 - (int)p.Y) * w + (int)p.X];
        }
        void AllAsSet(string when)
        {
            for (int i = 0; i < blocks.Count; i++)
            {
                if (!blocks[i].gameObject.ActiveSelf) continue;
                var c = At(blocks[i]);
                float want = blocks[i].material.GetFloat("Level");
                Assert.True(Math.Abs(c.R - want * 255f) <= 2f && Math.Abs(c.G - 51) <= 2, $"{when}: block {i} shows {c}, its value is {want}");
            }
        }
        AllAsSet("first frame");

        // Nothing changed: nothing is sent.
        px = window.RenderAndRead(game, out w, out h);
        Assert.Equal((0, 0), batch.Sent);

        // Two blocks far apart get new values, one moves: only those go up.
        blocks[3].material.SetFloat("Level", 0.9f);
        blocks[2090].material.SetFloat("Level", 0.1f);
        blocks[1000].transform.Position += new Vector3(0, 0, 0.2f);
        px = window.RenderAndRead(game, out w, out h);
        Assert.Equal((1, 2), batch.Sent);
        AllAsSet("after new values");

        // A block that goes leaves a hole the last block fills; both are drawn as they stand.
        blocks[100].gameObject.SetActive(false);
        px = window.RenderAndRead(game, out w, out h);
        Assert.Equal(blocks.Count - 1, batch.Count);
        Assert.Equal(new Color(255, 255, 255, 255), At(blocks[100]));
        AllAsSet("after a block went");

        // A block whose material changes shader moves to that shader's batch; and back.
        blocks[7].material.shader = "block";
        px = window.RenderAndRead(game, out w, out h);
        Assert.Equal(blocks.Count - 2, batch.Count);
        Assert.True(At(blocks[7]).G > 150, $"block 7 under the block shader shows {At(blocks[7])}");
        blocks[7].material.shader = "test-level";
        blocks[100].gameObject.SetActive(true);
        px = window.RenderAndRead(game, out w, out h);
        Assert.Equal(blocks.Count, batch.Count);
        AllAsSet("after coming back");
    }
}
