using Vantage.Grids;

namespace Vantage.Cat;

/// <summary>A ring block's own tap: the click, the tap marker and the shake. Its path node sends the cat.</summary>
public sealed class MobiusCube : Behaviour, IClickable
{
    // Like every block's tap, it does nothing while a moving block carries the cat.
    public void OnClick() => PathNode.TapFeedback(this, FindFirst<SuperCat>());
}
