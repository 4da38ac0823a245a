/*
 * Turns the argument list into one CliCommand, or throws a CliException whose message
 * Commands.Execute prints before it returns 2. Parse goes left to right: the verb, a leading level
 * file for the verbs that take one, then the options, and last a check per verb of what must or
 * must not be given together. Each option has to pass Allowed before a helper reads its value, and
 * each accepted one replaces the immutable record with a changed copy. Nothing is kept between
 * calls and no file is opened here, so paths are tested later. A new option needs an entry in
 * Allowed, a place in Parse and a mention in Usage.
 */
using System.Globalization;

namespace Vantage.Desktop;

/// <summary>Reads the command line of the vantage program.</summary>
public static class CliParser
{
    /// <summary>
    /// Help prints this text as it stands. Nothing ties it to Allowed or to the defaults in
    /// CliCommand, so it has to be kept in step by hand.
    /// </summary>
    public const string Usage =
        "usage: vantage [play] [--level N] [--file PATH] [--fresh]\n" +
        "       vantage run --level N|--file PATH --script FILE [--max-seconds S]\n" +
        "       vantage shot --level N|--file PATH [--script FILE] [--seconds S] [--size WxH] --out FILE.png\n" +
        "       vantage author FILE --object ID --command \"LABEL\"\n" +
        "       vantage check FILE\n" +
        "       vantage solve --level N|--file PATH [--max-actions K] [--max-seconds S] [--graph]\n" +
        "       vantage edit [FILE] [--rabbit] [--script S [--out FILE.png]] [--max-seconds S] [--size WxH]\n" +
        "       vantage generate --kind cat|rabbit [--seed S] [--count N] [--min-par K] [--out DIR] [--rounds R] [--threads T] [--verbose]\n" +
        "       vantage --version";

