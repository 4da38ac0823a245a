namespace Vantage.Core.Animation;

/// <summary>A set of clips: the one that plays by default and those that triggers start.</summary>
public sealed class AnimationController
{
    public string Name { get; }
    public AnimationClip? DefaultClip { get; }
    public IReadOnlyDictionary<string, AnimationClip> Triggers { get; }

    public AnimationController(string name, AnimationClip? defaultClip, IReadOnlyDictionary<string, AnimationClip> triggers)
    {
        Name = name;
        DefaultClip = defaultClip;
        Triggers = triggers;
    }

    /// <summary>The walk cycle of the cat and the rabbit: footfalls call StepA and StepB.</summary>
    public static readonly AnimationController Walker = new("walker",
        new AnimationClip("walk", 0.5f, true, new AnimationClip.Event(0.125f, "StepA"), new AnimationClip.Event(0.375f, "StepB")),
        new Dictionary<string, AnimationClip>());

    /// <summary>The rabbit's hop: the front paws land (StepA), then the hind feet (StepB), then it pushes off again.</summary>
    public static readonly AnimationController Hopper = new("hopper",
        new AnimationClip("walk", 0.42f, true, new AnimationClip.Event(0.23f, "StepA"), new AnimationClip.Event(0.3f, "StepB")),
        new Dictionary<string, AnimationClip>());

    /// <summary>The screen mask: covers, holds while the level changes, then uncovers.</summary>
    public static readonly AnimationController Mask = new("mask", null, new Dictionary<string, AnimationClip>
    {
        ["changeScene"] = new AnimationClip("cover", 1.2f, false,
            new AnimationClip.Event(0f, "FadeInAudio"),
            new AnimationClip.Event(0.5f, "TurnAudio"),
            new AnimationClip.Event(0.7f, "FadeOutAudio")),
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
