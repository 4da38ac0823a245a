/*
 * Holds the editor's fixed table of placeable items and the two ways to look one up: by id, or by
 * digit key for the kind of level being edited. Both lookups scan Items from the top, so the
 * table's order decides which item a key gives first and the order in which further presses go
 * round. Nothing here remembers the current choice; the caller passes it to ForKey and keeps what
 * comes back. The items are shared instances built once, when the class is initialised.
 */
namespace Vantage.Editor;

/// <summary>
/// Everything a level can be built from, by key: 1 blocks (a press again gives the next colour), 2 sand,
/// 3 the flower, 4 the cat's or the rabbit's start, 5 gears, 6 a moving block, 7 the ring and spiral
/// builders, 8 roads (road cube, bridge, controller cube), 9 light and water (mirror, lantern, torch, water).
/// </summary>
public static class Palette
{
    /// <summary>
    /// Text that doesn't parse gives white instead of an exception, so a mistyped colour shows as a
    /// white swatch and doesn't stop the class from initialising.
    /// </summary>
    private static Colour Hex(string s) => Colour.TryParseHex(s, out var c) ? c : Colour.White;

    /// <summary>
    /// Must stay above Items: static fields are initialised in the order they are written, and
    /// Items would otherwise take in a null here. Its key is 0, outside the 1 to 9 that the placing
    /// items use.
    /// </summary>
    public static readonly PaletteItem Select = new("select", "Select", PaletteKind.Select, 0, Hex("#6e6a78"))
    { Help = "Click something to select it; arrows and Page Up/Down move it, T turns it" };

    /// <summary>
    /// Items that share a key are cycled in the order written here. Ids must be unique, since ById
    /// returns the first match. A plain block states its colour twice, once for the swatch and once
    /// as BlockColour, so change both together.
    /// </summary>
    public static readonly IReadOnlyList<PaletteItem> Items = new[]
    {
        Select,
        new PaletteItem("block", "Block", PaletteKind.Block, 1, Hex("#f3d9c8")) { BlockColour = "#f3d9c8", Help = "Click a face to add a block against it; right-click removes" },
        new PaletteItem("block-rose", "Rose", PaletteKind.Block, 1, Hex("#f4c2cc")) { BlockColour = "#f4c2cc", Help = "Click a face to add a rose block" },
        new PaletteItem("block-sky", "Sky", PaletteKind.Block, 1, Hex("#c9d7f2")) { BlockColour = "#c9d7f2", Help = "Click a face to add a sky block" },
        new PaletteItem("block-mint", "Mint", PaletteKind.Block, 1, Hex("#cfe6d6")) { BlockColour = "#cfe6d6", Help = "Click a face to add a mint block" },
        new PaletteItem("block-lilac", "Lilac", PaletteKind.Block, 1, Hex("#d9d0f3")) { BlockColour = "#d9d0f3", Help = "Click a face to add a lilac block" },
        new PaletteItem("sand", "Sand", PaletteKind.Sand, 2, Hex("#ecc894")) { OnlyFor = LevelKind.Cat, Help = "A sand block crumbles once the cat has walked over it" },
        new PaletteItem("flower", "Flower", PaletteKind.Flower, 3, Hex("#ff8fb1")) { Help = "Click a block: the goal's flower stands on it" },
        new PaletteItem("cat", "Cat", PaletteKind.CatStart, 4, Hex("#f2a365")) { OnlyFor = LevelKind.Cat, Help = "Click a block: the cat starts on it" },
        new PaletteItem("rabbit", "Rabbit", PaletteKind.RabbitStart, 4, Hex("#ead9c6")) { OnlyFor = LevelKind.Rabbit, Help = "Click a road cube: the rabbit starts on it" },
        new PaletteItem("gear", "Gear", PaletteKind.Gear, 5, Hex("#c9ccd6")) { Help = "A gear over a block: reaching it unlocks the turn keys" },
        new PaletteItem("golden-gear", "Golden", PaletteKind.GoldenGear, 5, Hex("#f2c14e")) { Help = "A golden gear: reaching it unlocks the view switch (Space)" },
        new PaletteItem("mover", "Mover", PaletteKind.Mover, 6, Hex("#f2cf86")) { OnlyFor = LevelKind.Cat, Help = "A block that slides to its other place and back every three seconds" },
        new PaletteItem("ring", "Ring", PaletteKind.Ring, 7, Hex("#d9d0f3")) { OnlyFor = LevelKind.Cat, Help = "A ring of blocks the cat walks round; set its size in the inspector" },
        new PaletteItem("spiral", "Spiral", PaletteKind.Spiral, 7, Hex("#c7e6dc")) { OnlyFor = LevelKind.Cat, Help = "A spiral stair of blocks; set its turns and rise in the inspector" },
        new PaletteItem("road", "Road", PaletteKind.RoadCube, 8, Hex("#c9e4de")) { OnlyFor = LevelKind.Rabbit, Help = "Click a face to add a road cube; against the end of a road it carries it on" },
        new PaletteItem("bridge", "Bridge", PaletteKind.Bridge, 8, Hex("#9fd6c3")) { OnlyFor = LevelKind.Rabbit, Help = "Click the ends of two roads: they join in the view you see them in" },
        new PaletteItem("dial", "Dial", PaletteKind.Dial, 8, Hex("#f2b66d")) { OnlyFor = LevelKind.Rabbit, Help = "A controller cube: a tap swings its board a quarter turn" },
        new PaletteItem("mirror", "Mirror", PaletteKind.Mirror, 9, Hex("#e6efff")) { Help = "A tall mirror on a block: a tap on its crown turns it" },
        new PaletteItem("lantern", "Lantern", PaletteKind.Lantern, 9, Hex("#ffe08a")) { Help = "A lantern on an arm: a tap swings it round its stand" },
        new PaletteItem("torch", "Torch", PaletteKind.Torch, 9, Hex("#5b6b8c")) { Help = "A torch: its band of light goes the way it faces (T turns it)" },
        new PaletteItem("water", "Water", PaletteKind.Water, 9, Hex("#7cc3e6")) { OnlyFor = LevelKind.Rabbit, Help = "Water with a raft and its lever: a tap on the lever raises the water" },
    };

    /// <summary>
    /// The match is exact and case-sensitive; an unknown id gives null.
    /// </summary>
    public static PaletteItem? ById(string id)
    {
        foreach (var i in Items)
            if (i.Id == id) return i;
        return null;
    }

    /// <summary>The item a digit key gives: the first of its key, or the next one after <paramref name="current"/> when that is of the same key.</summary>
    public static PaletteItem? ForKey(int key, PaletteItem current, LevelKind kind)
    {
        var ofKey = new List<PaletteItem>();
        // Items for the other kind of level are dropped before the cycle is formed, so a press
        // never lands on one: key 4 finds only the cat in a cat level and only the rabbit in a
        // rabbit level.
        foreach (var i in Items)
            if (i.Key == key && i.Fits(kind)) ofKey.Add(i);
        // No item of this key fits the level, such as key 7 in a rabbit level, so the caller must
        // handle null.
        if (ofKey.Count == 0) return null;
        // Records compare by value, so an equal copy of an item is found too; −1 means the current
        // item has another key or doesn't fit this level.
        int at = ofKey.IndexOf(current);
        // The remainder wraps the last item to the first: key 1 has five blocks, so from Lilac at
        // 4, (4 + 1) % 5 = 0 gives Block again. A key with a single item gives that item each
        // time.
        return at < 0 ? ofKey[0] : ofKey[(at + 1) % ofKey.Count];
    }
}
