using Vantage.Flow;
using Vantage.Roads;
using Vantage.View;

namespace Vantage.Cat;

/// <summary>A ring block's own tap: the click, the tap marker and the shake. Its path node sends the cat.</summary>
public sealed class MobiusCube : Behaviour, IClickable
{
    public void OnClick()
    {
        // While a moving block carries the cat, taps on blocks do nothing at all.
        var cat = FindFirst<SuperCat>();
        if (cat != null && cat.currentMoveType == SuperCat.MoveType.GroundCubeMoving) return;
        var audio = FindFirst<AudioManager>();
        if (audio != null) audio.ClickGroundCube();
        var clicks = FindFirst<ClickManager>();
        if (clicks != null) clicks.UpdateTargetCube(GetComponent<SingleCube>());
        Tweens.ShakeScale(transform, 0.2f, 0.4f, 10, 90f, true);
        Tweens.ShakePosition(transform, 0.2f, 0.25f, 10, 90f, false, true);
    }
}
