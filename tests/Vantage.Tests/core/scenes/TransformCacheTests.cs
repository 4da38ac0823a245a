/*
 * Checks that the poses a Transform hands out are never left over from before a write to it or to
 * something above it. The private helpers work the poses out again by recursing through Parent
 * from local values and shake offsets, and AssertFresh compares the results with the properties of
 * the same Transform. The tests alternate reads with writes on purpose: a read can store a pose,
 * and only a later write can make that stored pose wrong. The recursion ends at a Transform
 * without a parent, so the hierarchy must stay free of cycles.
 */
using System.Numerics;

namespace Vantage.Tests.Core.Scenes;

/// <summary>The cached world poses against the same poses worked out through the parents at every read.</summary>
public class TransformCacheTests
{
    // The world pose from local values alone, as it was computed before any cache.
    private static Vector3 Position(Transform t) =>
        t.Parent is not { } p ? t.LocalPosition : Position(p) + Vector3.Transform(t.LocalPosition * Scale(p), Rotation(p));

    /// <summary>
    /// The parent's rotation stands on the left, so the local turn applies first. The product is
    /// normalised at each level because the comparison is exact, and normalising only once at the
    /// end could change the last bits.
    /// </summary>
    private static Quaternion Rotation(Transform t) =>
        t.Parent is not { } p ? t.LocalRotation : Mathx.NormalizeRotation(Rotation(p) * t.LocalRotation);

    /// <summary>
    /// Scales multiply axis by axis and ignore the turns between levels, so under an unevenly
    /// scaled parent a turned child's value here can differ from the scale contained in World.
    /// </summary>
    private static Vector3 Scale(Transform t) => t.Parent is not { } p ? t.LocalScale : Scale(p) * t.LocalScale;

    private static Matrix4x4 World(Transform t)
    {
        var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        return t.Parent is not { } p ? local : local * World(p);
    }

