/*
 * Turns the argument list into one immutable options record in a single left-to-right pass, where
 * a repeated flag replaces its earlier value and screenshots add up. TryParse wraps Parse, whose
 * helpers refuse bad input by throwing a private exception, so the first fault ends the pass and
 * becomes the error text. Rules that need two flags or outside data run afterwards on the finished
 * record: Warnings compares screenshot times with the exit time, and CheckAgainstCatalogue takes
 * the saucer count from its caller. Numbers are read with the invariant culture, so a command line
 * means the same under any regional setting.
 */
using System.Globalization;

namespace Brennix.Vantrel.Cli;

/// <summary>
/// Reads the executable's flags into <see cref="LaunchOptions"/>. Pure: no files are touched
/// and nothing is printed, so every rule is testable. A flag's value may follow it as the next
/// argument or after '=' (<c>--seed=7</c>).
/// </summary>
public static class CommandLine
{
    /// <summary>
    /// Both limits are inclusive and hold for each side on its own: 320x16384 passes, 319x720 is
    /// refused.
    /// </summary>
    public const int MinWindowSide = 320;
    public const int MaxWindowSide = 16384;

    /// <summary>One line per flag, in the order --help lists them.</summary>
    public static readonly (string Flag, string Help)[] Flags =
    {
        ("--window WIDTHxHEIGHT", "window size in pixels (default 1280x720)"),
        ("--fullscreen", "start full screen (F11 or Alt+Enter toggles it)"),
        ("--screenshot-at SECONDS FILE", "save a PNG of the window at that game time (repeatable)"),
        ("--exit-after SECONDS", "quit when the game clock reaches SECONDS"),
        ("--data-dir DIR", "keep preferences, logs and screenshots in DIR"),
        ("--offline", "behave as if there were no internet connection"),
        ("--privacy-host HOST", "load the privacy page from HOST (port 8081) for this run"),
        ("--seed N", "seed the random generator (repeatable runs)"),
        ("--export-art DIR", "write every sprite as a PNG into DIR and exit"),
        ("--scene NAME", "developer: start in the named scene (e.g. demo)"),
        ("--autostart", "developer: start a run at once"),
        ("--theme N", "developer: equip background theme N"),
        ("--skin N", "developer: equip saucer skin N"),
        ("--bench-frames N", "developer: run N frames, print frame-cost averages, quit"),
        ("--bench-report", "developer: print each frame's number and every second's frame costs and overdraw"),
        ("--autopilot", "developer: fly the runs by autopilot, starting the next after a crash"),
        ("--version", "print the version and exit"),
        ("--help", "show this list and exit"),
    };

    /// <summary>
    /// Two passes over Flags: the first finds the longest flag text (28 characters, the screenshot
    /// one), the second pads each to that plus two, so the help texts line up. The last line ends
    /// in a newline too, so print it with Write.
    /// </summary>
    public static string Usage
    {
        get
        {
            var sb = new System.Text.StringBuilder("Usage: Vantrel [flags]\n");
            int width = 0;
            foreach (var (flag, _) in Flags) width = Math.Max(width, flag.Length);
            foreach (var (flag, help) in Flags) sb.Append("  ").Append(flag.PadRight(width + 2)).Append(help).Append('\n');
            return sb.ToString();
        }
    }

