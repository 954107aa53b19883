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
    public static string Root { get; private set; } = "";

    [ModuleInitializer]
    internal static void Use()
    {
        Root = Path.Combine(Path.GetTempPath(), "tarvok-tests-" + Environment.ProcessId);
        Directory.CreateDirectory(Root);
        Set(DataFolders.CacheVariable, "cache");
        Set("XDG_CONFIG_HOME", "config");
        Set("XDG_STATE_HOME", "state");
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(Root, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* a child may still hold a file */ }
        };
    }

    // A child process of a test inherits these; one started by this assembly as a child keeps its parent's.
    private static void Set(string variable, string sub)
    {
        if (Environment.GetEnvironmentVariable(variable) is { Length: > 0 } inherited && inherited.StartsWith(Path.GetTempPath(), StringComparison.Ordinal)) return;
        Environment.SetEnvironmentVariable(variable, Path.Combine(Root, sub));
    }
}
