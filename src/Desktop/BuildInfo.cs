using System.Reflection;
using System.Runtime.InteropServices;

namespace Tarvok.Desktop;

/// <summary>What this build is: the version set in the build, and the commit it was built from when the build knew it.</summary>
public static class BuildInfo
{
    private static readonly (string Version, string? Commit) Own =
        Split(typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion);

    public static string Version => Own.Version;

    /// <summary>The first 12 digits of the commit, or null for a build made outside a git checkout.</summary>
    public static string? Commit => Own.Commit;

    /// <summary>The line <c>--version</c> prints: enough for a bug report.</summary>
    public static string Describe() =>
        $"Tarvok {Version}" + (Commit is null ? "" : $" ({Commit})") + $", .NET {Environment.Version}, {RuntimeInformation.RuntimeIdentifier}";

    /// <summary>"1.2.0+0123abcd..." into its version and its commit (the build adds the commit after a '+').</summary>
    internal static (string Version, string? Commit) Split(string? informational)
    {
        if (string.IsNullOrWhiteSpace(informational)) return ("unknown", null);
        var plus = informational.IndexOf('+');
        if (plus < 0) return (informational, null);
        var commit = informational[(plus + 1)..];
        return (informational[..plus], commit.Length == 0 ? null : commit[..Math.Min(12, commit.Length)]);
    }
}
