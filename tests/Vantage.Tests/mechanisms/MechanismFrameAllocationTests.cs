/*
 * Builds one scene in which a turning mirror, a light, a shadow strip and rising water are active
 * together, then checks that 120 frames of it allocate no managed memory on the running thread.
 * Construction, start-up and a second of warm-up fall outside the measure, since the byte counter
 * is first read after them. The delegate returns the bytes used, and the test compares the figure
 * from Allocations.LeastOf with zero.
 */
using System.Numerics;
using Vantage.Mechanisms;
using Vantage.Roads;
using Vantage.Tests.TestSupport;

namespace Vantage.Tests.Mechanisms;

public class MechanismFrameAllocationTests
{
    public sealed class Spinner : Behaviour
    {
        /// <summary>
        /// Scaling by DeltaTime makes this a rate per second, and it keeps the mirror's heading
        /// changing through the measured frames.
        /// </summary>
        protected internal override void OnFrame() => transform.RotateWorldAxis(Vector3.UnitY, 30f * DeltaTime);
    }

    [Fact]
    public void A_frame_with_the_band_a_turning_mirror_a_shadow_and_rising_water_allocates_nothing() => Assert.Equal(0, Allocations.LeastOf(() =>
    {
        var s = new MechanismScene();
        var light = s.Add<FlashLightRoot>(s.Empty("torch"));
        light.mirrorMask = LayerMask.Of(Layers.SeeThrough);
        var mirror = s.Box("mirror", new Vector3(0, 0, 4), new Vector3(2, 2, 0.05f), 45f, FlashLightRoot.MirrorTag, Layers.SeeThrough);
        s.Add<Spinner>(mirror);
        var world = s.Empty("world", new Vector3(0, 0, 4));
        var seen = new GameObject?[] { s.Box("seen", new Vector3(1, 0, 6), Vector3.One, parent: world.transform) };
        var turn = s.Add<MirrorController>(mirror);
        turn.Yangles = new[] { 0f, 45f };
        turn.objectsInMirrorRoot = world;
        var band = s.Add<MirrorRoot>(mirror);
        band.objectsInMirror = seen;

        var bulb = s.Empty("bulb", new Vector3(-3, 0, -3));
        var caster = s.Empty("caster");
        var corners = new GameObject?[4];
        // The signs run round the square: (+,+), (-,+), (-,-), (+,-) in x and z. Corners 0 and 2,
        // and 1 and 3, are therefore the diagonal pairs.
        for (int i = 0; i < 4; i++) s.Add<MeshRenderer>(corners[i] = s.Empty("c" + i, new Vector3(i % 3 == 0 ? 0.4f : -0.4f, 0, i < 2 ? 0.4f : -0.4f), parent: caster.transform));
        var strip = s.Empty("strip");
        s.Add<MeshDisplay>(strip);
        var shadow = s.Add<ShadowRoot>(caster);
        shadow.lightingRoot = bulb;
        shadow.cornerPos = corners;
        shadow.shadowRender = strip;
        // A block the shadow falls on, so the frame cuts the strip to its top.
        s.Box("shaded", new Vector3(1, -0.5f, 1), Vector3.One);

        var water = s.Empty("water", new Vector3(0, -1, 0));
        var raft = s.Box("raft", new Vector3(3, -0.7f, 0), Vector3.One, parent: water.transform);
        var above = s.Empty("above");
        s.Box("dry", new Vector3(-2, 0, 0), Vector3.One, parent: above.transform);
        var under = s.Empty("under");
        s.Add<MeshRenderer>(s.Empty("wet", parent: under.transform));
        var render = s.Add<WaterRenderManager>(s.Empty("water render"));
        render.waterLevel = water;
        render.aboveWaterRoot = above;
        render.underWaterRoot = under;
        var valve = s.Add<WaterLevelController>(s.Empty("valve"));
        valve.Xangles = new[] { 0f, 60f };
        // Heights pair with Xangles by index. The first is the water's present place at y -1, so
        // the step to the second lifts it, and its child raft, to y 2.
        valve.waterLevelHeights = new[] { water.transform.Position, new Vector3(0, 2, 0) };
        valve.waterLevel = water;
        var rabbit = s.Add<Rabbit>(s.Empty("rabbit"));
        rabbit.currentCube = raft;
        band.rabbitRender = s.Add<MeshRenderer>(rabbit.gameObject);
        s.Start();

        // Water on its way up and the rabbit held for the whole measure.
        valve.ChangeControllerAngle();
        s.Runner.RunSeconds(1);
        Assert.True(valve.HoldingRabbit);
        long before = GC.GetAllocatedBytesForCurrentThread();
        s.Runner.RunFrames(120);
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(valve.HoldingRabbit);
        // These checks keep the zero honest: the rays and the shadow mesh must hold real results,
        // or idle frames would pass as well.
        Assert.Equal(3, light.flashRays[5].Count);
        Assert.NotEqual(0, strip.GetComponent<MeshDisplay>()!.mesh.IndexCount);
        return used;
    }));
}
