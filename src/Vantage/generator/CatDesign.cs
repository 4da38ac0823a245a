using System.Globalization;
using System.Numerics;
using System.Text;

namespace Vantage.Generator;

/// <summary>
/// A cat level as the generator shapes it: unit tiles on whole columns, one per column, at heights in
/// steps of 1.4142 (a step that moves a tile's picture by exactly one cell in the corner view), each
/// raised tile standing on a pillar; sand tiles that crumble; the cat's tile and the flower's; whether
/// the straight view is open. The projection facts are used only to propose joins; whether a level
/// works is for the real game to say, through the solver.
/// </summary>
internal sealed class CatDesign : IDesign
{
    public const float HeightStep = 1.4142f;
    public const int MaxHeight = 3;
    // Tiles stay within this many columns of the middle: the level must fit the screen.
    private const int Reach = 5;
    private const int MinTiles = 5;
    private const int MaxTiles = 26;

    public readonly record struct Tile(int X, int K, int Z, bool Fragile)
    {
        public Vector3 Position => new(X, K * HeightStep, Z);
    }

    /// <summary>How a view maps a tile to its cell: the corner view at one of four turns, the straight view, or looking down.</summary>
    public enum Look { Corner, Straight, Down }

    public readonly record struct View(Look Look, int Turn);

    private static readonly int[] SignX = { 1, 1, -1, -1 };
    private static readonly int[] SignZ = { 1, -1, -1, 1 };
    private static readonly (int, int)[] Steps = { (1, 0), (-1, 0), (0, 1), (0, -1) };

    private readonly List<Tile> tiles;

    private CatDesign(List<Tile> tiles, int start, int goal, bool views, int backdrop, int gear = -1)
    {
        this.tiles = tiles;
        Start = start;
        Goal = goal;
        Views = views;
        Backdrop = backdrop;
        Gear = views ? gear : -1;
    }

    /// <summary>The tile the golden gear floats over (-1: none): the straight view opens once the cat is there.</summary>
    public int Gear { get; private set; }

    public IReadOnlyList<Tile> Tiles => tiles;

    public int Start { get; private set; }

    public int Goal { get; private set; }

    /// <summary>The straight view (and its tilts) is open as well as the world turns.</summary>
    public bool Views { get; private set; }

    public int Backdrop { get; }

    public GeneratorKind Kind => GeneratorKind.Cat;

    public static CatDesign Of(IEnumerable<Tile> tiles, int start, int goal, bool views, int backdrop = 0, int gear = -1)
        => new(tiles.ToList(), start, goal, views, backdrop, gear);

    /// <summary>The cell a view puts a tile in (the projection facts of the corner and straight views).</summary>
    public static (int, int) Cell(Tile t, View v) => v.Look switch
    {
        Look.Corner => (t.X + SignX[v.Turn] * t.K, t.Z + SignZ[v.Turn] * t.K),
        Look.Straight => ((v.Turn & 1) == 0 ? t.X : t.Z, Row(t.K)),
        _ => (t.X, t.Z),
    };

    // The straight view's row of a height: round(k × 1.4142).
    private static int Row(int k) => (int)MathF.Round(k * HeightStep, MidpointRounding.ToEven);

    // ---- a first proposal ----

    /// <summary>
    /// A chain of flat islands, each joined to the one before by a join only one view shows (a view
    /// other than the one the last join needed, so the way needs turns), the flower on the last,
    /// then a few stray tiles and some sand.
    /// </summary>
    public static CatDesign Propose(RandomSource r, bool views)
    {
        var d = new CatDesign(new List<Tile>(), 0, 0, views, r.Range(LevelText.BackdropCount));
        int k0 = r.Range(2);
        var first = d.Run(0, k0, 0, 2 + r.Range(2), r);
        var island = first;
        var last = new View(Look.Corner, 0);
        int islands = 3 + r.Range(2);
        for (int i = 1; i < islands; i++)
        {
            var next = d.Join(island, ref last, r);
            if (next is null) break;
            island = next;
        }
        d.Start = first[0];
        d.Goal = island[^1];
        if (d.Goal == d.Start) d.Goal = island.Count > 1 ? island[0] : d.tiles.Count - 1;
        int strays = r.Range(4);
        for (int i = 0; i < strays; i++) d.AddStray(r);
        for (int i = 0; i < d.tiles.Count; i++)
            if (i != d.Start && i != d.Goal && r.Value() < 0.12f) d.tiles[i] = d.tiles[i] with { Fragile = true };
        // Half the levels with the straight view make the cat fetch its gear first.
        if (views && r.Value() < 0.5f) d.Gear = d.PlaceGear(r);
        return d;
    }

