namespace Vantage.Core.Animation;

/// <summary>
/// A set of clips: the one that plays by default and those that triggers start, and the parameters
/// written into render data each frame.
/// </summary>
public sealed class AnimationController
{
    public string Name { get; }
    public AnimationClip? DefaultClip { get; }
    public IReadOnlyDictionary<string, AnimationClip> Triggers { get; }
    public IReadOnlyList<ParameterBinding> Bindings { get; init; } = Array.Empty<ParameterBinding>();

    public AnimationController(string name, AnimationClip? defaultClip, IReadOnlyDictionary<string, AnimationClip> triggers)
    {
        Name = name;
        DefaultClip = defaultClip;
        Triggers = triggers;
    }

    /// <summary>
    /// The walk cycle of the cat and the rabbit: footfalls call StepA and StepB; the figure's legs go
    /// round with the cycle, as far as "speed" (0 still .. 1 striding) says.
    /// </summary>
    public static readonly AnimationController Walker = new("walker",
        new AnimationClip("walk", 0.5f, true, new AnimationClip.Event(0.125f, "StepA"), new AnimationClip.Event(0.375f, "StepB"))
        {
            Curves = new[] { ClipCurve.For<MeshRenderer>(static (r, v) => r.walkCycle = v, smooth: false, (0f, 0f), (0.5f, 1f)) },
        },
        new Dictionary<string, AnimationClip>())
    {
        Bindings = new[] { ParameterBinding.For<MeshRenderer>("speed", static (r, v) => r.walkAmount = Math.Clamp(v, 0f, 1f)) },
    };

    /// <summary>The rabbit's hop: the front paws land (StepA), then the hind feet (StepB), then it pushes off again.</summary>
    public static readonly AnimationController Hopper = new("hopper",
        new AnimationClip("walk", 0.42f, true, new AnimationClip.Event(0.23f, "StepA"), new AnimationClip.Event(0.3f, "StepB"))
        {
            Curves = new[] { ClipCurve.For<MeshRenderer>(static (r, v) => r.walkCycle = v, smooth: false, (0f, 0f), (0.42f, 1f)) },
        },
        new Dictionary<string, AnimationClip>())
    {
        Bindings = new[] { ParameterBinding.For<MeshRenderer>("speed", static (r, v) => r.walkAmount = Math.Clamp(v, 0f, 1f)) },
    };

    /// <summary>
    /// The screen mask: covers the screen by 0.45 s, holds while the level changes (the loader swaps
    /// scenes at 0.5 s), then uncovers from 0.7 s to the clip's end.
    /// </summary>
    public static readonly AnimationController Mask = new("mask", null, new Dictionary<string, AnimationClip>
    {
        ["changeScene"] = new AnimationClip("cover", 1.2f, false,
            new AnimationClip.Event(0f, "FadeInAudio"),
            new AnimationClip.Event(0.5f, "TurnAudio"),
            new AnimationClip.Event(0.7f, "FadeOutAudio"))
        {
            Curves = new[] { ClipCurve.For<ScreenMask>(static (m, v) => m.coverage = v, smooth: true, (0f, 0f), (0.45f, 1f), (0.7f, 1f), (1.2f, 0f)) },
        },
    });

    private static readonly Dictionary<string, AnimationController> Library = new()
    {
        [Walker.Name] = Walker,
        [Hopper.Name] = Hopper,
        [Mask.Name] = Mask,
    };

    public static bool TryGet(string name, out AnimationController controller) => Library.TryGetValue(name, out controller!);

    public static IEnumerable<string> Names => Library.Keys;
}
