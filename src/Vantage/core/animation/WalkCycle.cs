namespace Vantage.Core.Animation;

/// <summary>The walk animation the characters share: its "speed" parameter eased a tenth of the way each frame, footfalls heard only while walking.</summary>
public static class WalkCycle
{
    public const string SpeedParameter = "speed";

    /// <summary>Moves "speed" a tenth of the remaining way to the value (once a frame).</summary>
    public static void EaseSpeed(Animator? animator, float target)
    {
        if (animator == null) return;
        float s = animator.GetFloat(SpeedParameter);
        animator.SetFloat(SpeedParameter, s + (target - s) * 0.1f);
    }

    /// <summary>Whether a footfall event should sound: "speed" above one half.</summary>
    public static bool Striding(Animator? animator) => animator != null && animator.GetFloat(SpeedParameter) > 0.5f;

    /// <summary>A character's footfall (its walk's animation event): told to the game's listeners while it strides.</summary>
    public static void Footfall(Animator? animator, int foot)
    {
        if (animator == null || !Striding(animator)) return;
        animator.Game.Events.RaiseFootfall(foot);
    }
}
