
namespace Vantage.View;

/// <summary>A clickable part of the camera rig: a click re-checks the roads and locks turns briefly.</summary>
public sealed class CamRootController : Behaviour, IControl
{
    public bool TurnRight;

    public void OnClick()
    {
        var root = GetComponentInParent<CamRoot>();
        if (root != null) root.ChangeState(false);
    }
}
