namespace Vantage.Core.Input;

/// <summary>
/// What a tap a block answers shows and sounds, the same on cat and rabbit levels: the tap is told (the
/// click, hints), the tap marker goes onto the block, and the block shakes.
/// </summary>
public static class BlockTap
{
    public static void Answer(Behaviour block)
    {
        var game = block.Game;
        game.Events.RaiseTapped(GameEvents.TapKind.Block);
        game.Events.RaiseBlockTapped(block.gameObject);
        var t = block.transform;
        game.Tweens.ShakeScale(t, 0.2f, 0.4f, 10, 90f, true);
        game.Tweens.ShakePosition(t, 0.2f, 0.25f, 10, 90f, false, true);
    }
}
