namespace Vantage.Core.Rendering;

/// <summary>How a road's block is drawn: as plain block, or marked lit (a glowing pad on top) or unlit (an empty one).</summary>
public enum LitState
{
    None,
    Unlit,
    Lit,
}
