using System.Numerics;

namespace Vantage.Tests.Core.Levels;

#pragma warning disable CS0649 // set by the level files through reflection

internal enum ProbeMood { Calm, Busy }

internal struct ProbeSpan
{
    public float from;
    public float to;
    public Vector3 axis;
}

[SerializableData]
internal sealed class ProbeData
{
    public string title = "untitled";
    public int weight = 1;
    public ProbeSpan span;
}

/// <summary>A component with a field of every kind level files set, and a log of its lifecycle.</summary>
internal sealed class LevelProbe : Behaviour
{
    public string label = "";
    public Quaternion turn = Quaternion.Identity;
    public Vector4 tint4;
    public ProbeSpan span;
    public ProbeSpan[] spans = Array.Empty<ProbeSpan>();
    public ProbeMood mood;
    public List<Colour> colours = new();
    public List<string> words = new();
    public double precise;
    public ProbeData data = new();
    public List<ProbeData> extras = new();
    public GameObject? other;
    public LevelProbe? partner;
    public LevelProbe?[] partners = Array.Empty<LevelProbe?>();
    [LevelField] private int secret;
    [NotInLevel] public int hidden;

    public int Secret => secret;

    private static List<string> Journal(Game g)
    {
        var l = g.Globals.Get<List<string>>();
        if (l is null) { l = new List<string>(); g.Globals.Set(l); }
        return l;
    }

    protected internal override void OnCreate()
    {
        // Everything of the level exists, with its fields, before any creation step.
        string partnerState = partner == null ? "none" : partner.label;
        Journal(Game).Add($"create {label} other={(other != null ? other.name : "none")} partner={partnerState} objects={Scene.Roots.Count}");
    }

    protected internal override void OnLevelStart() => Journal(Game).Add($"start {label}");
}

/// <summary>Makes a helper object and computes a field in its creation step, as play code does.</summary>
internal sealed class HelperMaker : Behaviour
{
    public int computed;

    protected internal override void OnCreate()
    {
        computed = 7;
        Scene.CreateObject("helper", transform);
    }
}
