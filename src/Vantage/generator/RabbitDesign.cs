using System.Globalization;
using System.Numerics;
using System.Text;

namespace Vantage.Generator;

/// <summary>
/// A rabbit level as the generator shapes it: stretches of road (areas), each a run of touching road
/// cubes at one height on whole columns, raised ones on pillars; links between the ends of two areas,
/// each opened by a bridge that watches either the camera rig (a link that opens in the one view
/// where its two ends look joined) or a dial whose board fills the gap between two ends in space.
/// A link is kept only while its picture (or its board) really joins its ends; whether the level
/// works is for the real game to say.
/// </summary>
internal sealed class RabbitDesign : IDesign
{
    public const float HeightStep = CatDesign.HeightStep;
    private const int MaxHeight = 3;
    private const int Reach = 5;
    private const int MaxAreas = 8;
    private const int MaxCubes = 22;

    public readonly record struct Cube(int X, int K, int Z)
    {
        public Vector3 Position => new(X, K * HeightStep, Z);
    }

    public enum Gate { View, Dial }

    /// <summary>A link between an end of area A and an end of area B (First: the area's first cube, else its last).</summary>
    public readonly record struct Link(int A, bool AFirst, int B, bool BFirst, Gate Gate, int Turn, int Dial);

    /// <summary>A dial on the ground and the heading (Verticcal: yaw 0, else yaw -90) that swings its board into the gap.</summary>
    public readonly record struct Dial(int X, int Z, bool OpenVertical);

    private static readonly int[] SignX = { 1, 1, -1, -1 };
    private static readonly int[] SignZ = { 1, -1, -1, 1 };
    private static readonly (int, int)[] Steps = { (1, 0), (-1, 0), (0, 1), (0, -1) };

    private readonly List<List<Cube>> areas;
    private readonly List<Link> links;
    private readonly List<Dial> dials;

    private RabbitDesign(List<List<Cube>> areas, List<Link> links, List<Dial> dials, (int, int) start, (int, int) goal, int backdrop)
    {
        this.areas = areas;
        this.links = links;
        this.dials = dials;
        Start = start;
        Goal = goal;
        Backdrop = backdrop;
    }

    public GeneratorKind Kind => GeneratorKind.Rabbit;

    public IReadOnlyList<IReadOnlyList<Cube>> Areas => areas;

    public IReadOnlyList<Link> Links => links;

    public IReadOnlyList<Dial> Dials => dials;

    /// <summary>The rabbit's cube: (area, index in the area).</summary>
    public (int Area, int Index) Start { get; private set; }

    /// <summary>The flower's cube.</summary>
    public (int Area, int Index) Goal { get; private set; }

    public int Backdrop { get; }

    public static RabbitDesign Of(IEnumerable<IEnumerable<Cube>> areas, IEnumerable<Link> links, IEnumerable<Dial> dials, (int, int) start, (int, int) goal, int backdrop = 0)
        => new(areas.Select(a => a.ToList()).ToList(), links.ToList(), dials.ToList(), start, goal, backdrop);

    private RabbitDesign Clone() => new(areas.Select(a => new List<Cube>(a)).ToList(), new List<Link>(links), new List<Dial>(dials), Start, Goal, Backdrop);

    // ---- geometry ----

    /// <summary>The rig's forward axis after a number of quarter turns: the direction a view's bridge watches.</summary>
    public static Vector3 RigForward(int turn) => turn switch { 0 => Vector3.UnitZ, 1 => Vector3.UnitX, 2 => -Vector3.UnitZ, _ => -Vector3.UnitX };

    /// <summary>The dial's forward axis at its two headings (yaw 0, yaw -90): where its board points.</summary>
    public static (int, int) DialForward(bool vertical) => vertical ? (0, 1) : (-1, 0);

    private static (int, int) Cell(Cube c, int turn) => (c.X + SignX[turn] * c.K, c.Z + SignZ[turn] * c.K);

    private static bool Touch(Cube a, Cube b) => a.K == b.K && Math.Abs(a.X - b.X) + Math.Abs(a.Z - b.Z) == 1;