    /// <summary>
    /// The first fault met ends the parse. For example, "run --level 3 --script a.txt" gives Verb
    /// Run, Level 3 and Script "a.txt", with MaxSeconds left at 300.
    /// </summary>
    public static CliCommand Parse(IReadOnlyList<string> args)
    {
        int i = 0;
        var verb = CliVerb.Play;
        // A leading dash means no verb was typed: i stays 0 and the loop below reads that argument
        // as an option, so "--level 2" alone plays level 2.
        if (args.Count > 0 && !args[0].StartsWith('-'))
        {
            verb = args[0] switch
            {
                "play" => CliVerb.Play,
                "run" => CliVerb.Run,
                "shot" => CliVerb.Shot,
                "author" => CliVerb.Author,
                "check" => CliVerb.Check,
                "solve" => CliVerb.Solve,
                "edit" => CliVerb.Edit,
                "generate" => CliVerb.Generate,
                "help" => CliVerb.Help,
                _ => throw new CliException($"unknown command '{args[0]}' (try: play, run, shot, author, check, solve, edit, generate)"),
            };
            i = 1;
        }
        var cmd = new CliCommand { Verb = verb };
        // Messages name the verb by its enum member in lower case, so renaming a member changes
        // what the user reads.
        string verbName = verb.ToString().ToLowerInvariant();

        // author and check take the level file first.
        if (verb is CliVerb.Author or CliVerb.Check)
        {
            if (i >= args.Count || args[i].StartsWith('-')) throw new CliException($"{verbName}: missing level file");
            cmd = cmd with { File = args[i++] };
        }
        // edit takes it when given.
        if (verb == CliVerb.Edit && i < args.Count && !args[i].StartsWith('-')) cmd = cmd with { File = args[i++] };

        // A repeated option is refused, so no value silently replaces an earlier one.
        var seen = new HashSet<string>();
        for (; i < args.Count; i++)
        {
            string a = args[i];
            // Help and version drop what was gathered and skip the checks at the end, so "run
            // --help" works without a level or script. They come before Allowed, which lists
            // neither. A fault further left is still reported first.
            if (a is "-h" or "--help") return new CliCommand { Verb = CliVerb.Help };
            if (a == "--version") return new CliCommand { Verb = CliVerb.Version };
            if (!a.StartsWith("--", StringComparison.Ordinal))
                throw new CliException($"{verbName}: unexpected argument '{a}'");
            if (!seen.Add(a)) throw new CliException($"{verbName}: {a} given twice");
            if (!Allowed(verb, a)) throw new CliException($"{verbName}: unknown option {a}");
            // The four switches take no value and must continue here; falling through would
            // swallow the next argument.
            if (a == "--fresh") { cmd = cmd with { Fresh = true }; continue; }
            if (a == "--graph") { cmd = cmd with { Graph = true }; continue; }
            if (a == "--rabbit") { cmd = cmd with { Rabbit = true }; continue; }
            if (a == "--verbose") { cmd = cmd with { Verbose = true }; continue; }
            if (i + 1 >= args.Count) throw new CliException($"{verbName}: {a} needs a value");
            // Whatever follows is the value, even with a leading dash: "--level -1" reaches
            // ParseLevel and is refused there.
            string v = args[++i];
            // MaxSecondsGiven lets Solve tell a typed 300 from the default 300, in place of which
            // it uses a limit of its own. The last arm is reached only when Allowed admits a name
            // missing here.
            cmd = a switch
            {
                "--level" => cmd with { Level = ParseLevel(v) },
                "--file" => cmd with { File = v },
                "--script" => cmd with { Script = v },
                "--max-seconds" => cmd with { MaxSeconds = ParseSeconds(a, v), MaxSecondsGiven = true },
                "--max-actions" => cmd with { MaxActions = ParseCount(a, v) },
                "--seconds" => cmd with { Seconds = ParseSeconds(a, v) },
                "--size" => WithSize(cmd, v),
                "--out" => cmd with { Out = v },
                "--object" => cmd with { ObjectId = v },
                "--command" => cmd with { AuthorCommand = v },
                "--kind" => cmd with { Kind = ParseKind(v) },
                "--seed" => cmd with { Seed = ParseSeed(v) },
                "--count" => cmd with { Count = ParseCount(a, v) },
                "--min-par" => cmd with { MinPar = ParseCount(a, v) },
                "--rounds" => cmd with { Rounds = ParseWhole(a, v) },
                "--threads" => cmd with { Threads = ParseCount(a, v) },
                _ => throw new CliException($"{verbName}: unknown option {a}"),
            };
        }

        // These checks wait until all options are read, so their order on the command line does
        // not matter. A Level of 0 or more means it was given, since ParseLevel cannot return the
        // -1 that stands for none.
        switch (verb)
        {
            case CliVerb.Play:
                // Neither is fine too: play then starts from the saved progress.
                if (cmd.Level >= 0 && cmd.File is not null) throw new CliException("play: give --level or --file, not both");
                break;
            case CliVerb.Run:
                if (cmd.Level >= 0 && cmd.File is not null) throw new CliException("run: give --level or --file, not both");
                if (cmd.Level < 0 && cmd.File is null) throw new CliException("run: --level N or --file PATH is required");
                if (cmd.Script is null) throw new CliException("run: --script FILE is required");
                break;
            case CliVerb.Shot:
                if (cmd.Level < 0 && cmd.File is null) throw new CliException("shot: --level N or --file PATH is required");
                if (cmd.Level >= 0 && cmd.File is not null) throw new CliException("shot: give only one of --level, --file");
                if (cmd.Out is null) throw new CliException("shot: --out FILE.png is required");
                if (!cmd.Out.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) throw new CliException($"shot: --out must name a .png file, not '{cmd.Out}'");
                break;
            case CliVerb.Solve:
                // The two sides are equal when both or neither were given, so this one test
                // refuses both cases.
                if ((cmd.Level >= 0) == (cmd.File is not null)) throw new CliException("solve: give --level N or --file PATH");
                break;
            case CliVerb.Edit:
                if (cmd.Out is not null && cmd.Script is null) throw new CliException("edit: --out needs --script (the picture is the script's last frame)");
                if (cmd.Out is not null && !cmd.Out.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) throw new CliException($"edit: --out must name a .png file, not '{cmd.Out}'");
                break;
            case CliVerb.Author:
                if (cmd.ObjectId is null) throw new CliException("author: --object ID is required");
                if (cmd.AuthorCommand is null) throw new CliException("author: --command \"LABEL\" is required");
                break;
        }
        return cmd;
    }

