/*
 * Fires the same rays through Physics.Raycast and RaycastEveryCollider and demands the same
 * collider and exactly the same distance from both. The main test builds a random scene from a
 * seed, then alternates one kind of change with a batch of rays, so each change meets an index
 * that casts have already used. The other tests aim at particular risks: rays lying along box
 * faces, thousands of boxes in one place, where the BoxTests counter limits the work, and huge or
 * non-finite coordinates.
 */
using System.Numerics;

namespace Vantage.Tests.Core.Physics;

/// <summary>The indexed cast against the cast that tests every collider, on random scenes that keep changing.</summary>
public class RaycastIndexTests
{
    /// <summary>
    /// Building, changing and casting all draw from the one Rnd, so a seed repeats a run exactly,
    /// and adding or dropping a single draw alters everything after it. Objects is never trimmed:
    /// removed objects stay in it and later rounds may move, reparent or remove them again.
    /// </summary>
    private sealed class Scene
    {
        public readonly Game Game = new();
        public readonly List<GameObject> Objects = new();
        public readonly Random Rnd;
        public Scene(int seed) { Rnd = new Random(seed); }

        /// <summary>
        /// A value spread evenly from -size to size.
        /// </summary>
        public float R(float size = 1) => ((float)Rnd.NextDouble() * 2 - 1) * size;

        /// <summary>
        /// The position, turn and scale are local, so under a parent they add to its pose and boxes
        /// can end up off the lattice. A null parent makes a root.
        /// </summary>
        public GameObject Add(Transform? parent)
        {
            var o = Game.Scene.CreateObject("o" + Objects.Count, parent);
            // Lattice places, as blocks have, so rays graze faces, edges and touching boxes.
            o.transform.LocalPosition = Rnd.Next(3) == 0 ? new Vector3(R(6), R(6), R(6)) : new Vector3(Rnd.Next(-5, 6), Rnd.Next(-3, 4), Rnd.Next(-5, 6));
            if (Rnd.Next(3) == 0) o.transform.LocalEulerAngles = new Vector3(Rnd.Next(4) * 90, Rnd.Next(4) * 90 + (Rnd.Next(4) == 0 ? 30 : 0), 0);
            // About one object in five is stretched or shrunk along x, and one in ten of those is
            // flattened to no height.
            if (Rnd.Next(5) == 0) o.transform.LocalScale = new Vector3(0.5f + (float)Rnd.NextDouble(), Rnd.Next(10) == 0 ? 0f : 1f, 1f);
            // Only layers 8 and 9 occur, and AssertSameCasts uses a mask for layer 9 alone, so
            // that mask leaves out most boxes.
            o.layer = Rnd.Next(4) == 0 ? 9 : 8;
            // A quarter of the objects get no collider and serve only as links in the hierarchy.
            if (Rnd.Next(4) != 0)
            {
                var c = o.AddComponent<BoxCollider>();
                if (Rnd.Next(6) == 0) c.Size = new Vector3(1, 2, 0.5f);
                if (Rnd.Next(8) == 0) c.Center = new Vector3(0, 0.5f, 0);
            }
            Objects.Add(o);
            return o;
        }

        /// <summary>
        /// The count is tested first because an empty list has nothing to index. Otherwise about
        /// one call in three gives null, meaning a root.
        /// </summary>
        public Transform? AnyParent() => Objects.Count == 0 || Rnd.Next(3) == 0 ? null : Objects[Rnd.Next(Objects.Count)].transform;

        public GameObject Any() => Objects[Rnd.Next(Objects.Count)];
    }