    /// <summary>The ends look joined in the corner view after <paramref name="turn"/> quarter turns, and do not touch in space.</summary>
    public static bool JoinedInView(Cube a, Cube b, int turn)
    {
        var (ax, az) = Cell(a, turn);
        var (bx, bz) = Cell(b, turn);
        return Math.Abs(ax - bx) + Math.Abs(az - bz) == 1 && !Touch(a, b);
    }

    // No cube stands in front of this one in the view (on its line of sight, nearer the camera: higher).
    private bool Shown(Cube c, int turn)
    {
        var cell = Cell(c, turn);
        foreach (var a in areas)
            foreach (var o in a)
                if (o.K > c.K && Cell(o, turn) == cell) return false;
        return true;
    }

    private Cube End(int area, bool first) => first ? areas[area][0] : areas[area][^1];

    private IEnumerable<(int, int)> CubeColumns() => areas.SelectMany(a => a).Select(c => (c.X, c.Z));

    // The gap a dial's board fills, the dial's column, and the board's other column.
    private static bool DialPlaces(Cube a, Cube b, Dial d, out (int, int) gap, out (int, int) other)
    {
        gap = ((a.X + b.X) / 2, (a.Z + b.Z) / 2);
        var (fx, fz) = DialForward(d.OpenVertical);
        var (ox, oz) = DialForward(!d.OpenVertical);
        other = (d.X + ox, d.Z + oz);
        bool inLine = a.K == 0 && b.K == 0 && ((a.X == b.X && Math.Abs(a.Z - b.Z) == 2) || (a.Z == b.Z && Math.Abs(a.X - b.X) == 2));
        return inLine && d.X + fx == gap.Item1 && d.Z + fz == gap.Item2;
    }

    /// <summary>Whether a link still joins its ends honestly: in its view's picture, or by its dial's board in space.</summary>
    public bool Honest(Link l)
    {
        if (l.A == l.B || l.A >= areas.Count || l.B >= areas.Count) return false;
        var a = End(l.A, l.AFirst);
        var b = End(l.B, l.BFirst);
        if (l.Gate == Gate.View) return JoinedInView(a, b, l.Turn) && Shown(a, l.Turn) && Shown(b, l.Turn);
        if (l.Dial >= dials.Count) return false;
        if (!DialPlaces(a, b, dials[l.Dial], out var gap, out var other)) return false;
        var d = (dials[l.Dial].X, dials[l.Dial].Z);
        var cubes = CubeColumns().ToHashSet();
        if (cubes.Contains(gap) || cubes.Contains(d) || cubes.Contains(other)) return false;
        // No other dial (or its board) in the way.
        for (int i = 0; i < dials.Count; i++)
        {
            if (i == l.Dial) continue;
            var e = dials[i];
            var (fx, fz) = DialForward(true);
            var (hx, hz) = DialForward(false);
            foreach (var p in new[] { (e.X, e.Z), (e.X + fx, e.Z + fz), (e.X + hx, e.Z + hz) })
                if (p == d || p == gap || p == other) return false;
        }
        return true;
    }

    // Every column holds one cube at most, no two areas touch at one height, and all lies within reach.
    private bool Sound()
    {
        var seen = new HashSet<(int, int)>();
        int total = 0;
        foreach (var a in areas)
        {
            if (a.Count == 0) return false;
            for (int i = 0; i < a.Count; i++)
            {
                var c = a[i];
                if (Math.Abs(c.X) > Reach || Math.Abs(c.Z) > Reach || c.K < 0 || c.K > MaxHeight) return false;
                if (!seen.Add((c.X, c.Z))) return false;
                if (i > 0 && !Touch(a[i - 1], c)) return false;
                total++;
            }
        }
        if (total > MaxCubes) return false;
        for (int i = 0; i < areas.Count; i++)
            for (int j = i + 1; j < areas.Count; j++)
                foreach (var c in areas[i])
                    foreach (var e in areas[j])
                        if (Touch(c, e)) return false;
        return Start.Area < areas.Count && Start.Index < areas[Start.Area].Count
            && Goal.Area < areas.Count && Goal.Index < areas[Goal.Area].Count && Start.Area != Goal.Area;
    }

