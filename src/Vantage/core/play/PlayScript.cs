using System.Globalization;
using System.Numerics;

namespace Vantage.Core.Play;

/// <summary>
/// A play script: one timed input a line, "TIME VERB ARGS", times in seconds from the start.
///   0.5 tap OBJECT_ID        press on the object (through the camera, as a player would)
///   0.5 tap OBJECT_ID +x     press on one face of it: top, bottom, +x, -x, +z or -z
///   1.0 key Left             a key goes down
///   1.5 key ctrl+Z           a key goes down with Ctrl (or Shift, or both: ctrl+shift+Z) held
///   2.0 swipe right          a swipe from the screen centre (left, right, up, down)
///   3.0 touch 640 360        a press at screen pixels (origin bottom-left)
///   3.0 touch2 640 360       a press of the second button (the right mouse button) there
///   4.0 fire2                the menu button ("Fire2")
///   5.0 type Some words      text typed (the rest of the line, as written)
/// Blank lines and lines starting with '#' are ignored.
/// </summary>
public sealed class PlayScript
{
    public enum Verb { Tap, Key, Swipe, Touch, Fire2, Touch2, Type }

    /// <summary>The modifiers a key step holds while its key goes down.</summary>
    [Flags]
    public enum Chord { None = 0, Ctrl = 1, Shift = 2 }

    /// <summary>The faces a tap may aim at; a plain tap aims at what the player sees first.</summary>
    public static readonly string[] Faces = { "top", "bottom", "+x", "-x", "+z", "-z" };

    /// <param name="Target">The object tapped, the swipe's direction, or the text typed.</param>
    /// <param name="Face">For a tap on one face of its object, that face (one of <see cref="Faces"/>).</param>
    public readonly record struct Step(double Time, Verb Verb, string Target, Key Key, Vector2 Point, int Line, Chord Chord = Chord.None, string? Face = null);

    public IReadOnlyList<Step> Steps { get; }

    private PlayScript(List<Step> steps) { Steps = steps; }

    public double Duration => Steps.Count == 0 ? 0 : Steps[^1].Time;

    /// <summary>Largest script file read.</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;

    // A bad line is quoted, but never at length.
    private static string Excerpt(string s) => LevelFileException.Excerpt(s);

    public static PlayScript Parse(string text, string fileName = "script")
    {
        var steps = new List<Step>();
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        double last = 0;
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            string Where() => $"{fileName}:{i + 1}";
            if (parts.Length < 2) throw new FormatException($"{Where()}: expected 'TIME VERB ...', got '{Excerpt(line)}'");
            if (!double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double t) || !double.IsFinite(t) || t < 0)
                throw new FormatException($"{Where()}: '{Excerpt(parts[0])}' is not a time in seconds");
            if (t < last) throw new FormatException($"{Where()}: times must not go backwards ({t} after {last})");
            last = t;
            switch (parts[1].ToLowerInvariant())
            {
                case "tap":
                    if (parts.Length is not (3 or 4)) throw new FormatException($"{Where()}: tap takes one object id, and a face");
                    string? face = parts.Length == 4 ? parts[3].ToLowerInvariant() : null;
                    if (face is not null && Array.IndexOf(Faces, face) < 0)
                        throw new FormatException($"{Where()}: tap's face is one of {string.Join(", ", Faces)}, not '{Excerpt(parts[3])}'");
                    steps.Add(new Step(t, Verb.Tap, parts[2], Key.None, default, i + 1, Chord.None, face));
                    break;
                case "type":
                {
                    // The text is the line after the verb, spaces inside it kept.
                    int at = line.IndexOf(parts[1], parts[0].Length, StringComparison.Ordinal) + parts[1].Length;
                    string typed = at < line.Length ? line[(at + 1)..] : "";
                    if (typed.Length == 0) throw new FormatException($"{Where()}: type takes the text to type");
                    steps.Add(new Step(t, Verb.Type, typed, Key.None, default, i + 1));
                    break;
                }
                case "key":
                    if (parts.Length != 3 || !TryChord(parts[2], out var k, out var chord))
                        throw new FormatException($"{Where()}: unknown key '{(parts.Length > 2 ? Excerpt(parts[2]) : "")}'");
                    steps.Add(new Step(t, Verb.Key, "", k, default, i + 1, chord));
                    break;
                case "swipe":
                    if (parts.Length != 3 || parts[2].ToLowerInvariant() is not ("left" or "right" or "up" or "down"))
                        throw new FormatException($"{Where()}: swipe takes left, right, up or down");
                    steps.Add(new Step(t, Verb.Swipe, parts[2].ToLowerInvariant(), Key.None, default, i + 1));
                    break;
                case "touch":
                case "touch2":
                    if (parts.Length != 4
                        || !float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
                        || !float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float y)
                        || !float.IsFinite(x) || !float.IsFinite(y))
                        throw new FormatException($"{Where()}: touch takes two pixel coordinates");
                    steps.Add(new Step(t, parts[1].Equals("touch2", StringComparison.OrdinalIgnoreCase) ? Verb.Touch2 : Verb.Touch, "", Key.None, new Vector2(x, y), i + 1));
                    break;
                case "fire2":
                    steps.Add(new Step(t, Verb.Fire2, "", Key.None, default, i + 1));
                    break;
                default:
                    throw new FormatException($"{Where()}: unknown input '{Excerpt(parts[1])}'");
            }
        }
        return new PlayScript(steps);
    }

    // "ctrl+shift+Z": modifiers first, each once, then the key.
    private static bool TryChord(string text, out Key key, out Chord chord)
    {
        chord = Chord.None;
        key = Key.None;
        var names = text.Split('+');
        for (int i = 0; i < names.Length - 1; i++)
        {
            var mod = names[i].ToLowerInvariant() switch
            {
                "ctrl" or "control" => Chord.Ctrl,
                "shift" => Chord.Shift,
                _ => Chord.None,
            };
            if (mod == Chord.None || (chord & mod) != 0) return false;
            chord |= mod;
        }
        return TryKey(names[^1], out key);
    }

    // Keys by name only ("Digit3" for the 3 key): a number would name whatever key has that value, or none.
    private static bool TryKey(string name, out Key key)
    {
        key = Key.None;
        foreach (var k in Enum.GetValues<Key>())
            if (k is not (Key.None or Key.Count) && string.Equals(k.ToString(), name, StringComparison.OrdinalIgnoreCase))
            {
                key = k;
                return true;
            }
        return false;
    }

    /// <summary>Reads a script file; a file that cannot be read (a folder, a pipe, too large) is a <see cref="FormatException"/> like a bad line.</summary>
    public static PlayScript Load(string path)
    {
        if (!SafeFile.TryRead(path, MaxFileBytes, out var bytes, out var problem)) throw new FormatException($"{path}: {problem}");
        return Parse(System.Text.Encoding.UTF8.GetString(bytes), Path.GetFileName(path));
    }
}
