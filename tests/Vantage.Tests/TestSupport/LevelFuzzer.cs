/*
 * Mutates level content and classifies how the game copes with it. The constructor copies the
 * content folder to a private temporary one and lists its JSON files and levels; Run then rewrites
 * one file there, hands it to Play and restores it. Play opens the folder, loads a level and steps
 * frames, while Judge decides whether a refusal to load was well formed. One random generator,
 * passed from Run through Mutate and Script, makes the choices, so a result depends on their
 * order. Runs share the working folder, so one instance must run its mutants one at a time, and
 * before Dispose.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;

namespace Vantage.Tests.TestSupport;

/// <summary>
/// A seeded mutator over a content folder. Each mutant changes one content file a little (its JSON
/// values and keys, or its raw text), opens the folder as the game does at start-up, loads a level that
/// reads the file, and plays it for a number of frames with its solution and random input mixed in.
/// A mutant must either be rejected with one line that names a file and line, or play with no
/// exception and no non-finite transform. Shared by the test suite and the benchmark project.
/// </summary>
public sealed partial class LevelFuzzer : IDisposable
{
    /// <summary>
    /// Rejected needs a load error that passes Judge; Failed covers a badly formed rejection,
    /// another exception while loading, an exception while playing, and a non-finite transform.
    /// </summary>
    public enum Outcome { Rejected, Played, Failed }

    /// <summary>
    /// Detail holds the rejection's kind from Class when Rejected, the reason when Failed, and is
    /// empty when Played.
    /// </summary>
    public readonly record struct Result(Outcome Outcome, string File, string Mutation, string Detail);

    private static readonly string[] Keys = { "Left", "Right", "Up", "Down", "A", "D", "W", "S", "Space", "R", "M" };
    private static readonly string[] Swipes = { "left", "right", "up", "down" };
    /// <summary>
    /// Kept as text so that a literal reaches the file as spelled here. Several sit at type limits:
    /// 3.4e38 is just under the largest float, 1e300 is far over it, and 2147483648 is one more
    /// than an int can hold.
    /// </summary>
    private static readonly string[] Numbers = { "0", "-1", "1", "2.5", "-0.5", "1e6", "-1e6", "1e-6", "3.4e38", "-3.4e38", "1e-45", "1e300", "10000", "100001", "2147483648", "7" };

    private readonly string source;
    private readonly string work;
    private readonly List<string> files = new();
    /// <summary>
    /// Paths relative to the working folder, in library order, so a position in this list is also
    /// the level's index.
    /// </summary>
    private readonly List<string> levels = new();
    private readonly int seed;

    public LevelFuzzer(string contentDirectory, int seed)
    {
        source = Path.GetFullPath(contentDirectory);
        this.seed = seed;
        work = Path.Combine(Path.GetTempPath(), $"vantage-fuzz-{Guid.NewGuid():N}");
        foreach (var f in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(source, f);
            var target = Path.Combine(work, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
            if (rel.EndsWith(".json", StringComparison.Ordinal)) files.Add(rel);
        }
        // Directory listing order is not guaranteed; sorting makes the same random index pick the
        // same file on every machine.
        files.Sort(StringComparer.Ordinal);
        // Opened on the copy, so that these relative paths can match the entries of files, which
        // Run relies on to find a mutated level's index.
        var lib = LevelLibrary.Open(work);
        for (int i = 0; i < lib.Count; i++) levels.Add(Path.GetRelativePath(work, lib.PathOf(i)));
    }

    /// <summary>Frames each mutant that loads is played for.</summary>
    public int Frames { get; init; } = 300;

    public IReadOnlyList<string> Files => files;

    public void Dispose()
    {
        // A file still in use must not fail the caller's clean-up; the temporary folder is then
        // left behind.
        try { Directory.Delete(work, true); } catch (IOException) { }
    }

    /// <summary>Mutant number <paramref name="index"/> of this seed: the same file, change and input every time.</summary>
    public Result Run(int index)
    {
        // Mixes seed and index into one number, as seed 2 and index 5 give 2000011; unchecked lets
        // a large seed wrap round instead of throwing. An extra draw anywhere shifts the later
        // choices of existing mutants.
        var rng = new Random(unchecked(seed * 1_000_003 + index));
        string rel = files[rng.Next(files.Count)];
        string path = Path.Combine(work, rel);
        string original = File.ReadAllText(path);
        var mutation = new StringBuilder();
        string mutated = Mutate(original, rel, rng, mutation);
        // A file that is not itself a level gives -1, and a random level is played instead.
        int level = levels.IndexOf(rel);
        if (level < 0) level = rng.Next(levels.Count);
        File.WriteAllText(path, mutated);
        try
        {
            return Play(rel, mutation.ToString(), level, rng);
        }
        finally
        {
            // Runs whatever Play did, so the next mutant starts from unchanged content and
            // mutations do not pile up.
            File.WriteAllText(path, original);
        }
    }

    private Result Play(string rel, string mutation, int level, Random rng)
    {
        Game game;
        try
        {
            var lib = LevelLibrary.Open(work);
            // A mutated level can only break itself; a mutated template or record, any level.
            if (levels.Contains(rel) && level < lib.Count) lib.Document(level);
            else lib.CheckAll();
            // The mutation may have shortened the level list, so an index now past its end falls
            // back to the first level.
            if (level >= lib.Count) level = 0;
            game = new Game { RethrowExceptions = true };
            game.Log.Sink = null;
            game.Scenes.Source = lib;
            game.Scenes.LoadNow(level);
        }
        catch (LevelFileException e)
        {
            // Refusing a broken file is an acceptable result, but only if the message is good
            // enough for Judge.
            return Judge(e, rel, mutation);
        }
        catch (Exception e)
        {
            return new Result(Outcome.Failed, rel, mutation, $"load threw {e.GetType().Name}: {e.Message}");
        }
        // Rejection is only allowed while loading. From here on any exception counts as a failure,
        // a LevelFileException included.
        var runner = new GameRunner(game);
        try
        {
            runner.Play(PlayScript.Parse(Script(level, rng), "fuzz"));
            var all = new List<GameObject>();
            for (int f = 0; f < Frames; f++)
            {
                runner.Frame();
                // Transforms are examined once every 60 frames and after the last one: with 300
                // frames at 59, 119, 179, 239 and 299, with 100 at 59 and 99.
                if (f % 60 != 59 && f != Frames - 1) continue;
                all.Clear();
                game.Scene.AllObjects(all);
                foreach (var o in all)
                    if (!Finite(o.transform)) return new Result(Outcome.Failed, rel, mutation, $"frame {f}: '{o.name}' has a non-finite transform");
            }
        }
        catch (Exception e)
        {
            return new Result(Outcome.Failed, rel, mutation, $"frame threw {e.GetType().Name}: {e.Message}");
        }
        return new Result(Outcome.Played, rel, mutation, "");
    }

    private Result Judge(LevelFileException e, string rel, string mutation)
    {
        string m = e.Message;
        bool oneLine = m.IndexOf('\n') < 0 && m.IndexOf('\r') < 0;
        bool inContent = e.File.StartsWith(work, StringComparison.Ordinal);
        // A whole-file fault (nothing left to read) has no line to give.
        bool placed = e.Line > 0 || e.Problem.StartsWith("is empty", StringComparison.Ordinal);
        if (oneLine && inContent && placed && m.Length < 600) return new Result(Outcome.Rejected, rel, mutation, Class(e.Problem));
        // The working folder's name is random, so it is cut out to keep the text comparable
        // between runs.
        return new Result(Outcome.Failed, rel, mutation, $"rejected badly (line {e.Line}, {m.Length} chars): {m.Replace(work, "")}");
    }

    /// <summary>A rejection's kind: the problem with the quoted parts and numbers taken out.</summary>
    public static string Class(string problem)
    {
        // Quotes go first, so digits inside them vanish too, and a trailing bracket is cut last:
        // "'a7' is 12 (max 10)" becomes "'…' is N". This lets rejections that differ only in names
        // and values be counted together.
        var s = Quoted().Replace(problem, "'…'");
        s = Digits().Replace(s, "N");
        int cut = s.IndexOf(" (", StringComparison.Ordinal);
        return cut > 0 ? s[..cut] : s;
    }

    [GeneratedRegex("'[^']*'")]
    private static partial Regex Quoted();

    [GeneratedRegex("[0-9]+")]
    private static partial Regex Digits();

    /// <summary>
    /// IsFinite is false for NaN as well as for both infinities, so one bad component out of the
    /// ten is enough to fail.
    /// </summary>
    private static bool Finite(Transform t)
    {
        var p = t.Position;
        var q = t.Rotation;
        var s = t.LossyScale;
        return float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)
            && float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W)
            && float.IsFinite(s.X) && float.IsFinite(s.Y) && float.IsFinite(s.Z);
    }

    // The level's own solution with random presses, keys and swipes mixed in.
    private string Script(int level, Random rng)
    {
        var lines = new List<(double t, string line)>();
        // Read from the untouched source folder, beside the level under the same name; a level
        // without a solution gets random input only.
        string solution = Path.ChangeExtension(Path.Combine(source, levels[level]), ".solution");
        if (File.Exists(solution))
            foreach (var raw in File.ReadAllLines(solution))
            {
                var line = raw.Trim();
                if (line.Length == 0 || line[0] == '#') continue;
                // Lines that do not begin with a time are dropped, since the time is needed for
                // sorting.
                if (double.TryParse(line.Split(' ')[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double t)) lines.Add((t, line));
            }
        // Counts 60 frames to the second, so 300 frames spread the random input over 5 seconds.
        double seconds = Frames / 60.0;
        int extra = rng.Next(3, 12);
        for (int i = 0; i < extra; i++)
        {
            double t = Math.Round(rng.NextDouble() * seconds, 2);
            // The invariant culture keeps a point as the decimal mark, which the script needs
            // wherever the test runs.
            string at = t.ToString("0.##", CultureInfo.InvariantCulture);
            lines.Add((t, rng.Next(4) switch
            {
                0 => $"{at} key {Keys[rng.Next(Keys.Length)]}",
                1 => $"{at} swipe {Swipes[rng.Next(Swipes.Length)]}",
                2 => $"{at} fire2",
                _ => FormattableString.Invariant($"{at} touch {rng.Next(1280)} {rng.Next(720)}"),
            }));
        }
        // Merges the random input into the solution by time; lines that share a time have no
        // guaranteed order.
        lines.Sort((a, b) => a.t.CompareTo(b.t));
        return string.Join('\n', lines.Select(l => l.line));
    }

    // ---- mutations ----

    private static string Mutate(string text, string rel, Random rng, StringBuilder told)
    {
        // Three in ten mutants damage the raw text, which mostly tests the parser; the others
        // change the parsed tree and so reach the checks behind it.
        if (rng.Next(10) < 3) return MutateText(text, rng, told);
        JNode root;
        try
        {
            root = JsonText.Parse(text, rel);
        }
        catch (LevelFileException)
        {
            return MutateText(text, rng, told);
        }
        // One to three changes land on the same tree, each choosing from what the previous ones
        // left.
        int count = 1 + rng.Next(3);
        for (int i = 0; i < count; i++) MutateTree(root, rng, told);
        return JsonText.Write(root);
    }

    private static string MutateText(string text, Random rng, StringBuilder told)
    {
        const string Pieces = "{}[],:\"0123456789-.e aznt\n\\";
        // The position lies before an existing character, so an insertion into non-empty text
        // never goes at the very end and a cut removes at least one character.
        int at = text.Length == 0 ? 0 : rng.Next(text.Length);
        switch (rng.Next(5))
        {
            case 0:
                told.Append($"text: delete byte {at}; ");
                return text.Length == 0 ? text : text.Remove(at, 1);
            case 1:
                told.Append($"text: insert at {at}; ");
                return text.Insert(at, Pieces[rng.Next(Pieces.Length)].ToString());
            case 2:
                told.Append($"text: cut at {at}; ");
                return text[..at];
            case 3:
            {
                // Split gives at least one line even for empty text, so the draw below has
                // something to pick; dropping the only line leaves an empty file.
                var lines = text.Split('\n').ToList();
                int l = rng.Next(lines.Count);
                told.Append($"text: repeat line {l + 1}; ");
                lines.Insert(l, lines[l]);
                return string.Join('\n', lines);
            }
            default:
            {
                var lines = text.Split('\n').ToList();
                int l = rng.Next(lines.Count);
                told.Append($"text: drop line {l + 1}; ");
                lines.RemoveAt(l);
                return string.Join('\n', lines);
            }
        }
    }

    private static void MutateTree(JNode root, Random rng, StringBuilder told)
    {
        // Records slots, meaning a container and a position in it, because replacing, dropping or
        // repeating a value is done through its parent. The root has no slot and so stays in
        // place.
        var all = new List<(JNode parent, int index)>();
        var strings = new List<string>();
        Collect(root, all, strings);
        // An empty object or array at the root offers nothing to change, so this pass does
        // nothing.
        if (all.Count == 0) return;
        var (parent, i) = all[rng.Next(all.Count)];
        JNode value = parent.IsArray ? parent.Items![i] : parent.Props![i].Value;
        string where = parent.IsArray ? $"item {i} (line {value.Line})" : $"'{parent.Props![i].Key}' (line {value.Line})";
        JNode? replacement = null;
        // Cases 4 to 7 apply only to some values; when the guard fails they fall to the default,
        // as 8 does, and write null. Renaming an array item, for instance, turns into a null.
        switch (rng.Next(9))
        {
            case 0:
                replacement = JNode.Num(Numbers[rng.Next(Numbers.Length)]);
                told.Append($"number at {where}; ");
                break;
            case 1:
                replacement = rng.Next(5) switch
                {
                    0 => JNode.Null(),
                    1 => JNode.Bool(rng.Next(2) == 0),
                    2 => JNode.Arr(new List<JNode>()),
                    3 => JNode.Obj(),
                    _ => JNode.Str(strings.Count > 0 ? strings[rng.Next(strings.Count)] : ""),
                };
                told.Append($"{replacement.KindName} at {where}; ");
                break;
            case 2:
                told.Append($"drop {where}; ");
                if (parent.IsArray) parent.Items!.RemoveAt(i); else parent.Props!.RemoveAt(i);
                return;
            case 3:
                told.Append($"repeat {where}; ");
                // Both places hold the same node, so a later pass that adds a key inside one
                // changes the other as well.
                if (parent.IsArray) parent.Items!.Insert(i, value); else parent.Props!.Insert(i, parent.Props[i]);
                return;
            case 4 when !parent.IsArray:
                told.Append($"rename {where}; ");
                var kv = parent.Props![i];
                // Produces a near miss of a real key: "size" becomes "siz", while a one-letter "x"
                // becomes "xx" rather than empty.
                parent.Props[i] = new(kv.Key.Length > 1 ? kv.Key[..^1] : kv.Key + "x", kv.Value);
                return;
            case 5 when value.Kind == JKind.String && strings.Count > 0:
                replacement = JNode.Str(strings[rng.Next(strings.Count)]);
                told.Append($"other text at {where}; ");
                break;
            case 6 when value.IsObject:
            {
                string key = rng.Next(4) switch { 0 => "repeat", 1 => "template", 2 => "children", _ => "scale" };
                JNode added = key switch
                {
                    "repeat" => JNode.Num(Numbers[rng.Next(Numbers.Length)]),
                    "template" => JNode.Str(strings.Count > 0 ? strings[rng.Next(strings.Count)] : "block"),
                    "children" => JNode.Arr(new List<JNode> { JNode.Obj() }),
                    _ => JNode.Arr(new List<JNode> { JNode.Num("0"), JNode.Num(Numbers[rng.Next(Numbers.Length)]), JNode.Num("1") }),
                };
                // Changes the object in place, so there is no replacement to store and the method
                // returns here.
                value.Set(key, added);
                told.Append($"add '{key}' at {where}; ");
                return;
            }
            case 7 when value.Kind == JKind.Number:
                // Flips the sign or multiplies by 1000, so 2.5 becomes -2.5 or 2500.
                replacement = JNode.Num((double.Parse(value.Text, CultureInfo.InvariantCulture) * (rng.Next(2) == 0 ? -1 : 1000)).ToString("R", CultureInfo.InvariantCulture));
                told.Append($"scaled number at {where}; ");
                break;
            default:
                replacement = JNode.Null();
                told.Append($"null at {where}; ");
                break;
        }
        if (replacement is null) return;
        // Keeps the line from the parsed text, so a later pass that picks this slot still reports
        // where the value stood.
        replacement.Line = value.Line;
        if (parent.IsArray) parent.Items![i] = replacement; else parent.Props![i] = new(parent.Props[i].Key, replacement);
    }

    private static void Collect(JNode n, List<(JNode, int)> into, List<string> strings)
    {
        // Only short string values are gathered, not keys; they serve as plausible but misplaced
        // text for other slots.
        if (n.Kind == JKind.String && n.Text.Length < 40) strings.Add(n.Text);
        if (n.IsArray)
            for (int i = 0; i < n.Items!.Count; i++)
            {
                into.Add((n, i));
                Collect(n.Items[i], into, strings);
            }
        else if (n.IsObject)
            for (int i = 0; i < n.Props!.Count; i++)
            {
                into.Add((n, i));
                Collect(n.Props[i].Value, into, strings);
            }
    }
}