    // Links whose join no longer holds go, and dials no link uses.
    private void Prune()
    {
        links.RemoveAll(l => !Honest(l));
        for (int i = links.Count - 1; i >= 0; i--)
            for (int j = 0; j < i; j++)
                if (SameEnds(links[i], links[j])) { links.RemoveAt(i); break; }
        for (int d = dials.Count - 1; d >= 0; d--)
        {
            if (links.Any(l => l.Gate == Gate.Dial && l.Dial == d)) continue;
            dials.RemoveAt(d);
            for (int i = 0; i < links.Count; i++)
                if (links[i].Gate == Gate.Dial && links[i].Dial > d) links[i] = links[i] with { Dial = links[i].Dial - 1 };
        }
    }

    private static bool SameEnds(Link x, Link y)
        => (x.A == y.A && x.AFirst == y.AFirst && x.B == y.B && x.BFirst == y.BFirst) || (x.A == y.B && x.AFirst == y.BFirst && x.B == y.A && x.BFirst == y.AFirst);

    // ---- a first proposal ----

    /// <summary>
    /// A chain of areas, each reached from the one before by a link that opens in a view other than the
    /// last link's, or (on the ground) by a dial's board across a gap; the flower at the far end.
    /// </summary>
    public static RabbitDesign Propose(RandomSource r)
    {
        var d = new RabbitDesign(new List<List<Cube>>(), new List<Link>(), new List<Dial>(), (0, 0), (0, 0), r.Range(LevelText.BackdropCount));
        d.areas.Add(d.Run(new Cube(0, r.Range(2), 0), 2 + r.Range(2), r));
        int lastTurn = 0;
        int count = 3 + r.Range(3);
        for (int i = 1; i < count; i++)
            if (!d.Extend(d.areas.Count - 1, ref lastTurn, r)) break;
        // Now and then a side road that leads nowhere, or somewhere else.
        if (r.Value() < 0.6f) d.Extend(r.Range(d.areas.Count), ref lastTurn, r);
        d.Start = (0, 0);
        int last = d.areas.Count - 1;
        d.Goal = (last, d.areas[last].Count - 1);
        if (d.Goal.Area == 0) d.Goal = (0, d.areas[0].Count - 1);
        d.Prune();
        return d;
    }

    private List<Cube> Run(Cube from, int length, RandomSource r)
    {
        var run = new List<Cube> { from };
        var (dx, dz) = Steps[r.Range(4)];
        var taken = CubeColumns().ToHashSet();
        taken.Add((from.X, from.Z));
        for (int i = 1; i < length; i++)
        {
            if (r.Value() < 0.25f) (dx, dz) = r.Range(2) == 0 ? (dz, dx) : (-dz, -dx);
            var c = run[^1] with { X = run[^1].X + dx, Z = run[^1].Z + dz };
            if (!taken.Add((c.X, c.Z)) || Math.Abs(c.X) > Reach || Math.Abs(c.Z) > Reach) break;
            run.Add(c);
        }
        return run;
    }

