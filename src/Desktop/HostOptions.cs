/*
 * Turns the command line into an immutable record of options, or into one error line. Parse walks
 * the arguments once: flags are settled in a first switch and skip the rest of the loop, while
 * options with a value pass IsValued, have their value fetched and are checked in a second switch.
 * Each accepted option replaces the record with a changed copy, so a repeated option keeps its
 * last value. The match options gather in a separate LaunchOptions, which joins the record only on
 * success. The first bad argument ends the parse through Fail.
 */
using System.Globalization;
using Tarvok.Game.content;
using Tarvok.Game.scenes;
using Tarvok.Platform.Storage;

namespace Tarvok.Desktop;

/// <summary>The host's command line, parsed.</summary>
public sealed record HostOptions
{
    /// <summary>
    /// Holds only what --data-dir gave. Parse checks the folder named by the environment variable
    /// but does not copy it here, so null does not mean that no folder was chosen.
    /// </summary>
    public string? DataDir { get; init; }
    /// <summary>Quit after this many frames; null runs until the window closes.</summary>
    public int? Frames { get; init; }
    /// <summary>PNG written before quitting (after the last frame with <see cref="Frames"/>).</summary>
    public string? Screenshot { get; init; }
    /// <summary>
    /// Null means no seed was given; 0 and negative numbers are ordinary seeds, so no number could
    /// stand for "none".
    /// </summary>
    public int? Seed { get; init; }
    public bool Offline { get; init; }
    /// <summary>Keeps the log printing after the game switches it off (<c>--log</c> or <c>TARVOK_LOG=1</c>).</summary>
    public bool PrintLog { get; init; }
    /// <summary>
    /// Only recorded: parsing goes on after --help, so a bad option later on the line still gives
    /// an error and no record.
    /// </summary>
    public bool Help { get; init; }
    /// <summary>Print the build's version and exit (<c>--version</c>).</summary>
    public bool Version { get; init; }
    /// <summary>Start in a window, whatever the last run left (<c>--windowed</c>).</summary>
    public bool Windowed { get; init; }
    /// <summary>Start full screen (<c>--fullscreen</c>).</summary>
    public bool FullScreen { get; init; }
    /// <summary>No sound this run; the saved volumes stay as they are (<c>--mute</c>).</summary>
    public bool Mute { get; init; }
    /// <summary>Every frame moves the game on by 1/60 s however long it took (<c>--steady</c>): screenshots of a
    /// given frame then show the same moment on a fast machine and a busy one.</summary>
    public bool Steady { get; init; }
    /// <summary>
    /// Starts as an empty set of choices, so readers need no null check; Parse swaps in the one it
    /// filled.
    /// </summary>
    public LaunchOptions Launch { get; init; } = new();
    /// <summary>A replay file to play instead of the game (<c>--replay FILE</c>).</summary>
    public string? Replay { get; init; }

    /// <summary>
    /// The limits in this text are typed by hand, while Parse takes those for balls, levels and
    /// arenas from MainGameScene.MostBalls and ArenaLevels.Count: when either changes, change the
    /// text too. The closing quotes' indentation is cut from every line, so moving them shifts the
    /// printed margin.
    /// </summary>
    public const string Usage = """
        Usage: tarvok [options]

          --data-dir DIR       keep everything of the run in DIR: saved settings, the service
                               files, the window settings, and the logs in DIR/logs
                               (default: TARVOK_DATA_DIR, else the platform's folders)
          --frames N           quit after N frames
          --screenshot FILE    write a PNG of the window before quitting (after the last frame with --frames)
          --steady             every frame moves the game on by 1/60 s, however long it takes
                               (with --frames: the same moment on any machine)
          --seed N             seed the game's random numbers
          --offline            behave as if there were no internet (no ads)
          --log                print the developers' lines and the game's log on stderr too
                               (the log file has them anyway; also TARVOK_LOG=1)
          --windowed           start in a window (the window keeps its place between runs)
          --fullscreen         start full screen
          --mute               no sound this run (the volume settings stay as they are)
          --match MODE         start a match at once: Custom, Survival or Timer
          --balls N            Survival: balls in the match, yours included (1 to 16: the arenas hold 16)
          --level N            Custom: the arena level (0 to 11)
          --arena N            the arena (0 to 11) of every Survival and Timer match this run,
                               which otherwise draw one at random each match; in Custom, as --level
          --time SECONDS       Timer: the time limit (1 to 3600)
          --replay FILE        play a replay (a .tvreplay file from the data folder's replays/)
                               instead of the game: Space plays and pauses, Esc closes; the bar
                               has 2x, restart and save clip. With --frames N, frame N of the
                               run that recorded it
          --version            print the version and the commit of this build
          --help               show this list

        Keys: drag sideways to steer, or hold A/D or the arrow keys (a gamepad's left stick or
              d-pad too); Esc or the gamepad's Start goes back or pauses (or closes an ad once its
              close button shows); Enter or the gamepad's A presses the panel's main button; the
              right mouse button (or Left Alt) makes a little splash; F11 toggles full screen; F12
              saves a screenshot into the data folder. Steering sensitivity is on the settings panel.

        Files (Linux): progress in $XDG_DATA_HOME/tarvok, the window's settings in
              $XDG_CONFIG_HOME/tarvok, the log (and a crash's trace) in $XDG_STATE_HOME/tarvok.
        Exit status: 0 done, 1 stopped on an error, 2 bad option, 3 no display, 128 + the
              signal's number after SIGHUP, SIGINT or SIGTERM (which close the game as Quit does).
        """;

