using System.Runtime.CompilerServices;
using Tarvok.Platform.Storage;

namespace Tarvok.Tests.Support;

/// <summary>
/// The test run, and every game it starts as a process, keeps its cache, configuration and log
/// files in one temporary folder, never in the user's own: a window test paints megabytes of
/// cache, and a run without --data-dir would write the player's window and log.
/// </summary>
internal static class PrivateFolders
{
    private const string Prefix = "tarvok-test-run-";
    // Set in the run's first process; the processes it starts find it and share its folder.
    private const string Marker = "TARVOK_TEST_RUN_FOLDER";

    public static string Root { get; private set; } = "";

    [ModuleInitializer]
    internal static void Use()
    {
        if (Environment.GetEnvironmentVariable(Marker) is { Length: > 0 } inherited)
        {
            Root = inherited;
            return;
        }
        SweepStaleRuns();
        Root = Path.Combine(Path.GetTempPath(), Prefix + Environment.ProcessId);
        Directory.CreateDirectory(Root);
        Environment.SetEnvironmentVariable(Marker, Root);
        Environment.SetEnvironmentVariable(DataFolders.CacheVariable, Path.Combine(Root, "cache"));
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", Path.Combine(Root, "config"));
        Environment.SetEnvironmentVariable("XDG_STATE_HOME", Path.Combine(Root, "state"));
        AppDomain.CurrentDomain.ProcessExit += (_, _) => TryDelete(Root);
    }

    // A run that was killed (a timeout, Ctrl+C) leaves its folder: those of runs no longer alive go.
    private static void SweepStaleRuns()
    {
        try
        {
            foreach (var dir in Directory.EnumerateDirectories(Path.GetTempPath(), Prefix + "*"))
            {
                if (!int.TryParse(Path.GetFileName(dir)[Prefix.Length..], out var pid) || IsAlive(pid)) continue;
                TryDelete(dir);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* another run's business */ }
    }

    private static bool IsAlive(int pid)
    {
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    private static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* a child may still hold a file */ }
    }
}