    // A new area linked to the last cube of area `from`.
    private bool Extend(int from, ref int lastTurn, RandomSource r)
    {
        for (int attempt = 0; attempt < 40; attempt++)
        {
            var copy = Clone();
            bool fromFirst = r.Value() < 0.25f;
            var end = copy.End(from, fromFirst);
            Link link;
            List<Cube> area;
            if (end.K == 0 && r.Value() < 0.3f)
            {
                // Across a gap on the ground, by a dial's board.
                var (ux, uz) = Steps[r.Range(4)];
                var b = new Cube(end.X + 2 * ux, 0, end.Z + 2 * uz);
                bool vertical = r.Range(2) == 0;
                var (fx, fz) = DialForward(vertical);
                var dial = new Dial(end.X + ux - fx, end.Z + uz - fz, vertical);
                copy.dials.Add(dial);
                area = copy.RunAway(b, 1 + r.Range(3), (ux, uz), r);
                link = new Link(from, fromFirst, copy.areas.Count, true, Gate.Dial, 0, copy.dials.Count - 1);
            }
            else
            {
                int turn = r.Range(4);
                if (turn == lastTurn) turn = (turn + 1 + r.Range(3)) % 4;
                var (cx, cz) = Cell(end, turn);
                var (sx, sz) = Steps[r.Range(4)];
                int k = r.Range(MaxHeight + 1);
                if (k == end.K) k = (k + 1 + r.Range(MaxHeight)) % (MaxHeight + 1);
                var b = new Cube(cx + sx - SignX[turn] * k, k, cz + sz - SignZ[turn] * k);
                area = copy.Run(b, 1 + r.Range(3), r);
                link = new Link(from, fromFirst, copy.areas.Count, true, Gate.View, turn, 0);
                lastTurn = turn;
            }
            if (area.Count == 0) continue;
            copy.areas.Add(area);
            copy.links.Add(link);
            if (!copy.Sound() && !SoundIgnoringEnds(copy)) continue;
            // The new area must not hide an end of a link already made.
            if (!copy.links.All(copy.Honest)) continue;
            CopyFrom(copy);
            return true;
        }
        return false;
    }

    // While proposing, the start and goal are not placed yet.
    private static bool SoundIgnoringEnds(RabbitDesign d)
    {
        var keep = (d.Start, d.Goal);
        d.Start = (0, 0);
        d.Goal = (d.areas.Count - 1, 0);
        bool ok = d.areas.Count > 1 && d.Sound();
        (d.Start, d.Goal) = keep;
        return ok;
    }

    private void CopyFrom(RabbitDesign from)
    {
        areas.Clear();
        areas.AddRange(from.areas);
        links.Clear();
        links.AddRange(from.links);
        dials.Clear();
        dials.AddRange(from.dials);
    }

    // A run that starts at `from` and heads on away from the gap it was reached across.
    private List<Cube> RunAway(Cube from, int length, (int, int) away, RandomSource r)
    {
        var run = new List<Cube> { from };
        var taken = CubeColumns().ToHashSet();
        taken.Add((from.X, from.Z));
        var (dx, dz) = r.Value() < 0.6f ? away : (away.Item2, away.Item1);
        for (int i = 1; i < length; i++)
        {
            var c = run[^1] with { X = run[^1].X + dx, Z = run[^1].Z + dz };
            if (!taken.Add((c.X, c.Z)) || Math.Abs(c.X) > Reach || Math.Abs(c.Z) > Reach) break;
            run.Add(c);
        }
        return run;
    }

    // ---- changes ----

    public IDesign Mutate(RandomSource r)
    {
        for (int tries = 0; tries < 30; tries++)
        {
            var d = Clone();
            int changes = 1 + (r.Value() < 0.3f ? 1 : 0);
            bool changed = false;
            for (int c = 0; c < changes; c++) changed |= d.MutateOnce(r);
            if (!changed) continue;
            d.Prune();
            if (d.Sound() && d.links.Count > 0) return d;
        }
        return Clone();
    }

