using System.Globalization;
using Tarvok.Desktop;

namespace Tarvok.Bench;

/// <summary>What the reports that open a window share.</summary>
internal static class WindowReports
{
    /// <summary>False, with the reason printed, where no window can be had.</summary>
    public static bool HasDisplay()
    {
        if (DisplayCheck.MissingDisplay(Environment.GetEnvironmentVariable) is not { } why) return true;
        Console.WriteLine($"skipped: {why}");
        return false;
    }

    /// <summary>
    /// An empty folder of the report's own in the temp folder (for saved data, a cache), named by
    /// this process so two reports running at once never share one; removed when the process ends.
    /// </summary>
    public static string FreshFolder(string report)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"tarvok-bench-{report}-{Environment.ProcessId}");
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        };
        return dir;
    }

    /// <summary>The desktop host in its window, in a 16-ball Survival match from the first frame (offline: no ad covers it); null without a window.</summary>
    public static GameHost? OpenMatch(string report, int seed, bool paced)
    {
        var args = new[] { "--data-dir", FreshFolder(report), "--offline", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--match", "Survival", "--balls", "16" };
        var host = new GameHost(HostOptions.Parse(args, out _)!, paced);
        if (!host.Open())
        {
            host.Dispose();
            return null;
        }
        host.Start();
        return host;
    }
}
