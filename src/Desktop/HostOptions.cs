/*
 * Turns the command line into one immutable record that the rest of the host reads. Parse walks
 * the arguments from left to right, copies the record with one property changed for each option,
 * and checks forbidden combinations only once all arguments are in. Any mistake is thrown as
 * HostOptionsException, which HostProgram prints before returning its usage exit code. After
 * parsing, HostProgram still fills in some properties: the loaded replay with its seed, start mode
 * and frame count, or a random seed for a recording.
 */
using System.Globalization;

namespace Zorvik.Desktop;

/// <summary>What to start once the menu is reached.</summary>
public enum StartMode
{
    /// <summary>
    /// The default, reached by leaving '--start' out: '--start menu' is refused.
    /// </summary>
    Menu,
    Round,
    Rush,
}

/// <summary>A bad command line: the message names the option and what is wrong with it.</summary>
public sealed class HostOptionsException : Exception
{
    public HostOptionsException(string message)
        : base(message)
    {
    }
}

/// <summary>The command line, the same in every build.</summary>
public sealed record HostOptions
{
    /// <summary>
    /// HostProgram prints this text for '--help'. A new option needs a line here, a name in IsKnown
    /// and a case in Parse.
    /// </summary>
    public const string Usage =
        """
        usage: zorvik [options]
          --headless          no window and no GPU; fixed 1/60 s frames as fast as the machine allows
          --frames N          stop after N frames (N >= 1)
          --seed N            seed the shared random generator (a 32-bit integer; unseeded by default)
          --data-dir DIR      keep settings.json and zorvik.log in DIR (default: the user's data folder)
          --start round|rush  once the menu is reached, start a round or a rush
          --autoplay          a built-in player steers and answers every dialog with its first choice
          --screenshot FILE   with a window, save the last frame as PNG before exiting
          --record FILE       write the run to FILE as a replay when it ends (a seed is picked if none is given)
          --replay FILE       play the replay in FILE back; exit 0 if it matched, 3 if it diverged, 2 if FILE is no replay
          --stats FILE        write one CSV line per frame: times, allocations, collections
          --test-scene        show the host's own test scene instead of the game (window, light, UI)
          -h, --help          show this help
        """;

    public bool Headless { get; init; }

    /// <summary>Frames to run before exiting; null runs until the game (or the player) quits.</summary>
    public int? Frames { get; init; }

    /// <summary>
    /// Null leaves the run unseeded, and 0 is a seed like any other. HostProgram replaces null with
    /// a random value when recording, and takes the seed from the header when replaying.
    /// </summary>
    public int? Seed { get; init; }

    /// <summary>The data folder asked for on the command line; null means the user's data folder.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>
    /// The replay check in Parse takes anything but Menu as proof that '--start' was given, which
    /// holds because no '--start' value yields Menu.
    /// </summary>
    public StartMode Start { get; init; } = StartMode.Menu;

    public bool Autoplay { get; init; }

    /// <summary>
    /// A windowed run that would otherwise succeed returns ExitFailed if this is set and no
    /// screenshot was saved.
    /// </summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Where to write the per-frame CSV (see <see cref="FrameStats"/>); null writes none.</summary>
    public string? StatsPath { get; init; }

    /// <summary>Run the host's test scene instead of the game: checks drawing, input and UI on their own.</summary>
    public bool TestScene { get; init; }

    /// <summary>
    /// Acted on only after the whole command line has parsed, so '--help --bogus' reports the
    /// unknown option instead of showing the help.
    /// </summary>
    public bool ShowHelp { get; init; }

    /// <summary>Where to write the run as a replay when it ends; null records nothing.</summary>
    public string? RecordPath { get; init; }

    /// <summary>The replay to play back; null plays as usual.</summary>
    public string? ReplayPath { get; init; }

    /// <summary>The replay read from <see cref="ReplayPath"/> before the run starts.</summary>
    public Replays.ReplayFile? Replay { get; init; }