    /// <summary>
    /// The spelling here is the one that ends up in the launch options, whatever case the user
    /// typed. The error for --match and the usage text name the modes separately and must be kept
    /// in step.
    /// </summary>
    public static readonly string[] MatchModes = ["Custom", "Survival", "Timer"];

    /// <summary>The environment variable that asks for <see cref="PrintLog"/> when set to 1.</summary>
    public const string LogVariable = "TARVOK_LOG";

    /// <summary>
    /// Parses <paramref name="args"/>; on a bad option, <paramref name="error"/> is one line to print
    /// and the result is null. <paramref name="environment"/> looks up variables (the process's own by default).
    /// </summary>
    public static HostOptions? Parse(IReadOnlyList<string> args, out string? error, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        // The variable only sets the starting value, and --log can only switch printing on, so no
        // option turns it off again once the variable has asked for it.
        var o = new HostOptions { PrintLog = IsOn(environment(LogVariable)) };
        var launch = new LaunchOptions();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name;
            string? inline = null;
            // Splits "--seed=5" into the name "--seed" and the inline value "5", at the first '=',
            // so a value may contain more of them. The index must be above 2 for a name to exist:
            // "--=5" stays whole and is rejected as unknown. Short options are not split.
            if (arg.StartsWith("--", StringComparison.Ordinal) && arg.IndexOf('=') is var eq and > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }
            else name = arg;

            switch (name)
            {
                // In this switch "continue" moves on to the next argument of the loop, so a flag
                // never reaches the value handling below.
                case "--help" or "-h" or "-?":
                    o = o with { Help = true };
                    continue;
                case "--version" or "-V":
                    if (inline is not null) return Fail(out error, "--version takes no value");
                    o = o with { Version = true };
                    continue;
                case "--offline":
                    // Refusing a value keeps "--offline=false" from being taken as switching the
                    // option on.
                    if (inline is not null) return Fail(out error, "--offline takes no value");
                    o = o with { Offline = true };
                    continue;
                case "--log":
                    if (inline is not null) return Fail(out error, "--log takes no value");
                    o = o with { PrintLog = true };
                    continue;
                case "--steady":
                    if (inline is not null) return Fail(out error, "--steady takes no value");
                    o = o with { Steady = true };
                    continue;
                case "--windowed" or "--fullscreen" or "--mute":
                    if (inline is not null) return Fail(out error, $"{name} takes no value");
                    o = name switch
                    {
                        "--windowed" => o with { Windowed = true },
                        "--fullscreen" => o with { FullScreen = true },
                        _ => o with { Mute = true },
                    };
                    // Tested after each of these flags, so the clash is found in whichever order
                    // the two come; repeating the same one is harmless.
                    if (o.Windowed && o.FullScreen) return Fail(out error, "--windowed and --fullscreen cannot both be given");
                    continue;
            }

            // Past this point the name is sure to take a value. Otherwise a leading dash decides
            // the message: "--foo=1" is reported as unknown option '--foo', a bare "foo" as an
            // unexpected argument.
            if (!IsValued(name))
                return Fail(out error, name.StartsWith('-') ? $"unknown option '{name}'" : $"unexpected argument '{arg}'");

            string value;
            if (inline is not null) value = inline;
            else if (i + 1 < args.Count && !LooksLikeOption(args[i + 1])) value = args[++i];
            else return Fail(out error, $"{name} needs a value");

            switch (name)
            {
                case "--replay":
                    if (string.IsNullOrWhiteSpace(value)) return Fail(out error, "--replay needs a file name");
                    o = o with { Replay = value };
                    break;
                case "--data-dir":
                    if (string.IsNullOrWhiteSpace(value)) return Fail(out error, "--data-dir needs a folder");
                    // Unsuitable gives the reason as text, or null when it has no objection; the
                    // reason goes straight into the error line.
                    if (DataFolders.Unsuitable(value) is { } unsuitable) return Fail(out error, $"--data-dir cannot be used: {unsuitable}");
                    o = o with { DataDir = value };
                    break;
                case "--frames":
                    if (!TryInt(value, 1, int.MaxValue, out var frames)) return Fail(out error, $"--frames needs a whole number of at least 1, not '{value}'");
                    o = o with { Frames = frames };
                    break;
                case "--screenshot":
                    if (string.IsNullOrWhiteSpace(value)) return Fail(out error, "--screenshot needs a file name");
                    if (!value.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return Fail(out error, $"--screenshot writes a PNG: the file name must end in .png, not '{value}'");
                    o = o with { Screenshot = value };
                    break;
                case "--seed":
                    if (!TryInt(value, int.MinValue, int.MaxValue, out var seed)) return Fail(out error, $"--seed needs a whole number, not '{value}'");
                    o = o with { Seed = seed };
                    break;
                case "--match":
                    // Matches without regard to case but returns the array's own entry, so
                    // "survival" is stored as "Survival".
                    var mode = Array.Find(MatchModes, m => string.Equals(m, value, StringComparison.OrdinalIgnoreCase));
                    if (mode is null) return Fail(out error, $"--match needs Custom, Survival or Timer, not '{value}'");
                    launch = launch with { Match = mode };
                    break;
                case "--balls":
                    if (!TryInt(value, 1, MainGameScene.MostBalls, out var balls))
                        return Fail(out error, $"--balls needs a whole number from 1 to {MainGameScene.MostBalls} (the arenas hold {MainGameScene.MostBalls} balls), not '{value}'");
                    launch = launch with { Balls = balls };
                    break;
                case "--level":
                    if (!TryInt(value, 0, ArenaLevels.Count - 1, out var level))
                        return Fail(out error, $"--level needs a whole number from 0 to {ArenaLevels.Count - 1}, not '{value}'");
                    launch = launch with { Level = level };
                    break;
                case "--arena":
                    if (!TryInt(value, 0, ArenaLevels.Count - 1, out var arena))
                        return Fail(out error, $"--arena needs a whole number from 0 to {ArenaLevels.Count - 1}, not '{value}'");
                    launch = launch with { Arena = arena };
                    break;
                case "--time":
                    // The finite test is needed for NaN, which is neither below 1 nor above 3600
                    // and would slip through both comparisons. The invariant culture makes "90.5"
                    // parse alike under every locale.
                    if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var time) || !float.IsFinite(time) || time < 1 || time > 3600)
                        return Fail(out error, $"--time needs a number of seconds from 1 to 3600, not '{value}'");
                    launch = launch with { Time = time };
                    break;
            }
        }
        // The variable is the same choice made another way, and gets the same check.
        if (o.DataDir is null && environment(DataFolders.EnvironmentVariable) is { } fromEnv && !string.IsNullOrWhiteSpace(fromEnv)
            && DataFolders.Unsuitable(fromEnv) is { } badEnv)
            return Fail(out error, $"{DataFolders.EnvironmentVariable} cannot be used: {badEnv}");
        // The launch choices are attached only here, so o.Launch still holds its defaults while
        // the loop runs.
        return o with { Launch = launch };
    }

    // "1" as documented; "true", "yes" and "on" as people tend to write it. Anything else is off.
    private static bool IsOn(string? value) =>
        value?.Trim().ToLowerInvariant() is "1" or "true" or "yes" or "on";

    /// <summary>
    /// Must list exactly the names of the second switch in Parse. A name missing here is rejected
    /// as unknown before its case is reached; a name only here would have its value consumed and
    /// dropped without a word.
    /// </summary>
    private static bool IsValued(string name) => name is "--data-dir" or "--frames" or "--screenshot" or "--seed" or "--match" or "--balls" or "--level" or "--arena" or "--time" or "--replay";

    // "-5" is a value (a seed), "--x" or "-h" an option.
    private static bool LooksLikeOption(string s) => s.StartsWith("--", StringComparison.Ordinal) || (s.Length > 1 && s[0] == '-' && !char.IsDigit(s[1]));

    /// <summary>
    /// Only digits with an optional leading sign pass: no spaces, separators or decimals. A number
    /// too large for an int fails to parse, so it gets the same error as one outside min to max,
    /// both of which are allowed. After false, value may still hold the out-of-range number, so
    /// callers must not use it.
    /// </summary>
    private static bool TryInt(string s, int min, int max, out int value) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;

    /// <summary>
    /// Returns null so that a caller can set the error and leave Parse in one statement. The
    /// message comes without prefix or hint: "--seed needs a value" becomes "tarvok: --seed needs a
    /// value (see --help)".
    /// </summary>
    private static HostOptions? Fail(out string? error, string message)
    {
        error = "tarvok: " + message + " (see --help)";
        return null;
    }
}
