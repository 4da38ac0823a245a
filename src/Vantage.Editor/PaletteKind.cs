/*
 * Sorts palette items by what they place; the plain blocks share Block and differ by BlockColour.
 */
namespace Vantage.Editor;

/// <summary>What a palette item places.</summary>
public enum PaletteKind
{
    Select,
    Block,
    Sand,
    Flower,
    CatStart,
    RabbitStart,
    Gear,
    GoldenGear,
    Mover,
    Ring,
    Spiral,
    RoadCube,
    Bridge,
    Dial,
    Mirror,
    Lantern,
    Torch,
    Water,
}
