/*
 * Times one step of a scene that joins torch, mirrors, lamp, shadow and water, together with the
 * input's end of frame. BuildScene makes the objects in one batch and wires the mechanisms to each
 * other through their public fields. Setup then steps the game 120 times before anything is
 * measured. The Moving parameter adds two things, a Spinner on the first mirror and a tween on the
 * water, so the difference between its two values is the cost of change.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vantage.Mechanisms;
using Vantage.Roads;

namespace Vantage.Bench;

/// <summary>
/// One frame of a level with the light mechanisms at once: a torch whose band meets two mirrors, the
/// first with a world of its own behind it, a lamp whose light a caster's shadow follows, and water
/// with the world above it reflected below. Still: everything in place; Moving: the first mirror
/// turns all the time (the band and the mirror world change every frame) and the water rises.
/// </summary>
[MemoryDiagnoser]
public class LightFrameBench
{
    private Game game = null!;

    [Params(false, true)]
    public bool Moving { get; set; }

    public sealed class Spinner : Behaviour
    {
        /// <summary>
        /// Turns by 40 degrees a second about the world's vertical axis, scaled by the frame time
        /// so that the speed does not hang on the step length.
        /// </summary>
        protected internal override void OnFrame() => transform.RotateWorldAxis(Vector3.UnitY, 40f * DeltaTime);
    }

    [GlobalSetup]
    public void Setup()
    {
        game = BuildScene(Moving);
        // Past start-up, so the measured frames are the steady state.
        for (int i = 0; i < 120; i++) game.Step(FixedStepLoop.StepSeconds);
    }

    public static Game BuildScene(bool moving)
    {
        var g = new Game();
        g.Log.Sink = null;
        var s = g.Scene;
        // The batch stays open until all objects and references are in place, since several fields
        // are filled in long after their component was added, such as band.rabbitRender near the
        // end.
        s.BeginBatch();
        var cam = s.CreateObject("camera");
        cam.tag = "MainCamera";
        cam.transform.Position = new Vector3(-10f, 14.14f, -10f);
        cam.transform.EulerAngles = new Vector3(45f, 45f, 0f);
        cam.AddComponent<Camera>();

        GameObject Box(string name, Vector3 p, Vector3 size, Transform? parent = null, int layer = 8, string shader = "block")
        {
            var o = s.CreateObject(name, parent);
            o.layer = layer;
            // Set after the object has its parent, and as a world position, so p means the same
            // place whether or not a parent is given.
            o.transform.Position = p;
            o.transform.LocalScale = size;
            o.AddComponent<BoxCollider>();
            o.AddComponent<MeshRenderer>().material = new Material(shader, Colour.White);
            return o;
        }

        // The torch and its two mirrors.
        var torch = s.CreateObject("torch");
        torch.transform.Position = new Vector3(0, 0.62f, 0);
        torch.transform.EulerAngles = new Vector3(0, 90, 0);
        var light = torch.AddComponent<FlashLightRoot>();
        // The mask takes in layer 8, the default layer of Box, and the see-through layer, on which
        // the mirror panes are put.
        light.mirrorMask = LayerMask.Of(8, Layers.SeeThrough);
        GameObject Mirror(string name, Vector3 p, float yaw)
        {
            var m = s.CreateObject(name);
            m.transform.Position = p;
            m.transform.EulerAngles = new Vector3(0, yaw, 0);
            // The mirror's root holds a collider of its own; the pane made next is a child with a
            // second collider, and it is the pane that carries the mirror tag.
            m.AddComponent<BoxCollider>().Size = new Vector3(2, 0.5f, 0.5f);
            var pane = Box(name + " pane", p, new Vector3(1.7f, 1.6f, 0.05f), m.transform, Layers.SeeThrough, "glass");
            pane.tag = FlashLightRoot.MirrorTag;
            return m;
        }
        // The torch stands at x = 0 with a yaw of 90 degrees, so it faces along x towards this
        // mirror at x = 4; the second mirror is 6 further along z at the same height.
        var first = Mirror("mirror 1", new Vector3(4, 0.62f, 0), 135);
        Mirror("mirror 2", new Vector3(4, 0.62f, 6), 45);
        var world = s.CreateObject("mirror world");
        world.transform.Position = new Vector3(4, 0, 0);
        var seen = new List<GameObject?>();
        // Twelve blocks in three rows of four on layer 0, outside the torch's mask: i = 6 stands
        // at (6, -1, 2).
        for (int i = 0; i < 12; i++) seen.Add(Box("seen " + i, new Vector3(4 + i % 4, -1, 1 + i / 4), Vector3.One, world.transform, 0, "mirrorworld"));
        var mirror = first.AddComponent<MirrorController>();
        mirror.Yangles = new[] { 45f, 90f, 135f };
        mirror.objectsInMirrorRoot = world;
        var band = first.AddComponent<MirrorRoot>();
        // The same width as the pane, 1.7; change the two together.
        band.mirrorWidth = 1.7f;
        band.objectsInMirror = seen.ToArray();
        // The Spinner sits on the mirror's root, so the pane turns with it as its child.
        if (moving) first.AddComponent<Spinner>();

        // A lamp, its light on an arm, and a caster with its shadow.
        var lamp = s.CreateObject("lamp");
        lamp.transform.Position = new Vector3(-3, 0.52f, 3);
        lamp.AddComponent<LightingRoot>();
        var bulb = s.CreateObject("bulb", lamp.transform);
        bulb.transform.LocalPosition = new Vector3(0, 0, -1.75f);
        var caster = s.CreateObject("caster");
        caster.transform.Position = lamp.transform.Position;
        var corners = new GameObject?[4];
        for (int i = 0; i < 4; i++)
        {
            corners[i] = s.CreateObject("corner " + i, caster.transform);
            // Walks round the square instead of zigzagging: (+, +), (-, +), (-, -), (+, -) in x
            // and z, so neighbours in the array are neighbours on the outline.
            corners[i]!.transform.LocalPosition = new Vector3(i is 0 or 3 ? 0.43f : -0.43f, 0, i < 2 ? 0.43f : -0.43f);
            corners[i]!.AddComponent<MeshRenderer>();
        }
        var strip = s.CreateObject("shadow strip");
        strip.layer = Layers.SeeThrough;
        strip.AddComponent<MeshDisplay>();
        strip.AddComponent<MeshRenderer>().material = new Material("shadow", Colour.Black);
        var shadow = caster.AddComponent<ShadowRoot>();
        // The light is the bulb at the end of the arm, 1.75 from the lamp, and not the lamp
        // itself, which stands at the caster's own position.
        shadow.lightingRoot = bulb;
        shadow.cornerPos = corners;
        shadow.shadowRender = strip;

        // Water: the world above it, its reflection below, a raft with the rabbit on it.
        var above = s.CreateObject("above");
        above.transform.Position = new Vector3(0, 0, -6);
        var under = s.CreateObject("under");
        // The negative height scale mirrors everything placed below this root: a child at local
        // height 1 comes out at -1.
        under.transform.LocalScale = new Vector3(1, -1, 1);
        for (int i = 0; i < 24; i++)
        {
            // Two layers of two rows of six: i = 17 gives (2, 1, -8).
            var p = new Vector3(i % 6 - 3, i / 12, -8 + i / 6 % 2);
            Box("dry " + i, p, Vector3.One, above.transform, 8, "abovewater");
            var r = s.CreateObject("sunk " + i, under.transform);
            // Taken relative to the root of the dry blocks, so each sunk block has the same local
            // place under its root as its dry twin: (2, 1, -8) becomes (2, 1, -2).
            r.transform.LocalPosition = p - above.transform.Position;
            r.AddComponent<MeshRenderer>().material = new Material("underwater", Colour.White);
        }
        var water = s.CreateObject("water");
        water.transform.Position = new Vector3(0, -0.3f, -6);
        var surface = s.CreateObject("surface", water.transform);
        surface.layer = Layers.SeeThrough;
        surface.transform.LocalScale = new Vector3(9, 0.1f, 7);
        surface.AddComponent<MeshRenderer>().material = new Material("water", Colour.White);
        // A child of the water, so the raft rises with it when the water is moved.
        var raft = Box("raft", new Vector3(2, 0, -4), Vector3.One, water.transform, 0);
        var valve = Box("valve", new Vector3(4, 1, -6), new Vector3(0.5f, 1, 0.5f));
        var controller = valve.AddComponent<WaterLevelController>();
        controller.Xangles = new[] { -40f, 40f, 0f };
        controller.waterLevelHeights = new[] { new Vector3(0, -0.3f, -6), new Vector3(0, 3.9f, -6), new Vector3(0, 2.5f, -6) };
        controller.waterLevel = water;
        var manager = s.CreateObject("water render").AddComponent<WaterRenderManager>();
        manager.waterLevel = water;
        manager.aboveWaterRoot = above;
        manager.underWaterRoot = under;
        manager.aboveWaterLevels = raft;
        var raftImage = s.CreateObject("raft image", under.transform);
        raftImage.AddComponent<MeshRenderer>().material = new Material("underwater", Colour.White);
        manager.underWaterLevels = raftImage;
        var rabbitObj = s.CreateObject("rabbit");
        // Half a unit above the raft's centre, which is the top face of a block one unit high.
        rabbitObj.transform.Position = raft.transform.Position + new Vector3(0, 0.5f, 0);
        var rabbit = rabbitObj.AddComponent<Rabbit>();
        rabbit.currentCube = raft;
        band.rabbitRender = rabbitObj.AddComponent<MeshRenderer>();
        s.EndBatch();
        // Water on the move for as long as the run lasts.
        if (moving) g.Tweens.Move(water.transform, new Vector3(0, 3.9f, -6), 1e6f);
        return g;
    }

    [Benchmark]
    public void Frame()
    {
        game.Step(FixedStepLoop.StepSeconds);
        // Called after the step and inside the timed method, so the input's end of frame is part
        // of the figure.
        game.Input.EndFrame();
    }
}