    /// <summary>
    /// A parent's shake carries its children along, because the chain is multiplied through Drawn
    /// and not World. The conversion of the offset below still uses the parent's unshaken rotation
    /// and scale.
    /// </summary>
    private static Matrix4x4 Drawn(Transform t)
    {
        var s = t.LocalScale;
        var so = t.ShakeScaleOffset;
        // An axis scaled to zero stays zero whatever the shake adds: a scale of (1, 0, 2) with an
        // offset of 0.1 on all axes gives (1.1, 0, 2.1).
        var shaken = so == Vector3.Zero ? s : new Vector3(s.X == 0 ? 0 : s.X + so.X, s.Y == 0 ? 0 : s.Y + so.Y, s.Z == 0 ? 0 : s.Z + so.Z);
        var off = t.ShakePositionOffset;
        if (off != Vector3.Zero && t.Parent is { } parent)
        {
            // The offset is in world units but is added to a local position, so the parent's turn
            // and scale are undone first. Under an unturned parent of scale 2, an offset of 0.5
            // becomes 0.25, which the parent's matrix doubles again. A parent axis of zero scale
            // gives 0 in place of a division by zero.
            var q = Vector3.Transform(off, Quaternion.Inverse(Rotation(parent)));
            var ps = Scale(parent);
            off = new Vector3(ps.X == 0 ? 0 : q.X / ps.X, ps.Y == 0 ? 0 : q.Y / ps.Y, ps.Z == 0 ? 0 : q.Z / ps.Z);
        }
        var local = Matrix4x4.CreateScale(shaken) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition + off);
        return t.Parent is not { } pp ? local : local * Drawn(pp);
    }

    private static void AssertFresh(IEnumerable<Transform> all, string after)
    {
        foreach (var t in all)
        {
            // Exactly equal: the cache does the same arithmetic in the same order, only less often.
            Assert.True(Position(t) == t.Position, $"{t.gameObject.name} position after {after}");
            Assert.True(Rotation(t) == t.Rotation, $"{t.gameObject.name} rotation after {after}");
            Assert.True(Scale(t) == t.LossyScale, $"{t.gameObject.name} scale after {after}");
            Assert.True(World(t) == t.WorldMatrix, $"{t.gameObject.name} world matrix after {after}");
            Assert.True(Drawn(t) == t.RenderMatrix, $"{t.gameObject.name} drawn matrix after {after}");
        }
    }

    /// <summary>
    /// The seed fixes the whole sequence of writes and reads, so a failure repeats, and the text in
    /// what names the write that came just before it.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Moves_turns_scales_shakes_and_reparenting_are_never_read_stale(int seed)
    {
        var rnd = new Random(seed);
        var game = new Game();
        var all = new List<Transform>();
        for (int i = 0; i < 30; i++)
        {
            // Each new object under a random earlier one (or at the root): chains up to many parents deep.
            Transform? parent = i == 0 || rnd.Next(5) == 0 ? null : all[rnd.Next(all.Count)];
            var t = game.Scene.CreateObject("o" + i, parent).transform;
            t.LocalPosition = RandomVector(rnd, 3);
            all.Add(t);
        }
        float R() => (float)rnd.NextDouble();
        for (int step = 0; step < 400; step++)
        {
            var t = all[rnd.Next(all.Count)];
            string what;
            switch (rnd.Next(10))
            {
                case 0: t.LocalPosition = RandomVector(rnd, 4); what = "a local move"; break;
                case 1: t.Position = RandomVector(rnd, 4); what = "a world move"; break;
                case 2: t.LocalRotation = Quaternion.CreateFromYawPitchRoll(R() * 6, R() * 6, R() * 6); what = "a local turn"; break;
                case 3: t.Rotation = Quaternion.CreateFromYawPitchRoll(R() * 6, R() * 6, R() * 6); what = "a world turn"; break;
                case 4: t.LocalScale = new Vector3(0.5f + R(), rnd.Next(8) == 0 ? 0f : 0.5f + R(), 0.5f + R() * 2); what = "a scale"; break;
                case 5: t.RotateLocalAxis(RandomVector(rnd, 1), R() * 90); what = "a turn about its own axis"; break;
                case 6: t.RotateWorldAxis(Vector3.UnitY, 90); what = "a turn about the world's up"; break;
                case 7:
                {
                    var np = rnd.Next(4) == 0 ? null : all[rnd.Next(all.Count)];
                    // Hanging t under one of its own descendants would close a loop, and the
                    // recursive helpers would never return, so such a pick becomes a move to the
                    // root.
                    if (np is not null && np.IsChildOf(t)) np = null;
                    t.SetParent(np, keepWorld: rnd.Next(2) == 0);
                    what = "a reparenting";
                    break;
                }
                case 8: t.PositionOffset = RandomVector(rnd, 0.3f); what = "a position shake"; break;
                default: t.ScaleOffset = RandomVector(rnd, 0.3f); what = "a scale shake"; break;
            }
            // Read some poses between writes (that is what fills the cache), and check them all now and then.
            for (int k = 0; k < 3; k++) _ = all[rnd.Next(all.Count)].Position;
            _ = all[rnd.Next(all.Count)].RenderMatrix;
            // Only some steps end in a full check, because AssertFresh itself reads all the poses.
            // Between checks the few random reads leave a mixture of stored and outdated poses for
            // the next write to meet.
            if (step % 20 == 0 || rnd.Next(10) == 0) AssertFresh(all, what);
        }
        AssertFresh(all, "the last step");
    }

    /// <summary>
    /// The block's own position is not written here, so its world pose changes only through the two
    /// objects above it. The tweens last 30 frames and the loop runs 40, which also covers the
    /// frames after they end.
    /// </summary>
    [Fact]
    public void Tweens_and_shakes_that_write_every_frame_are_read_fresh_below_a_turning_parent()
    {
        var game = new Game();
        var runner = new GameRunner(game);
        var world = game.Scene.CreateObject("world").transform;
        var ring = game.Scene.CreateObject("ring", world).transform;
        ring.LocalPosition = new Vector3(2, 0, 0);
        var block = game.Scene.CreateObject("block", ring).transform;
        block.LocalPosition = new Vector3(0, 1, 0);
        var all = new[] { world, ring, block };
        game.Tweens.Rotate(world, new Vector3(0, 90, 0), 0.5f);
        game.Tweens.Move(ring, new Vector3(2, 3, 0), 0.5f);
        game.Tweens.ShakePosition(block, 0.5f, 0.3f);
        game.Tweens.ShakeScale(block, 0.5f, 0.3f);
        for (int i = 0; i < 40; i++)
        {
            // Reading before the frame stores the old poses, so the tweens' writes have something
            // to outdate.
            _ = block.Position;
            _ = block.RenderMatrix;
            runner.Frame();
            AssertFresh(all, $"frame {i}");
        }
    }

    [Fact]
    public void A_removed_object_and_one_hung_under_it_still_follow_the_parent_they_were_left_under()
    {
        var game = new Game();
        var parent = game.Scene.CreateObject("parent").transform;
        var gone = game.Scene.CreateObject("gone", parent).transform;
        gone.LocalPosition = new Vector3(1, 0, 0);
        var orphan = game.Scene.CreateObject("orphan").transform;
        _ = gone.Position;
        game.Scene.Remove(gone.gameObject);
        orphan.SetParent(gone, keepWorld: false);
        orphan.LocalPosition = new Vector3(0, 1, 0);
        _ = orphan.Position;
        parent.Position = new Vector3(0, 0, 5);
        AssertFresh(new[] { parent, gone, orphan }, "the parent of a removed object moved");
        // The parent's (0, 0, 5), the removed object's (1, 0, 0) and the orphan's (0, 1, 0) add up
        // to this, as nothing is turned or scaled.
        Assert.Equal(new Vector3(1, 1, 5), orphan.Position);
    }

    private static Vector3 RandomVector(Random rnd, float size) =>
        new(((float)rnd.NextDouble() * 2 - 1) * size, ((float)rnd.NextDouble() * 2 - 1) * size, ((float)rnd.NextDouble() * 2 - 1) * size);
}