    // A straight run of tiles at one height from (x, k, z); fewer where columns are taken.
    private List<int> Run(int x, int k, int z, int length, RandomSource r)
    {
        var made = new List<int>();
        if (!Free(x, k, z, -1)) return made;
        made.Add(Add(new Tile(x, k, z, false)));
        var (dx, dz) = Steps[r.Range(4)];
        for (int i = 1; i < length; i++)
        {
            // Now and then the run turns a corner.
            if (r.Value() < 0.3f) (dx, dz) = r.Range(2) == 0 ? (dz, dx) : (-dz, -dx);
            int nx = x + dx, nz = z + dz;
            if (!Free(nx, k, nz, -1)) break;
            x = nx;
            z = nz;
            made.Add(Add(new Tile(x, k, z, false)));
        }
        return made;
    }

    private int Add(Tile t)
    {
        tiles.Add(t);
        return tiles.Count - 1;
    }

    // A column the design does not use yet, within reach, whose tile would touch no other tile at its height.
    private bool Free(int x, int k, int z, int except)
    {
        if (Math.Abs(x) > Reach || Math.Abs(z) > Reach || k < 0 || k > MaxHeight) return false;
        for (int i = 0; i < tiles.Count; i++)
        {
            if (i == except) continue;
            var t = tiles[i];
            if (t.X == x && t.Z == z) return false;
        }
        return true;
    }

    private bool TouchesOther(int x, int k, int z, IReadOnlyCollection<int> own)
    {
        for (int i = 0; i < tiles.Count; i++)
        {
            if (own.Contains(i)) continue;
            var t = tiles[i];
            if (t.K == k && Math.Abs(t.X - x) + Math.Abs(t.Z - z) == 1) return true;
        }
        return false;
    }

    // A new island that a view other than the last join's shows joined to one of the island's tiles.
    private List<int>? Join(List<int> from, ref View last, RandomSource r)
    {
        for (int attempt = 0; attempt < 40; attempt++)
        {
            var view = PickView(last, r);
            var a = tiles[from[r.Value() < 0.6f ? from.Count - 1 : r.Range(from.Count)]];
            var (cx, cz) = Cell(a, view);
            var (sx, sz) = Steps[r.Range(4)];
            if (!Place(a, view, cx + sx, cz + sz, r, out var b)) continue;
            if (!Free(b.X, b.K, b.Z, -1) || TouchesOther(b.X, b.K, b.Z, Array.Empty<int>())) continue;
            var island = Run(b.X, b.K, b.Z, 1 + r.Range(3), r);
            if (island.Count == 0) continue;
            // A run that grew into touching another island ends before it.
            for (int i = 1; i < island.Count; i++)
            {
                var t = tiles[island[i]];
                if (TouchesOther(t.X, t.K, t.Z, island))
                {
                    for (int j = island.Count - 1; j >= i; j--) tiles.RemoveAt(island[j]);
                    island.RemoveRange(i, island.Count - i);
                    break;
                }
            }
            last = view;
            return island;
        }
        return null;
    }

    private View PickView(View last, RandomSource r)
    {
        while (true)
        {
            View v;
            int roll = Views ? r.Range(10) : 0;
            if (roll < 6) v = new View(Look.Corner, r.Range(4));
            else if (roll < 9) v = new View(Look.Straight, r.Range(4));
            else v = new View(Look.Down, 0);
            if (v != last) return v;
        }
    }

