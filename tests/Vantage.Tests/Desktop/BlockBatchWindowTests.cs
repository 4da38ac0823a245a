using System.Numerics;
using Raylib_cs;
using Vantage.Desktop;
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
}