    private bool MutateOnce(RandomSource r)
    {
        int n = areas.Count;
        int a = r.Range(n);
        switch (r.Range(9))
        {
            case 0:
            {
                var (dx, dz) = Steps[r.Range(4)];
                areas[a] = areas[a].Select(c => c with { X = c.X + dx, Z = c.Z + dz }).ToList();
                return true;
            }
            case 1:
            {
                int dk = r.Range(2) == 0 ? -1 : 1;
                if (areas[a].Any(c => c.K + dk is < 0 or > MaxHeight)) return false;
                areas[a] = areas[a].Select(c => c with { K = c.K + dk }).ToList();
                return true;
            }
            case 2:
            {
                // One more cube at an end.
                bool front = r.Range(2) == 0;
                var end = front ? areas[a][0] : areas[a][^1];
                var (dx, dz) = Steps[r.Range(4)];
                var c = end with { X = end.X + dx, Z = end.Z + dz };
                if (front)
                {
                    areas[a].Insert(0, c);
                    if (Start.Area == a) Start = (a, Start.Index + 1);
                    if (Goal.Area == a) Goal = (a, Goal.Index + 1);
                }
                else areas[a].Add(c);
                return true;
            }
            case 3:
            {
                // One cube fewer at an end.
                if (areas[a].Count < 2) return false;
                bool front = r.Range(2) == 0;
                int idx = front ? 0 : areas[a].Count - 1;
                if ((Start.Area == a && Start.Index == idx) || (Goal.Area == a && Goal.Index == idx)) return false;
                areas[a].RemoveAt(idx);
                if (front)
                {
                    if (Start.Area == a) Start = (a, Start.Index - 1);
                    if (Goal.Area == a) Goal = (a, Goal.Index - 1);
                }
                return true;
            }
            case 4:
            {
                // A link opens in another view where its ends also look joined, if there is one.
                if (links.Count == 0) return false;
                int i = r.Range(links.Count);
                var l = links[i];
                if (l.Gate != Gate.View) return false;
                for (int k = 1; k < 4; k++)
                {
                    var m = l with { Turn = (l.Turn + k) % 4 };
                    if (Honest(m)) { links[i] = m; return true; }
                }
                return false;
            }
            case 5:
            {
                // A new link wherever two ends look joined in some view.
                if (n < 2) return false;
                int b = r.Range(n);
                if (b == a) return false;
                bool af = r.Range(2) == 0, bf = r.Range(2) == 0;
                int t0 = r.Range(4);
                for (int k = 0; k < 4; k++)
                {
                    var l = new Link(a, af, b, bf, Gate.View, (t0 + k) % 4, 0);
                    if (Honest(l) && !links.Any(x => SameEnds(x, l))) { links.Add(l); return true; }
                }
                return false;
            }
            case 6:
            {
                if (links.Count <= 1) return false;
                links.RemoveAt(r.Range(links.Count));
                return true;
            }
            case 7:
            {
                // Area a moves to look joined to another area's end in a view of its own choosing.
                if (n < 2) return false;
                int b = r.Range(n);
                if (b == a) return false;
                bool bf = r.Range(2) == 0, af = r.Range(2) == 0;
                var target = End(b, bf);
                int turn = r.Range(4);
                var (cx, cz) = Cell(target, turn);
                var (sx, sz) = Steps[r.Range(4)];
                var mine = End(a, af);
                int k = mine.K == target.K ? (mine.K + 1) % (MaxHeight + 1) : mine.K;
                int dk = k - mine.K;
                var placed = new Cube(cx + sx - SignX[turn] * k, k, cz + sz - SignZ[turn] * k);
                int dx = placed.X - mine.X, dz = placed.Z - mine.Z;
                if (areas[a].Any(c => c.K + dk is < 0 or > MaxHeight)) return false;
                areas[a] = areas[a].Select(c => new Cube(c.X + dx, c.K + dk, c.Z + dz)).ToList();
                var l = new Link(b, bf, a, af, Gate.View, turn, 0);
                if (!links.Any(x => SameEnds(x, l))) links.Add(l);
                return true;
            }
            default:
            {
                // The flower or the rabbit goes to another cube.
                int i = r.Range(areas[a].Count);
                if (r.Range(2) == 0) { if (a == Start.Area) return false; Goal = (a, i); }
                else { if (a == Goal.Area) return false; Start = (a, i); }
                return true;
            }
        }
    }

    // ---- the file ----