    /// <summary>
    /// The text in after names the last change, so a failure tells which kind of change the index
    /// got wrong. The rays come from the scene's own Rnd, so their number also affects the changes
    /// that follow.
    /// </summary>
    private static void AssertSameCasts(Scene s, int rays, string after)
    {
        var physics = s.Game.Physics;
        for (int i = 0; i < rays; i++)
        {
            Vector3 origin, dir;
            if (i % 3 == 0)
            {
                // from inside or right next to a box: along an axis through a lattice point
                var o = s.Any().transform;
                origin = o.Position + new Vector3(s.R(0.6f), s.R(0.6f), s.R(0.6f));
                dir = (s.Rnd.Next(3)) switch { 0 => Vector3.UnitX, 1 => -Vector3.UnitY, _ => Vector3.UnitZ };
            }
            else
            {
                origin = new Vector3(s.R(15), s.R(15), s.R(15));
                // Half of these rays take one fixed diagonal. The others are not normalised, so
                // both casts have to treat a direction's length alike.
                dir = s.Rnd.Next(2) == 0 ? Vector3.Normalize(new Vector3(1, -1, 1)) : new Vector3(s.R(), s.R(), s.R());
            }
            // A third of the rays stop somewhere short of 12 units; the rest have no limit.
            float max = s.Rnd.Next(3) == 0 ? (float)s.Rnd.NextDouble() * 12 : float.PositiveInfinity;
            // -1 has every bit set and so lets all layers through.
            int mask = s.Rnd.Next(4) == 0 ? 1 << 9 : -1;
            bool a = physics.Raycast(origin, dir, out var fast, max, mask);
            bool b = physics.RaycastEveryCollider(origin, dir, out var plain, max, mask);
            string ray = $"ray {i} from {origin} along {dir} (max {max}, mask {mask}) after {after}";
            Assert.True(a == b, $"hit {a} but every collider says {b}: {ray}");
            // After a miss there is no hit to compare.
            if (!a) continue;
            Assert.True(ReferenceEquals(plain.collider, fast.collider), $"{fast.gameObject.name} hit, {plain.gameObject.name} expected: {ray}");
            // Exact equality is meant: a distance, point or normal that differs by one rounding
            // step fails.
            Assert.True(plain.distance == fast.distance && plain.point == fast.point && plain.normal == fast.normal, ray);
        }
    }

    [Theory]
    [InlineData(1, 40)]
    [InlineData(2, 200)]
    [InlineData(3, 600)]
    public void Agrees_with_testing_every_collider_while_the_scene_changes(int seed, int objects)
    {
        var s = new Scene(seed);
        // A parent is picked from the objects made so far, so the build cannot form a loop.
        for (int i = 0; i < objects; i++) s.Add(s.AnyParent());
        // Some boxes exactly on top of others: equally near hits go to the collider registered first.
        for (int i = 0; i < objects / 10; i++)
        {
            var twin = s.Add(null);
            twin.transform.Position = s.Any().transform.Position;
        }
        // Casting before the first change puts the index to use, so the rounds below test how it
        // keeps up and not just how it is built.
        AssertSameCasts(s, 150, "the build");

        // With 25 rounds over 8 kinds, the turned subtree comes up four times and each other kind
        // three times, on top of what earlier rounds left behind.
        for (int round = 0; round < 25; round++)
        {
            string what;
            switch (round % 8)
            {
                case 0:
                    // a mirror world: one parent, and everything under it, turns
                    var root = s.Objects[0].transform;
                    root.RotateWorldAxis(Vector3.UnitY, 7f);
                    what = "a turned subtree";
                    break;
                case 1:
                    // moving blocks slide, fragile ones shrink to nothing
                    for (int k = 0; k < 5; k++) s.Any().transform.Position += new Vector3(s.R(), 0, s.R());
                    s.Any().transform.LocalScale = Vector3.Zero;
                    what = "moves and a shrink";
                    break;
                case 2:
                    for (int k = 0; k < 3; k++)
                    {
                        var o = s.Any();
                        var np = s.AnyParent();
                        // A parent that lies below o would close a loop, so it is skipped. The
                        // random flag covers both ways of reparenting: keeping the world pose and
                        // keeping the local one.
                        if (np is null || !np.IsChildOf(o.transform)) o.transform.SetParent(np, s.Rnd.Next(2) == 0);
                    }
                    what = "reparenting";
                    break;
                case 3:
                    for (int k = 0; k < 30; k++) s.Add(s.AnyParent());
                    what = "objects added after the build";
                    break;
                case 4:
                    for (int k = 0; k < 8; k++)
                    {
                        var o = s.Any();
                        // Half the time the whole object goes; otherwise only its collider does,
                        // and the object with its children stays.
                        if (s.Rnd.Next(2) == 0) s.Game.Scene.Remove(o);
                        else if (o.GetComponent<BoxCollider>() is { } c) o.RemoveComponent(c);
                    }
                    what = "removals";
                    break;
                case 5:
                    foreach (var o in s.Objects)
                        if (s.Rnd.Next(10) == 0 && o.GetComponent<BoxCollider>() is { } c)
                        {
                            // The new width may be anything from -2 to 2, so negative and nearly
                            // flat sizes are tried as well.
                            if (s.Rnd.Next(2) == 0) c.Size = new Vector3(s.R(2), 1, 1);
                            else c.enabled = !c.enabled;
                        }
                    what = "resized and disabled colliders";
                    break;
                case 6:
                    // Both states are drawn, so objects hidden in an earlier round can come back.
                    for (int k = 0; k < 5; k++) s.Any().SetActive(s.Rnd.Next(2) == 0);
                    for (int k = 0; k < 5; k++) s.Any().layer = s.Rnd.Next(2) == 0 ? 8 : 9;
                    what = "hidden objects and changed layers";
                    break;
                default:
                    // hung under a removed object: left out of the hierarchy, but still a live collider
                    var gone = s.Game.Scene.CreateObject("gone");
                    gone.transform.Position = new Vector3(s.R(3), 0, s.R(3));
                    s.Game.Scene.Remove(gone);
                    s.Any().transform.SetParent(gone.transform);
                    what = "an object hung under a removed one";
                    break;
            }
            AssertSameCasts(s, 60, what);
        }
    }