    /// <summary>Parses <paramref name="args"/>; on failure <paramref name="error"/> is a one-line reason.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out LaunchOptions options, out string? error)
    {
        try
        {
            options = Parse(args);
            error = null;
            return true;
        }
        catch (CommandLineException e)
        {
            // Flags read before the fault are dropped: the caller gets a default record, not a
            // half-filled one.
            options = new LaunchOptions();
            error = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Carries a refusal out of the nested helpers. TryParse catches just this type and shows its
    /// message unchanged, so other exceptions still surface.
    /// </summary>
    sealed class CommandLineException(string message) : Exception(message);

    static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        var shots = new List<ScheduledScreenshot>();
        // Index of the next unread argument; Value and the screenshot case move it past what they
        // consume.
        int i = 0;
        while (i < args.Count)
        {
            string arg = args[i++];
            string flag = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            // Only the first '=' splits, so --data-dir=a=b yields "a=b". With eq > 2 a name must
            // stand before it: --=7 stays whole and ends as an unknown flag. After --seed= the
            // inline value is empty, not null, and the number parser refuses it.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2) { flag = arg[..eq]; inline = arg[(eq + 1)..]; }

            string Value(string what)
            {
                // The text after '=' wins and is taken as it is, even when it starts with dashes.
                if (inline != null) { var v = inline; inline = null; return v; }
                // A following argument that starts with "--" counts as the next flag, so the value
                // is missing. A single dash passes, which lets --seed -5 work, and so does a bare
                // "--".
                if (i >= args.Count || (args[i].StartsWith("--", StringComparison.Ordinal) && args[i].Length > 2))
                    throw new CommandLineException($"{flag} needs {what}");
                return args[i++];
            }

            void NoValue()
            {
                // Catches --fullscreen=yes. In --fullscreen yes the second word is left for the
                // next turn of the loop, which refuses it as an unexpected argument.
                if (inline != null) throw new CommandLineException($"{flag} takes no value");
            }

            switch (flag)
            {
                case "--window":
                {
                    var (w, h) = ParseSize(flag, Value("WIDTHxHEIGHT"));
                    o = o with { WindowWidth = w, WindowHeight = h };
                    break;
                }
                case "--fullscreen": NoValue(); o = o with { Fullscreen = true }; break;
                case "--screenshot-at":
                {
                    float at = ParseSeconds(flag, Value("SECONDS and FILE"), allowZero: true);
                    // The first value may be inline but the file is a separate argument, as in
                    // --screenshot-at=2 shot.png. Unlike Value, this test also refuses an empty
                    // argument and a bare "--".
                    if (i >= args.Count || args[i].Length == 0 || args[i].StartsWith("--", StringComparison.Ordinal))
                        throw new CommandLineException($"{flag} needs a FILE after the seconds");
                    string file = args[i++];
                    shots.Add(new ScheduledScreenshot(at, file));
                    break;
                }
                case "--exit-after": o = o with { ExitAfterSeconds = ParseSeconds(flag, Value("SECONDS"), allowZero: false) }; break;
                case "--data-dir": o = o with { DataDir = NonEmpty(flag, Value("a folder")) }; break;
                case "--offline": NoValue(); o = o with { Offline = true }; break;
                case "--privacy-host":
                {
                    string host = Value("a host name");
                    if (!GameSettings.IsHostName(host)) throw new CommandLineException($"{flag} wants a bare host name or address such as 127.0.0.1, not '{host}'");
                    o = o with { PrivacyHost = host.Trim() };
                    break;
                }
                // int.MinValue as the minimum leaves no lower limit, so negative seeds are
                // accepted.
                case "--seed": o = o with { Seed = ParseInt(flag, Value("a number"), int.MinValue) }; break;
                case "--export-art": o = o with { ExportArtDir = NonEmpty(flag, Value("a folder")) }; break;
                case "--scene": o = o with { Scene = NonEmpty(flag, Value("a scene name")) }; break;
                case "--autostart": NoValue(); o = o with { Autostart = true }; break;
                // The upper bound follows the enum, but the names quoted in the message are fixed
                // text: change them together.
                case "--theme": o = o with { Theme = ParseInRange(flag, Value("a theme number"), 0, ThemeCount - 1, "theme1 to theme3") }; break;
                // Only the lower bound is known here; CheckAgainstCatalogue applies the upper one
                // once the saucers are counted.
                case "--skin": o = o with { Skin = ParseInt(flag, Value("a skin number"), 0) }; break;
                case "--bench-frames": o = o with { BenchFrames = ParseInt(flag, Value("a frame count"), 1) }; break;
                case "--bench-report": NoValue(); o = o with { BenchReport = true }; break;
                case "--autopilot": NoValue(); o = o with { Autopilot = true }; break;
                // Sets a mark and reads on, so a bad flag after --help still fails the parse.
                case "--help" or "-h": NoValue(); o = o with { Help = true }; break;
                case "--version": NoValue(); o = o with { Version = true }; break;
                default:
                    throw new CommandLineException(arg.StartsWith('-') ? $"unknown flag {arg}" : $"unexpected argument '{arg}'");
            }
        }
        // An empty list is the shared empty array, so options without screenshots compare equal.
        return shots.Count == 0 ? o : o with { Screenshots = shots.ToArray() };
    }

    /// <summary>The background themes --theme may equip (0 to this minus one).</summary>
    public static readonly int ThemeCount = Enum.GetValues<ThemeName>().Length;

    /// <summary>What the saucer catalogue decides: --skin must name one of its <paramref name="saucers"/> skins.
    /// Null when the options hold, else the one-line reason.</summary>
    public static string? CheckAgainstCatalogue(LaunchOptions options, int saucers)
    {
        // No --skin means nothing to check. With 5 saucers, 4 passes and 5 is refused as outside 0
        // to 4.
        if (options.Skin is int skin && (skin < 0 || skin >= saucers))
            return $"--skin wants 0 to {saucers - 1} (the saucer catalogue holds {saucers} skins), not '{skin}'";
        return null;
    }

    /// <summary>Options that parse but will not do what they seem to ask, one line each.</summary>
    public static IEnumerable<string> Warnings(LaunchOptions options)
    {
        // Without an exit time there is nothing to compare. A shot at exactly the exit time is
        // reported too: with --exit-after 5, one at 5 is named and one at 4.9 is not.
        if (options.ExitAfterSeconds is float exit)
            foreach (var shot in options.Screenshots)
                if (shot.AtSeconds >= exit)
                    yield return $"--screenshot-at {Seconds(shot.AtSeconds)} {shot.Path} will not be taken: the game quits at {Seconds(exit)} s (--exit-after)";
    }

    static string Seconds(float s) => s.ToString("0.###", CultureInfo.InvariantCulture);

    static int ParseInRange(string flag, string value, int min, int max, string names)
    {
        // Both bounds are inclusive, and text that is no number gets the same message as a number
        // out of range.
        if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
            throw new CommandLineException($"{flag} wants {min} to {max} ({names}), not '{value}'");
        return n;
    }

    /// <summary>
    /// Value can hand over an empty text, from --data-dir= for example, so blanks are stopped here.
    /// A good value is returned untrimmed.
    /// </summary>
    static string NonEmpty(string flag, string value) =>
        string.IsNullOrWhiteSpace(value) ? throw new CommandLineException($"{flag} needs a value") : value;

    static (int, int) ParseSize(string flag, string value)
    {
        int x = value.IndexOfAny(['x', 'X']);
        // x <= 0 covers both a missing separator (-1) and a missing width; the next test covers a
        // missing height. NumberStyles.None takes digits only, so signs, spaces and a second x, as
        // in 1x2x3, are refused.
        if (x <= 0 || x == value.Length - 1
            || !int.TryParse(value.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(value.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int h))
            throw new CommandLineException($"{flag} wants WIDTHxHEIGHT in pixels, e.g. 1280x720, not '{value}'");
        if (w < MinWindowSide || h < MinWindowSide || w > MaxWindowSide || h > MaxWindowSide)
            throw new CommandLineException($"{flag} {value}: each side must be {MinWindowSide} to {MaxWindowSide} pixels");
        return (w, h);
    }

    static float ParseSeconds(string flag, string value, bool allowZero)
    {
        // Signs and exponents are not allowed, so -2 and 1e3 fail here. The finite test stops
        // "NaN", "Infinity" and digits too large for a float, which TryParse can accept.
        if (!float.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float s) || !float.IsFinite(s))
            throw new CommandLineException($"{flag} wants seconds (a number such as 2.5), not '{value}'");
        if (s < 0 || (!allowZero && s == 0))
            throw new CommandLineException($"{flag} wants {(allowZero ? "zero or more" : "more than zero")} seconds, not '{value}'");
        return s;
    }

    static int ParseInt(string flag, string value, int min)
    {
        // A number beyond the int range fails here as well, before the minimum is looked at.
        if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
            throw new CommandLineException($"{flag} wants a whole number, not '{value}'");
        if (n < min) throw new CommandLineException($"{flag} wants {min} or more, not '{value}'");
        return n;
    }
}