    // A tile for the cell (cx, cz) of the view that does not touch a in space: another height, or
    // (in the straight view, where heights are rows) another depth.
    private static bool Place(Tile a, View view, int cx, int cz, RandomSource r, out Tile b)
    {
        b = default;
        switch (view.Look)
        {
            case Look.Corner:
            {
                int k = r.Range(MaxHeight + 1);
                if (k == a.K) k = (k + 1 + r.Range(MaxHeight)) % (MaxHeight + 1);
                b = new Tile(cx - SignX[view.Turn] * k, k, cz - SignZ[view.Turn] * k, false);
                return true;
            }
            case Look.Straight:
            {
                int k = -1;
                for (int i = 0; i <= MaxHeight; i++)
                    if (Row(i) == cz) k = i;
                if (k < 0) return false;
                int depth = ((view.Turn & 1) == 0 ? a.Z : a.X) + (r.Range(2) == 0 ? -1 : 1) * (1 + r.Range(3));
                b = (view.Turn & 1) == 0 ? new Tile(cx, k, depth, false) : new Tile(depth, k, cx, false);
                return !(b.K == a.K && Math.Abs(b.X - a.X) + Math.Abs(b.Z - a.Z) == 1);
            }
            default:
            {
                int k = r.Range(MaxHeight + 1);
                if (k == a.K) k = (k + 1) % (MaxHeight + 1);
                b = new Tile(cx, k, cz, false);
                return true;
            }
        }
    }

    private void AddStray(RandomSource r)
    {
        for (int attempt = 0; attempt < 20; attempt++)
        {
            var near = tiles[r.Range(tiles.Count)];
            int x = near.X + r.Range(5) - 2, z = near.Z + r.Range(5) - 2, k = r.Range(MaxHeight + 1);
            if (!Free(x, k, z, -1)) continue;
            Add(new Tile(x, k, z, false));
            return;
        }
    }

    // ---- changes ----

    // A tile for the gear: neither the cat's (it would be found at once) nor the flower's.
    private int PlaceGear(RandomSource r)
    {
        for (int attempt = 0; attempt < 20; attempt++)
        {
            int i = r.Range(tiles.Count);
            if (i != Start && i != Goal && !tiles[i].Fragile) return i;
        }
        return -1;
    }

    public IDesign Mutate(RandomSource r)
    {
        var d = new CatDesign(new List<Tile>(tiles), Start, Goal, Views, Backdrop, Gear);
        int changes = 1 + (r.Value() < 0.35f ? 1 : 0);
        for (int c = 0, tries = 0; c < changes && tries < 30; tries++)
            if (d.MutateOnce(r)) c++;
        return d;
    }