    [Fact]
    public void Rays_that_graze_the_faces_of_turned_boxes_find_what_testing_every_box_finds()
    {
        // Turned by quarter turns under offset parents, a box's faces land on the lattice only up to
        // rounding; rays laid exactly along those faces are where a tight index box would lose a hit.
        var s = new Scene(5);
        var g = s.Game;
        for (int i = 0; i < 60; i++)
        {
            var p = g.Scene.CreateObject("p" + i);
            // The parents form a grid of 6 by 10 at three heights, with spacings that are not
            // whole multiples of the box size.
            p.transform.Position = new Vector3(i % 6 * 1.1f, 0.3f * (i % 3), i / 6 * 1.3f);
            // The two turns step through all 16 pairs of quarter turns before they repeat.
            p.transform.EulerAngles = new Vector3(90 * (i % 4), 90 * (i / 4 % 4), 0);
            var b = g.Scene.CreateObject("b" + i, p.transform);
            b.transform.LocalPosition = new Vector3(0.1f * (i % 5), 0.7f, 0.3f);
            b.AddComponent<BoxCollider>();
            // Only the boxes are listed, since the loop below takes each listed object's faces.
            s.Objects.Add(b);
        }
        var physics = g.Physics;
        foreach (var o in s.Objects)
        {
            var t = o.transform;
            foreach (var face in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitX, -Vector3.UnitY, -Vector3.UnitZ })
            {
                // The boxes are one unit wide and unscaled, so half a unit along a turned axis is
                // the centre of a face.
                var onFace = t.Position + t.TransformDirection(face) * 0.5f;
                foreach (var along in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
                {
                    // Stepping back 20, more than the grid's longest side of 9 * 1.3 = 11.7,
                    // starts the ray outside all the boxes. For each face one of the three
                    // directions meets it head on and the other two run along it.
                    var origin = onFace - along * 20f;
                    bool a = physics.Raycast(origin, along, out var fast);
                    bool b = physics.RaycastEveryCollider(origin, along, out var plain);
                    // Collider and distance are compared after a miss too, so both casts have to
                    // leave the same values in the hit then.
                    Assert.True(a == b && ReferenceEquals(fast.collider, plain.collider) && fast.distance == plain.distance,
                        $"{o.name} face {face}, ray along {along}: {(a ? fast.gameObject.name : "none")} against {(b ? plain.gameObject.name : "none")}");
                }
            }
        }
    }