    public string Key()
    {
        var sb = new StringBuilder();
        foreach (var a in areas)
        {
            sb.Append('[');
            foreach (var c in a) sb.Append(CultureInfo.InvariantCulture, $"{c.X},{c.K},{c.Z};");
            sb.Append(']');
        }
        foreach (var l in links) sb.Append(CultureInfo.InvariantCulture, $"|{l.A}{(l.AFirst ? "f" : "l")}{l.B}{(l.BFirst ? "f" : "l")}{l.Gate}{l.Turn}{l.Dial}");
        foreach (var d in dials) sb.Append(CultureInfo.InvariantCulture, $"|d{d.X},{d.Z},{d.OpenVertical}");
        sb.Append(CultureInfo.InvariantCulture, $"|s{Start}|g{Goal}");
        return sb.ToString();
    }

    private static string AreaId(int a) => ((char)('A' + a)).ToString();

    private static string CubeId(int a, int i) => ((char)('a' + a)).ToString() + i.ToString(CultureInfo.InvariantCulture);

    private static string LinkId(Link l) => (l.Gate == Gate.View ? "turn-" : "swing-") + AreaId(l.A).ToLowerInvariant() + AreaId(l.B).ToLowerInvariant();

    private static string Dir(Vector3 v) => $"[{LevelText.Num(v.X)}, {LevelText.Num(v.Y)}, {LevelText.Num(v.Z)}]";

    /// <summary>
    /// The level file, roads still empty: areas with their cubes and links, a bridge for each link,
    /// dials with their boards, pillars, the rabbit and the flower. <see cref="BuildRoads"/> fills the roads in.
    /// </summary>
    public string ToLevel(string title, int? par)
    {
        var text = new LevelText(par);
        var all = areas.SelectMany(a => a).ToList();
        int minX = all.Min(c => c.X), maxX = all.Max(c => c.X), minZ = all.Min(c => c.Z), maxZ = all.Max(c => c.Z);
        text.Rig(new Vector3((minX + maxX) * 0.5f, 0f, (minZ + maxZ) * 0.5f), "abilities/turns", Backdrop, stage: "roadstage");
        text.Line($"{{ \"id\": \"roads\", \"template\": \"roads\", \"components\": {{ \"RoadManager\": {{ \"cubeClicked\": \"{CubeId(Start.Area, Start.Index)}\", \"groundArea\": \"{AreaId(Start.Area)}\" }} }} }}");
        var usedIds = new HashSet<string>(StringComparer.Ordinal);
        var linkIds = new List<string>();
        foreach (var l in links)
        {
            string id = LinkId(l);
            for (int k = 2; !usedIds.Add(id); k++) id = LinkId(l) + k.ToString(CultureInfo.InvariantCulture);
            linkIds.Add(id);
            var watched = l.Gate == Gate.View ? "rig" : "dial" + l.Dial.ToString(CultureInfo.InvariantCulture);
            var dir = l.Gate == Gate.View ? RigForward(l.Turn) : DialDirection(dials[l.Dial].OpenVertical);
            text.Line($"{{ \"id\": \"{id}\", \"components\": {{ \"Bridge\": {{ \"thisBrodgeEnum\": \"notWorking\", \"conditions\": [{{ \"targetGameObject\": \"{watched}\", \"targetDir\": {Dir(dir)} }}] }} }} }}");
        }
        for (int a = 0; a < areas.Count; a++)
        {
            var entries = new List<string>();
            for (int i = 0; i < links.Count; i++)
            {
                var l = links[i];
                if (l.A == a) entries.Add(Entry(linkIds[i], l.B, l.AFirst, l.BFirst));
                else if (l.B == a) entries.Add(Entry(linkIds[i], l.A, l.BFirst, l.AFirst));
            }
            var sb = new StringBuilder();
            sb.Append("    {\n");
            sb.Append(CultureInfo.InvariantCulture, $"      \"id\": \"{AreaId(a)}\",\n");
            sb.Append(CultureInfo.InvariantCulture, $"      \"components\": {{ \"Area\": {{ \"targetAreas\": [{string.Join(", ", entries)}] }} }},\n");
            sb.Append("      \"children\": [\n");
            for (int i = 0; i < areas[a].Count; i++)
            {
                var c = areas[a][i];
                sb.Append(CultureInfo.InvariantCulture, $"        {{ \"id\": \"{CubeId(a, i)}\", \"template\": \"roadcube\", \"position\": {LevelText.Vec(c.Position)} }}");
                sb.Append(i + 1 < areas[a].Count ? ",\n" : "\n");
            }
            sb.Append("      ]\n    }");
            text.Raw(sb.ToString());
        }
        for (int d = 0; d < dials.Count; d++)
        {
            var dial = dials[d];
            string n = d.ToString(CultureInfo.InvariantCulture);
            // It starts turned away: the board lies aside until the dial is tapped.
            bool startVertical = !dial.OpenVertical;
            string rotation = startVertical ? "" : "      \"rotation\": [0, -90, 0],\n";
            text.Raw("    {\n" +
                $"      \"id\": \"dial{n}\",\n" +
                "      \"template\": \"dial\",\n" +
                $"      \"position\": [{dial.X}, 0, {dial.Z}],\n" +
                rotation +
                $"      \"components\": {{ \"ControllerCube\": {{ \"thisControllerCubeEnum\": \"{(startVertical ? "Verticcal" : "Horizontal")}\" }} }},\n" +
                "      \"children\": [\n" +
                $"        {{ \"id\": \"board{n}\", \"template\": \"plank\", \"position\": [0, 0.36, 1] }}\n" +
                "      ]\n    }");
        }
        for (int a = 0; a < areas.Count; a++)
            for (int i = 0; i < areas[a].Count; i++)
            {
                var c = areas[a][i];
                if (c.K == 0) continue;
                float h = c.K * HeightStep;
                text.Line($"{{ \"id\": \"pillar-{CubeId(a, i)}\", \"template\": \"pillar\", \"position\": {LevelText.Vec(new Vector3(c.X, (h - 1f) * 0.5f, c.Z))}, \"scale\": [0.96, {LevelText.Num(h)}, 0.96], \"components\": {{ \"MeshRenderer\": {{ \"material\": {{ \"color\": \"#c3b8dc\" }} }} }} }}");
            }
        var s = areas[Start.Area][Start.Index].Position;
        var g = areas[Goal.Area][Goal.Index].Position;
        text.Line($"{{ \"id\": \"rabbit\", \"template\": \"rabbit\", \"position\": {LevelText.Vec(s + new Vector3(0, 0.5f, 0))}, \"rotation\": [0, 90, 0] }}");
        text.Line($"{{ \"id\": \"goal\", \"template\": \"goal\", \"position\": {LevelText.Vec(g + new Vector3(0, 1f, 0))} }}");
        return text.Finish(title);
    }

