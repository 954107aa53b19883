namespace Tarvok.Platform.Services;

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

    public static void Info(string line)
    {
        Remember(line);
        Issued?.Invoke(line);
        if (Enabled || AlwaysPrint) _output.WriteLine(line);
    }

    /// <summary>An error line: issued like any other, and kept among <see cref="RecentErrors"/>.</summary>
    public static void Error(string line)
    {
        Remember(line);
        if (_recentErrors.Count >= RecentLimit) _recentErrors.RemoveAt(0);
        _recentErrors.Add(line);
        Issued?.Invoke(line);
        if (Enabled || AlwaysPrint) _output.WriteLine("error: " + line);
    }

    /// <summary>Diagnostics of the platform itself: always written, never switched off.</summary>
    public static void Platform(string line)
    {
        Remember(line);
        _output.WriteLine("[tarvok] " + line);
    }

    private static void Remember(string line)
    {
        if (_recent.Count >= RecentLimit) _recent.RemoveAt(0);
        _recent.Add(line);
    }

    internal static void ResetForRun()
    {
        Enabled = true;
        _recent.Clear();
        _recentErrors.Clear();
        Issued = null;
    }
}