    [Fact]
    public void A_pile_of_copies_of_one_box_costs_a_ray_one_test_and_changes_in_it_are_still_seen()
    {
        // 2,000 copies of one block in one place, under a parent, among a few blocks around them.
        var g = new Game();
        var pileRoot = g.Scene.CreateObject("pile");
        pileRoot.transform.Position = new Vector3(0.25f, 0, 0);
        var pile = new List<GameObject>();
        for (int i = 0; i < 2000; i++)
        {
            var o = g.Scene.CreateObject("c" + i, pileRoot.transform);
            o.layer = 8;
            o.AddComponent<BoxCollider>();
            pile.Add(o);
        }
        for (int i = 0; i < 6; i++)
        {
            var o = g.Scene.CreateObject("n" + i);
            // The neighbours stand in a row beside the pile, between x = -2.5 and 2.5, each a
            // little higher than the last.
            o.transform.Position = new Vector3(i - 2.5f, 0.2f * i, 1.5f);
            o.layer = 8;
            o.AddComponent<BoxCollider>();
        }
        var physics = g.Physics;
        var down = Vector3.Normalize(new Vector3(0.5f, -0.7071f, 0.5f));

        // Compares both casts over 24 rays and three masks. With cheap set it also limits the box
        // tests of each indexed cast; without it only the answers have to agree.
        void Check(string after, bool cheap = true)
        {
            for (int i = 0; i < 24; i++)
            {
                // While falling 8 units a ray moves 8 * 0.5 / 0.7071 = 5.66 along x and z, so one
                // from (-6, 8, -6) comes down near (-0.34, 0, -0.34), at the pile. The small
                // offsets spread the others around it.
                var origin = new Vector3(-6 + 0.2f * (i % 6) + (i / 6) * 0.05f, 8, -6 + 0.15f * (i % 5));
                foreach (int mask in new[] { -1, 1 << 8, 1 << 9 })
                {
                    // BoxTests keeps counting up, so the cost of a cast is the difference. It is
                    // taken before the plain cast runs, to keep that cast's work out of it.
                    long before = physics.BoxTests;
                    bool a = physics.Raycast(origin, down, out var fast, float.PositiveInfinity, mask);
                    long tests = physics.BoxTests - before;
                    bool b = physics.RaycastEveryCollider(origin, down, out var plain, float.PositiveInfinity, mask);
                    Assert.True(a == b && ReferenceEquals(fast.collider, plain.collider) && fast.distance == plain.distance,
                        $"after {after}, ray {i} mask {mask}: {(a ? fast.gameObject.name : "none")} against {(b ? plain.gameObject.name : "none")}");
                    // Sixteen leaves room for the neighbours and a few copies that differ from the
                    // rest, but is far below 2,000.
                    if (cheap) Assert.True(tests <= 16, $"after {after}, ray {i} mask {mask}: {tests} box tests");
                }
            }
        }

        Check("the build");
        // Among equal hits the first registered wins, so these changes hit the copies that matter.
        // On layer 8 the pile's answer passes from pile[0] to pile[3], while the mask for layer 9,
        // which matched nothing before, now finds pile[0].
        pile[0].layer = 9;
        pile[1].GetComponent<BoxCollider>()!.enabled = false;
        pile[2].SetActive(false);
        Check("the first copies put on another layer, switched off and hidden");
        // This was the winner on layer 8, so the answer has to pass on to pile[4].
        g.Scene.Remove(pile[3]);
        Check("a copy removed");
        // The new winner now overlaps the upper half of the pile and rises half a unit above it,
        // so it needs a test of its own.
        pile[4].transform.Position += new Vector3(0, 0.5f, 0);
        Check("a copy moved out of the pile, on top of it");
        // Only the parent is touched; the copies have to follow through the hierarchy and still
        // count as one pile.
        pileRoot.transform.RotateWorldAxis(Vector3.UnitY, 90f);
        pileRoot.transform.Position = new Vector3(-1, 0, 0.5f);
        Check("the pile turned and moved as one");
        pile[0].transform.Position = new Vector3(float.NaN, 0, 0);
        // The limit is lifted for this call and applies again in the next, so the pile has to be
        // grouped again by the time these 72 indexed casts are done.
        Check("the first copy given a pose that is not finite", cheap: false);
        Check("the pile grouped again");
        for (int i = 10; i < 40; i++) g.Scene.CreateObject("late" + i).AddComponent<BoxCollider>();
        Check("copies added at the origin after the build", cheap: false);
    }

    [Fact]
    public void Far_and_huge_coordinates_and_rays_without_a_direction()
    {
        var g = new Game();
        var far = g.Scene.CreateObject("far");
        // Floats near a million are 0.0625 apart, so the faces at half a unit are still exact, but
        // finer detail is lost.
        far.transform.Position = new Vector3(1e6f, 0, 0);
        far.AddComponent<BoxCollider>();
        var lost = g.Scene.CreateObject("lost");
        // A box with no usable position must not spoil the hits on the other two.
        lost.transform.Position = new Vector3(float.NaN, 0, 0);
        lost.AddComponent<BoxCollider>();
        var near = g.Scene.CreateObject("near");
        near.AddComponent<BoxCollider>();

        Assert.True(g.Physics.Raycast(new Vector3(1e6f - 10, 0, 0), Vector3.UnitX, out var hit));
        Assert.Same(far, hit.gameObject);
        Assert.Equal(9.5f, hit.distance, 2);
        Assert.True(g.Physics.Raycast(new Vector3(-5, 0, 0), Vector3.UnitX, out hit, 10f));
        Assert.Same(near, hit.gameObject);
        // A zero direction, one with NaN in it and an infinite origin all have to come back as
        // misses, without an exception.
        Assert.False(g.Physics.Raycast(new Vector3(-5, 0, 0), Vector3.Zero, out _));
        Assert.False(g.Physics.Raycast(new Vector3(-5, 0, 0), new Vector3(float.NaN, 0, 1), out _));
        Assert.False(g.Physics.Raycast(new Vector3(float.PositiveInfinity, 0, 0), Vector3.UnitX, out _));
    }
}
