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

    /// <summary>Lines issued since the current run began (kept short: newest last).</summary>
    public static IReadOnlyList<string> Recent => _recent;
    private static readonly List<string> _recent = new();
    private const int RecentLimit = 256;

    /// <summary>Raised for every issued line, whether or not output is on.</summary>
    public static event Action<string>? Issued;

    public static void SetOutput(TextWriter writer) => _output = writer;

    public static void Info(string line)
    {
        Remember(line);
        Issued?.Invoke(line);
        if (Enabled) _output.WriteLine(line);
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
        Issued = null;
    }
}