    private bool MutateOnce(RandomSource r)
    {
        int n = tiles.Count;
        switch (r.Range(10))
        {
            case 0:
            case 1:
            {
                // Move a tile to a nearby column, at its height or another.
                int i = r.Range(n);
                var t = tiles[i];
                int x = t.X + r.Range(5) - 2, z = t.Z + r.Range(5) - 2;
                int k = r.Value() < 0.5f ? t.K : r.Range(MaxHeight + 1);
                if ((x == t.X && z == t.Z) || !Free(x, k, z, i)) return false;
                tiles[i] = t with { X = x, Z = z, K = k };
                return true;
            }
            case 2:
            {
                int i = r.Range(n);
                var t = tiles[i];
                int k = t.K + (r.Range(2) == 0 ? -1 : 1);
                if (k < 0 || k > MaxHeight) return false;
                tiles[i] = t with { K = k };
                return true;
            }
            case 3:
            {
                // A tile beside one there is, at its height: a longer island.
                if (n >= MaxTiles) return false;
                var t = tiles[r.Range(n)];
                var (dx, dz) = Steps[r.Range(4)];
                if (!Free(t.X + dx, t.K, t.Z + dz, -1)) return false;
                Add(new Tile(t.X + dx, t.K, t.Z + dz, false));
                return true;
            }
            case 4:
            {
                if (n >= MaxTiles) return false;
                int before = tiles.Count;
                AddStray(r);
                return tiles.Count > before;
            }
            case 5:
            {
                if (n <= MinTiles) return false;
                int i = r.Range(n);
                if (i == Start || i == Goal) return false;
                if (i == Gear) return false;
                tiles.RemoveAt(i);
                if (Start > i) Start--;
                if (Goal > i) Goal--;
                if (Gear > i) Gear--;
                return true;
            }
            case 6:
            {
                int i = r.Range(n);
                if (i == Start || i == Goal || i == Gear) return false;
                // Now and then the gear goes elsewhere, comes, or goes instead.
                if (Views && r.Value() < 0.3f)
                {
                    Gear = Gear >= 0 && r.Value() < 0.4f ? -1 : PlaceGear(r);
                    return true;
                }
                tiles[i] = tiles[i] with { Fragile = !tiles[i].Fragile };
                return true;
            }
            case 7:
            {
                int i = r.Range(n);
                if (i == Start || i == Gear || tiles[i].Fragile) return false;
                if (r.Range(2) == 0) Goal = i;
                else if (i != Goal) Start = i;
                else return false;
                return true;
            }
            case 8:
            {
                // An island (tiles touching at one height) moves by one column.
                var island = IslandOf(r.Range(n));
                var (dx, dz) = Steps[r.Range(4)];
                foreach (int i in island)
                {
                    var t = tiles[i];
                    int x = t.X + dx, z = t.Z + dz;
                    if (Math.Abs(x) > Reach || Math.Abs(z) > Reach) return false;
                    for (int j = 0; j < n; j++)
                        if (!island.Contains(j) && tiles[j].X == x && tiles[j].Z == z) return false;
                }
                foreach (int i in island) tiles[i] = tiles[i] with { X = tiles[i].X + dx, Z = tiles[i].Z + dz };
                return true;
            }
            default:
            {
                // An island rises or sinks by a step: it meets other tiles in other views.
                var island = IslandOf(r.Range(n));
                int dk = r.Range(2) == 0 ? -1 : 1;
                foreach (int i in island)
                    if (tiles[i].K + dk is < 0 or > MaxHeight) return false;
                foreach (int i in island) tiles[i] = tiles[i] with { K = tiles[i].K + dk };
                return true;
            }
        }
    }

    /// <summary>The tiles that touch tile i in space, at its height, and those that touch them.</summary>
    public HashSet<int> IslandOf(int i)
    {
        var seen = new HashSet<int> { i };
        var todo = new Stack<int>();
        todo.Push(i);
        while (todo.Count > 0)
        {
            var t = tiles[todo.Pop()];
            for (int j = 0; j < tiles.Count; j++)
            {
                var u = tiles[j];
                if (u.K == t.K && Math.Abs(u.X - t.X) + Math.Abs(u.Z - t.Z) == 1 && seen.Add(j)) todo.Push(j);
            }
        }
        return seen;
    }

    // ---- the file ----

    public string Key()
    {
        var sb = new StringBuilder(Views ? "v" : "t");
        foreach (var t in tiles.OrderBy(t => t.X).ThenBy(t => t.Z))
            sb.Append(CultureInfo.InvariantCulture, $"|{t.X},{t.K},{t.Z}{(t.Fragile ? "f" : "")}");
        var s = tiles[Start];
        var g = tiles[Goal];
        sb.Append(CultureInfo.InvariantCulture, $"|s{s.X},{s.Z}|g{g.X},{g.Z}");
        if (Gear >= 0) sb.Append(CultureInfo.InvariantCulture, $"|c{tiles[Gear].X},{tiles[Gear].Z}");
        return sb.ToString();
    }

