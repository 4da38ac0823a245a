using System.Numerics;
using Vantage.Cat;
using Vantage.Grids;

namespace Vantage.Tests.Cat;

/// <summary>A ring is drawn as one band, each block its own stretch of it, with the blocks themselves untouched.</summary>
public class RingBandTests
{
    /// <summary>A tilted ring of twelve blocks built by its own builder, block 5 taken out for a gap, the level started.</summary>
    private static (Game game, MobiusCircle ring) StartedRing(Action<MobiusCircle>? edit = null)
    {
        var game = new Game { RethrowExceptions = true };
        var template = game.Scene.CreateObject("block");
        template.AddComponent<BoxCollider>();
        template.AddComponent<PathNode>();
        template.AddComponent<MeshRenderer>().material = new Material("ring", Colour.White);
        var ring = game.Scene.CreateObject("ring").AddComponent<MobiusCircle>();
        ring.transform.Position = new Vector3(1, 2, 3);
        ring.transform.EulerAngles = new Vector3(-65, 130, 0);
        (ring.cubePrefab, ring.cubeCount, ring.circleRadius, ring.countOffset) = (template, 12, 2.5f, 3);
        ring.SpawnMobiusCircle();
        game.Scene.Remove(template);
        game.Scene.Remove(ring.cubeList[5]!);
        ring.cubeList[5] = null;
        edit?.Invoke(ring);
        new GameRunner(game).Frame();
        return (game, ring);
    }

    private static Vector3[] World(GameObject block)
    {
        var mesh = block.GetComponent<MeshDisplay>()!.mesh;
        var list = new Vector3[mesh.VertexCount];
        for (int i = 0; i < list.Length; i++) list[i] = block.transform.TransformPoint(mesh.Vertices[i]);
        return list;
    }

    [Fact]
    public void Each_block_draws_its_stretch_of_one_closed_band_and_the_gap_ends_are_capped()
    {
        var (_, ring) = StartedRing();
        var blocks = ring.cubeList;
        int n = blocks.Count;
        for (int i = 0; i < n; i++)
        {
            var block = blocks[i];
            if (block == null) continue;
            var mesh = block.GetComponent<MeshDisplay>()!.mesh;
            int slices = mesh.VertexCount / 4 - 1;
            // Its middle is the cube it stands for: the walking faces stay where the cat stands.
            for (int c = 0; c < 4; c++)
            {
                var v = mesh.Vertices[4 * (slices / 2) + c];
                Assert.Equal(0.5f, MathF.Abs(v.X), 3);
                Assert.Equal(0.5f, MathF.Abs(v.Y), 3);
                Assert.Equal(0f, v.Z, 3);
            }
            // It ends where the next block's stretch begins, face to face.
            var next = blocks[(i + 1) % n];
            if (next != null)
            {
                var end = World(block)[^4..];
                var start = World(next)[..4];
                for (int c = 0; c < 4; c++) Assert.True(Vector3.Distance(end[c], start[c]) < 1e-3f, $"block {i} corner {c}: {end[c]} and {start[c]}");
            }
            // Only the ends beside the gap are closed: two triangles each.
            int caps = (next == null ? 1 : 0) + (blocks[(i + n - 1) % n] == null ? 1 : 0);
            Assert.Equal(3 * (8 * slices + 2 * caps), mesh.IndexCount);
        }
    }

    [Fact]
    public void A_block_moved_off_the_ring_by_hand_stays_a_cube()
    {
        var (_, ring) = StartedRing(r => r.cubeList[2]!.transform.Position += new Vector3(0, 0.3f, 0));
        Assert.Null(ring.cubeList[2]!.GetComponent<MeshDisplay>());
        Assert.NotNull(ring.cubeList[3]!.GetComponent<MeshDisplay>());
        // The stretches beside it close their ends instead of running into it.
        int slices = ring.cubeList[3]!.GetComponent<MeshDisplay>()!.mesh.VertexCount / 4 - 1;
        Assert.Equal(3 * (8 * slices + 2), ring.cubeList[3]!.GetComponent<MeshDisplay>()!.mesh.IndexCount);
    }
}