    private static Vector3 DialDirection(bool vertical)
    {
        var (x, z) = DialForward(vertical);
        return new Vector3(x, 0, z);
    }

    // This area's entry for a link: ReverseSelf when the link leaves from its first cube, HeadToTail when it arrives at the other's first.
    private static string Entry(string bridge, int target, bool selfFirst, bool targetFirst)
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"{{ \"bridge\": \"{bridge}\", \"targetArea\": \"{AreaId(target)}\"");
        if (selfFirst) sb.Append(", \"ReverseSelf\": true");
        if (targetFirst) sb.Append(", \"HeadToTail\": true");
        return sb.Append(" }").ToString();
    }

    /// <summary>
    /// Fills in what a rabbit level stores, as a designer does: "Initilize Data" on the road manager and
    /// "CheckGround" on every area, run by the game's own authoring commands, then saved.
    /// </summary>
    public static string BuildRoads(LevelLibrary library, string json)
    {
        var source = new DocumentSource(library, "generated", json);
        var doc = source.Document;
        var game = new Game(SilentSound.Instance);
        game.Log.Sink = null;
        doc.BuildForEditing(game.Scene);
        Authoring.Run(game, "roads", "Initilize Data");
        foreach (var area in game.Scene.FindAll<Vantage.Roads.Area>())
            if (area.gameObject.id is { } id) Authoring.Run(game, id, "CheckGround");
        doc.UpdateFromScene();
        return doc.ToJson();
    }
}
