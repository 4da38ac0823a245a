using Vantage.Roads;

namespace Vantage.Flow;

/// <summary>
/// Puts a level in its chapter: as the level is made, its style colours the backdrop, the light, every
/// material that names a tone the style gives and the rabbit's roads; the sound manager plays the
/// chapter's music. A level without one keeps the game's own look and track.
/// </summary>
public sealed class Chapter : Behaviour
{
    public const string RoadLitTone = "road-lit";
    public const string RoadUnlitTone = "road-unlit";

    public ChapterStyle? style;

    protected internal override void OnCreate()
    {
        if (style is null) return;
        if (Game.MainCamera is { } cam) Light(cam, style);
        var renderers = new List<MeshRenderer>();
        Scene.FindAll(renderers);
        foreach (var r in renderers) Tone(r.material, style);
        foreach (var roads in Scene.FindAll<RoadManager>())
        {
            if (style.tones.TryGetValue(RoadLitTone, out var lit)) roads.workingCubeColor = lit;
            if (style.tones.TryGetValue(RoadUnlitTone, out var unlit)) roads.notWorkingCubeColor = unlit;
        }
    }

    /// <summary>The style's backdrop and light on a camera.</summary>
    public static void Light(Camera cam, ChapterStyle s)
    {
        cam.backgroundTop = s.backgroundTop;
        cam.backgroundBottom = s.backgroundBottom;
        cam.faceLight = s.faceLight;
        cam.lightTint = s.lightTint;
        cam.shadeTint = s.shadeTint;
    }

    /// <summary>A material takes the style's colour for its tone, keeping its own alpha; one without a tone the style gives is left as it is.</summary>
    public static void Tone(Material? m, ChapterStyle s)
    {
        if (m is null || m.tone.Length == 0 || !s.tones.TryGetValue(m.tone, out var c)) return;
        m.color = c.WithAlpha(m.color.a);
    }
}