    /// <summary>
    /// Check falls to the last arm and takes no options. Author and edit lack --file because their
    /// file comes as a bare argument.
    /// </summary>
    private static bool Allowed(CliVerb verb, string option) => verb switch
    {
        CliVerb.Play => option is "--level" or "--file" or "--fresh",
        CliVerb.Run => option is "--level" or "--script" or "--max-seconds" or "--file",
        CliVerb.Shot => option is "--level" or "--file" or "--script" or "--seconds" or "--size" or "--out",
        CliVerb.Author => option is "--object" or "--command",
        CliVerb.Solve => option is "--level" or "--file" or "--max-actions" or "--max-seconds" or "--graph",
        CliVerb.Edit => option is "--script" or "--rabbit" or "--max-seconds" or "--size" or "--out",
        CliVerb.Generate => option is "--kind" or "--seed" or "--count" or "--min-par" or "--out" or "--rounds" or "--threads" or "--verbose",
        _ => false,
    };

    /// <summary>
    /// NumberStyles.None admits digits only, without sign, spaces or separators. A number too large
    /// for an int gets the same message; whether the level exists is tested later by CheckLevel.
    /// </summary>
    private static int ParseLevel(string v)
    {
        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
            throw new CliException($"--level needs a whole number of 0 or more, not '{v}'");
        return n;
    }

    /// <summary>
    /// Zero is refused, so for --threads the default 0, one per core, is reached only by leaving
    /// the option out.
    /// </summary>
    private static int ParseCount(string option, string v)
    {
        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
            throw new CliException($"{option} needs a whole number of 1 or more, not '{v}'");
        return n;
    }

    /// <summary>
    /// Zero is a real value for --rounds, which is why its "not given" default is -1.
    /// </summary>
    private static int ParseWhole(string option, string v)
    {
        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
            throw new CliException($"{option} needs a whole number of 0 or more, not '{v}'");
        return n;
    }

    private static string ParseKind(string v) => v is "cat" or "rabbit" ? v : throw new CliException($"--kind is cat or rabbit, not '{v}'");

    private static ulong ParseSeed(string v)
    {
        if (!ulong.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out ulong s))
            throw new CliException($"--seed needs a whole number of 0 or more, not '{v}'");
        return s;
    }

    /// <summary>
    /// Accepts a fraction or an exponent, such as "1.5" or "1e2", with a point in every locale.
    /// TryParse also accepts "NaN" and "Infinity", hence the IsFinite test. Zero passes.
    /// </summary>
    private static double ParseSeconds(string option, string v)
    {
        if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || !double.IsFinite(s) || s < 0)
            throw new CliException($"{option} needs a number of seconds, not '{v}'");
        return s;
    }

    /// <summary>
    /// Splits at the first x: "1280x720" has it at index 4, giving 1280 and 720. "x720" fails on x
    /// &gt; 0, as does text without an x (-1); "640x" and "640x480x2" fail on the second number.
    /// Both limits are inclusive.
    /// </summary>
    private static CliCommand WithSize(CliCommand cmd, string v)
    {
        int x = v.IndexOfAny(['x', 'X']);
        if (x > 0
            && int.TryParse(v.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(v.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w >= 16 && h >= 16 && w <= 8192 && h <= 8192)
            return cmd with { Width = w, Height = h };
        throw new CliException($"--size needs WIDTHxHEIGHT (16 to 8192 pixels), not '{v}'");
    }
}
