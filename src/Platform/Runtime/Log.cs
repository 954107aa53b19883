namespace Tarvok.Platform.Runtime;

/// <summary>
/// The platform log. Every line is issued through here; <see cref="Enabled"/> is the global
/// switch, so a switched-off log still counts and hands lines to <see cref="Issued"/> (tests
/// listen there) but writes nothing out.
/// </summary>
public static class Log
{
    private static TextWriter _output = Console.Error;

    /// <summary>When false, lines are issued but produce no output.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>
    /// Keeps printing after the game switches the log off (the desktop's --log, or TARVOK_LOG=1).
    /// It outlives runs: it is the developer's choice, not the game's.
    /// </summary>
    public static bool AlwaysPrint { get; set; } = Environment.GetEnvironmentVariable("TARVOK_LOG") == "1";

    /// <summary>Error lines issued since the current run began (also in <see cref="Recent"/>), newest last.</summary>
    public static IReadOnlyList<string> RecentErrors => _recentErrors;
    private static readonly List<string> _recentErrors = new();

    /// <summary>Lines issued since the current run began (kept short: newest last).</summary>
    public static IReadOnlyList<string> Recent => _recent;
    // Full size from the start: issuing a line during a match allocates nothing.
    private static readonly List<string> _recent = new(RecentLimit);
    private const int RecentLimit = 256;

    /// <summary>Raised for every issued line, whether or not output is on.</summary>
    public static event Action<string>? Issued;

    public static void SetOutput(TextWriter writer) => _output = writer;

    private static LogFile? _file;

    /// <summary>The log file of the run, which gets every line written and every detail; null for none.</summary>
    public static LogFile? File
    {
        get => _file;
        set => _file = value;
    }

    /// <summary>Longest line written, in characters; the rest is cut and counted.</summary>
    public const int MaxLineLength = 1000;

    public static void Info(string line)
    {
        line = Clean(line);
        Remember(line);
        Issued?.Invoke(line);
        if (Enabled || AlwaysPrint) Write(line, toOutput: true);
    }

    /// <summary>An error line: issued like any other, and kept among <see cref="RecentErrors"/>.</summary>
    public static void Error(string line)
    {
        line = Clean(line);
        Remember(line);
        RememberError(line);
        Issued?.Invoke(line);
        if (Enabled || AlwaysPrint) Write("error: " + line, toOutput: true);
    }

    /// <summary>Diagnostics of the platform itself that a player may need: always written, never switched off.</summary>
    public static void Platform(string line)
    {
        line = Clean(line);
        Remember(line);
        Write("[tarvok] " + line, toOutput: true);
    }

    /// <summary>
    /// Diagnostics for the people working on the game (what was baked, chosen, found): always in
    /// the log file, on the console only with <see cref="AlwaysPrint"/>.
    /// </summary>
    public static void Detail(string line)
    {
        line = Clean(line);
        Remember(line);
        Write("[tarvok] " + line, toOutput: AlwaysPrint);
    }

    private static void Write(string text, bool toOutput)
    {
        if (toOutput) _output.WriteLine(text);
        _file?.WriteLine(text);
    }

    /// <summary>
    /// One line as it may reach a terminal: control characters (and the marks that reorder text)
    /// written as escapes, so a saved value can neither forge a line nor steer the terminal, and
    /// anything past <see cref="MaxLineLength"/> cut off with a count of what was left out.
    /// </summary>
    public static string Clean(string? line)
    {
        if (line is null) return "";
        var clean = true;
        foreach (var c in line)
            if (NeedsEscape(c)) { clean = false; break; }
        if (clean && line.Length <= MaxLineLength) return line;

        var sb = new System.Text.StringBuilder(Math.Min(line.Length, MaxLineLength) + 32);
        var i = 0;
        for (; i < line.Length && sb.Length < MaxLineLength; i++)
        {
            var c = line[i];
            if (char.IsHighSurrogate(c) && i + 1 < line.Length && char.IsLowSurrogate(line[i + 1]))
            {
                sb.Append(c).Append(line[++i]);
                continue;
            }
            if (!NeedsEscape(c)) sb.Append(c);
            else if (c == '\n') sb.Append("\\n");
            else if (c == '\r') sb.Append("\\r");
            else if (c == '\t') sb.Append("\\t");
            else if (c <= 0xFF) sb.Append("\\x").Append(((int)c).ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
            else sb.Append("\\u").Append(((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture));
        }
        if (i < line.Length)
            sb.Append(System.Globalization.CultureInfo.InvariantCulture, $"... ({line.Length - i} more characters)");
        return sb.ToString();
    }

    private static bool NeedsEscape(char c) =>
        char.IsControl(c) || char.IsSurrogate(c)
        || c is >= '\u202A' and <= '\u202E' or >= '\u2066' and <= '\u2069' or '\u200E' or '\u200F';

    // Worker threads log too (loading, the sound device, a run built beside the renderers' loading).
    private static readonly Lock Gate = new();

    private static void Remember(string line) => Keep(_recent, line);

    private static void RememberError(string line) => Keep(_recentErrors, line);

    private static void Keep(List<string> lines, string line)
    {
        lock (Gate)
        {
            if (lines.Count >= RecentLimit) lines.RemoveAt(0);
            lines.Add(line);
        }
    }

    internal static void ResetForRun()
    {
        Enabled = true;
        lock (Gate)
        {
            _recent.Clear();
            _recentErrors.Clear();
        }
        Issued = null;
    }
}