    /// <summary>Parses <paramref name="args"/>; throws <see cref="HostOptionsException"/> on anything it does not understand.</summary>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var options = new HostOptions();
        // Holds names after '-h' has become '--help', so giving both counts as a repeat.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name;
            string? inlineValue = null;
            var eq = arg.IndexOf('=');
            // Splits at the first '=' only, so '--record=a=b' gives the value 'a=b'. There must be
            // at least one character between '--' and '=': '--=x' has its '=' at index 2, stays
            // whole and is reported as unknown. So is '-h=1', since only '--' names are split.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inlineValue = arg[(eq + 1)..];
            }
            else
            {
                name = arg;
            }
            if (name == "-h") name = "--help";
            if (!IsKnown(name))
            {
                // Anything starting with a dash is reported as an option; other text, including an
                // empty argument, as a stray argument.
                throw new HostOptionsException(name.StartsWith('-')
                    ? $"unknown option '{name}'"
                    : $"unexpected argument '{arg}' (options start with --)");
            }
            if (!seen.Add(name)) throw new HostOptionsException($"option '{name}' is given more than once");

            // Returns the text after '=' or else the next argument, which it consumes. A separate
            // value may start with one dash, so '--seed -5' works, but not with two: '--record
            // --x' is taken as a missing value, while '--record=--x' is accepted.
            string Value()
            {
                if (inlineValue != null)
                {
                    if (inlineValue.Length == 0) throw new HostOptionsException($"option '{name}' needs a value");
                    return inlineValue;
                }
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) || args[i + 1].Length == 0)
                    throw new HostOptionsException($"option '{name}' needs a value");
                // Moves the loop's own index, so the value is not read again as an option.
                return args[++i];
            }

            void NoValue()
            {
                // Tests for null rather than for length, so '--headless=' is refused as well.
                if (inlineValue != null) throw new HostOptionsException($"option '{name}' takes no value");
            }

            switch (name)
            {
                case "--headless":
                    NoValue();
                    options = options with { Headless = true };
                    break;
                case "--autoplay":
                    NoValue();
                    options = options with { Autoplay = true };
                    break;
                case "--help":
                    NoValue();
                    options = options with { ShowHelp = true };
                    break;
                case "--test-scene":
                    NoValue();
                    options = options with { TestScene = true };
                    break;
                case "--frames":
                {
                    var text = Value();
                    // NumberStyles.None allows digits only: '+5', '-5' and ' 5' fail to parse, as
                    // does 3000000000, which overflows an int. '0' parses and is caught by the
                    // range test.
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                        throw new HostOptionsException($"option '--frames' needs a whole number of frames from 1 to {int.MaxValue}, not '{text}'");
                    options = options with { Frames = frames };
                    break;
                }
                case "--seed":
                {
                    var text = Value();
                    // A leading sign is allowed here, so the range is -2147483648 to 2147483647;
                    // 2147483648 is refused.
                    if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                        throw new HostOptionsException($"option '--seed' needs a 32-bit integer, not '{text}'");
                    options = options with { Seed = seed };
                    break;
                }
                case "--data-dir":
                    options = options with { DataDirectory = Value() };
                    break;
                case "--start":
                {
                    var text = Value();
                    // Case is ignored, so 'Rush' works, while the error quotes the text as typed.
                    var start = text.ToLowerInvariant() switch
                    {
                        "round" => StartMode.Round,
                        "rush" => StartMode.Rush,
                        _ => throw new HostOptionsException($"option '--start' takes 'round' or 'rush', not '{text}'"),
                    };
                    options = options with { Start = start };
                    break;
                }
                case "--screenshot":
                {
                    var text = Value();
                    // Catches only characters the platform forbids in paths. A missing folder or a
                    // lack of rights shows up later, when the file is used.
                    if (text.IndexOfAny(Path.GetInvalidPathChars()) >= 0)
                        throw new HostOptionsException($"option '--screenshot' needs a file name, not '{text}'");
                    options = options with { ScreenshotPath = text };
                    break;
                }
                case "--record":
                case "--replay":
                {
                    // Both options share this case, so the error and the choice of property go by
                    // name.
                    var text = Value();
                    if (text.IndexOfAny(Path.GetInvalidPathChars()) >= 0)
                        throw new HostOptionsException($"option '{name}' needs a file name, not '{text}'");
                    options = name == "--record" ? options with { RecordPath = text } : options with { ReplayPath = text };
                    break;
                }
                case "--stats":
                {
                    var text = Value();
                    if (text.IndexOfAny(Path.GetInvalidPathChars()) >= 0)
                        throw new HostOptionsException($"option '--stats' needs a file name, not '{text}'");
                    options = options with { StatsPath = text };
                    break;
                }
            }
        }
        // Checked after the loop, so the order in which the two options were given does not
        // matter.
        if (options.Headless && options.ScreenshotPath != null)
            throw new HostOptionsException("option '--screenshot' needs a window; it cannot be combined with '--headless'");
        // Each test compares a property with its default, and the first one that differs is named
        // in the error. This works because HostProgram copies the replay's seed, start and frame
        // count into the options only after Parse has returned. Options missing from the list,
        // such as '--headless' or '--stats', can be combined with a replay.
        if (options.ReplayPath != null)
        {
            // A replay brings its own seed, start and player.
            foreach (var (given, option) in new[] { (options.Seed != null, "--seed"), (options.Start != StartMode.Menu, "--start"),
                         (options.Autoplay, "--autoplay"), (options.RecordPath != null, "--record"), (options.Frames != null, "--frames") })
                if (given) throw new HostOptionsException($"option '{option}' cannot be combined with '--replay': the replay decides it");
        }
        return options;
    }

    /// <summary>
    /// Must list the same names as the switch in Parse: a case missing here can never be reached,
    /// and a name without a case would be accepted and ignored. '-h' is absent because Parse
    /// rewrites it first.
    /// </summary>
    private static bool IsKnown(string name) => name is "--headless" or "--frames" or "--seed" or "--data-dir"
        or "--start" or "--autoplay" or "--screenshot" or "--stats" or "--test-scene" or "--help" or "--record" or "--replay";
}