    private static readonly string[] TileColours = { "", "#cfe6d6", "#c9d7f2", "#e6d3ef" };
    private static readonly string[] PillarColours = { "", "#b3d3bd", "#aebfe3", "#cdb6dd" };

    /// <summary>The level file: tiles named by island (a0, a1, b0, ...), pillars under raised tiles, the cat and the flower.</summary>
    public string ToLevel(string title, int? par)
    {
        var text = new LevelText(par);
        int minX = tiles.Min(t => t.X), maxX = tiles.Max(t => t.X), minZ = tiles.Min(t => t.Z), maxZ = tiles.Max(t => t.Z);
        var centre = new Vector3((minX + maxX) * 0.5f, 0f, (minZ + maxZ) * 0.5f);
        if (Gear >= 0) text.Rig(centre, "abilities/fetch", Backdrop, startWith: "\"changeCameraYAngle\": true");
        else text.Rig(centre, Views ? "abilities/views" : "abilities/turns", Backdrop);
        var names = TileIds();
        var order = Enumerable.Range(0, tiles.Count).OrderBy(i => names[i], StringComparer.Ordinal).ToList();
        foreach (int i in order)
        {
            var t = tiles[i];
            string template = t.Fragile ? "fragile" : "tile";
            string colour = t.K > 0 && !t.Fragile ? $", \"components\": {{ \"MeshRenderer\": {{ \"material\": {{ \"color\": \"{TileColours[t.K]}\" }} }} }}" : "";
            text.Line($"{{ \"id\": \"{names[i]}\", \"template\": \"{template}\", \"position\": {LevelText.Vec(t.Position)}{colour} }}");
        }
        foreach (int i in order)
        {
            var t = tiles[i];
            if (t.K == 0) continue;
            float h = t.K * HeightStep;
            text.Line($"{{ \"id\": \"pillar-{names[i]}\", \"template\": \"pillar\", \"position\": {LevelText.Vec(new Vector3(t.X, (h - 1f) * 0.5f, t.Z))}, \"scale\": [0.96, {LevelText.Num(h)}, 0.96], \"components\": {{ \"MeshRenderer\": {{ \"material\": {{ \"color\": \"{PillarColours[t.K]}\" }} }} }} }}");
        }
        var s = tiles[Start].Position;
        var g = tiles[Goal].Position;
        text.Line($"{{ \"id\": \"cat\", \"template\": \"cat\", \"position\": {LevelText.Vec(s + new Vector3(0, 0.5f, 0))}, \"rotation\": [0, 90, 0] }}");
        text.Line($"{{ \"id\": \"goal\", \"template\": \"goal\", \"position\": {LevelText.Vec(g + new Vector3(0, 1f, 0))} }}");
        if (Gear < 0) return text.Finish(title);
        var c = tiles[Gear].Position;
        text.Line($"{{ \"id\": \"gear0\", \"template\": \"gear\", \"position\": {LevelText.Vec(c + new Vector3(0, 1.1f, 0))}, \"components\": {{ \"Gear\": {{ \"gearIndex\": 1, \"tipAbilityGameObject\": \"tip0\", \"currentCharacterAbility\": \"abilities/fetch\" }} }} }}");
        return text.Finish(title, "Space (or a quick double tap) switches the view.");
    }

    // Islands lettered in the order of their first tile, tiles numbered within each.
    private string[] TileIds()
    {
        var ids = new string[tiles.Count];
        int letter = 0;
        for (int i = 0; i < tiles.Count; i++)
        {
            if (ids[i] is not null) continue;
            var island = IslandOf(i).OrderBy(j => j).ToList();
            string prefix = letter < 26 ? ((char)('a' + letter)).ToString() : "i" + letter.ToString(CultureInfo.InvariantCulture) + "-";
            letter++;
            for (int n = 0; n < island.Count; n++) ids[island[n]] = prefix + n.ToString(CultureInfo.InvariantCulture);
        }
        return ids;
    }

    /// <summary>The id the level file gives tile i.</summary>
    public string IdOf(int i) => TileIds()[i];
}
