/*
 * Pins down which folder DataFolders picks for data, cache, configuration and logs on Linux, macOS
 * and Windows. Most tests pass in the environment lookup, the system and the home folder, so the
 * rules for each platform can be checked on any machine. Two tests call the short form of Resolve,
 * which reads the real process environment; they change variables and must put them back. Where no
 * absolute folder can be worked out the answer is null, and one test follows that through to a
 * PrefsStore that runs without a folder.
 */
using Tarvok.Platform.Storage;
using Os = Tarvok.Platform.Storage.DataFolders.HostOs;

namespace Tarvok.Tests.Storage;

public class DataFoldersTests
{
    /// <summary>
    /// An absolute path in Unix form, also used for the macOS and Windows rows. It need not exist,
    /// since these tests compare paths as text.
    /// </summary>
    private const string Home = "/home/ann";

    /// <summary>
    /// The rows run from strongest to weakest: command line, TARVOK_DATA_DIR, then the platform's
    /// folder. A variable of blanks counts as unset, a relative XDG_DATA_HOME is ignored, and macOS
    /// does not look at XDG_DATA_HOME at all. On Linux the last folder is "tarvok", elsewhere
    /// "Tarvok".
    /// </summary>
    [Theory]
    [InlineData("/cli", "/env", "/xdg", "Linux", "/cli")]
    [InlineData(null, "/env", "/xdg", "Linux", "/env")]
    [InlineData("", "/env", "/xdg", "Linux", "/env")]
    [InlineData(null, "  ", "/xdg", "Linux", "/xdg/tarvok")]
    [InlineData(null, null, "/xdg", "Linux", "/xdg/tarvok")]
    [InlineData(null, null, null, "Linux", "/home/ann/.local/share/tarvok")]
    [InlineData(null, null, "relative/xdg", "Linux", "/home/ann/.local/share/tarvok")]
    [InlineData(null, null, "/xdg", "MacOS", "/home/ann/Library/Application Support/Tarvok")]
    [InlineData(null, "/env", null, "MacOS", "/env")]
    [InlineData("/cli", null, null, "Windows", "/cli")]
    public void Resolve_CommandLineThenEnvironmentThenPlatformFolder(string? cli, string? env, string? xdg, string os, string expected)
    {
        var vars = new Dictionary<string, string?> { ["TARVOK_DATA_DIR"] = env, ["XDG_DATA_HOME"] = xdg };
        // The lookup answers null for a name not in the dictionary, just as a variable that is not
        // set would.
        var got = DataFolders.Resolve(cli, name => vars.GetValueOrDefault(name), Enum.Parse<Os>(os), Home);
        // Both sides are brought to the host's separator, because the expected paths are written
        // with '/' while joined paths use '\' on Windows.
        Assert.Equal(expected.Replace('/', Path.DirectorySeparatorChar), got!.Replace('/', Path.DirectorySeparatorChar));
    }

    /// <summary>
    /// APPDATA wins when it is set. Without it the usual place is built from the home folder:
    /// /home/ann plus AppData/Roaming/Tarvok.
    /// </summary>
    [Theory]
    [InlineData("/users/ann/AppData/Roaming", "/users/ann/AppData/Roaming/Tarvok")]
    [InlineData(null, "/home/ann/AppData/Roaming/Tarvok")]
    public void Resolve_OnWindows_UsesAppData(string? appData, string expected)
    {
        var got = DataFolders.Resolve(null, name => name == "APPDATA" ? appData : null, Os.Windows, Home);
        Assert.Equal(expected.Replace('/', Path.DirectorySeparatorChar), got!.Replace('/', Path.DirectorySeparatorChar));
    }

    // No home folder (the runtime answers "" for one that does not exist): never a folder under the current directory.
    [Theory]
    [InlineData("", null, "Linux", null)]
    [InlineData("ann", null, "Linux", null)]
    [InlineData("/", null, "Linux", null)] // a user without a passwd entry in a container
    [InlineData("", "/xdg", "Linux", "/xdg/tarvok")]
    [InlineData("", null, "MacOS", null)]
    [InlineData("", null, "Windows", null)]
    public void Resolve_WithoutAHomeFolder_GivesNoFolderRatherThanARelativeOne(string home, string? xdg, string os, string? expected)
    {
        // Only XDG_DATA_HOME is answered, so the home folder is the one other source. An absolute
        // XDG folder is enough by itself; a relative home or the bare root "/" counts as no home.
        var got = DataFolders.Resolve(null, name => name == "XDG_DATA_HOME" ? xdg : null, Enum.Parse<Os>(os), home);
        Assert.Equal(expected, got);
    }

    [Fact]
    public void Resolve_HomeThatDoesNotExist_GivesNoFolder_AndTheStoreSaysSoOnce()
    {
        // The setup below relies on the Linux rules, where HOME and XDG_DATA_HOME decide the
        // folder.
        if (!OperatingSystem.IsLinux()) return;
        // Environment variables belong to the whole process, so the old values are read before any
        // change and put back in the finally block, even when the assertion fails.
        var saved = new[] { "HOME", "XDG_DATA_HOME", DataFolders.EnvironmentVariable }.ToDictionary(n => n, Environment.GetEnvironmentVariable);
        try
        {
            // The random part makes sure that no such folder exists on the machine.
            Environment.SetEnvironmentVariable("HOME", "/nonexistent-" + Guid.NewGuid().ToString("N"));
            // Setting a variable to null removes it. Both overrides must go, or Resolve would
            // answer from them and never look at the home folder.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", null);
            Environment.SetEnvironmentVariable(DataFolders.EnvironmentVariable, null);
            Assert.Null(DataFolders.Resolve(null));
        }
        finally
        {
            foreach (var (name, value) in saved) Environment.SetEnvironmentVariable(name, value);
        }

        Tarvok.Platform.Runtime.Log.ResetForRun();
        // This is the store for a null folder. It takes the reason as text, reports it as Problem,
        // logs it once and keeps values in memory.
        using var s = PrefsStore.WithoutFolder(DataFolders.NoFolderProblem);
        Assert.False(s.IsPersistent);
        Assert.StartsWith("Progress will not be saved: there is no home folder", s.Problem);
        s.SetInt("Level", 3);
        Assert.Equal(3, s.GetInt("Level"));
        Assert.Single(Tarvok.Platform.Runtime.Log.Recent, l => l.Contains("no home folder"));
    }

    /// <summary>
    /// The order is TARVOK_CACHE_DIR, then the platform's cache folder. There is no command line
    /// step here. On Windows the folder ends in Tarvok/Cache, which keeps it apart from the logs in
    /// Tarvok/Logs.
    /// </summary>
    [Theory]
    [InlineData("/env", null, null, "Linux", "/env")]
    [InlineData(null, "/xdg", null, "Linux", "/xdg/tarvok")]
    [InlineData(null, "relative/xdg", null, "Linux", "/home/ann/.cache/tarvok")]
    [InlineData(null, null, null, "Linux", "/home/ann/.cache/tarvok")]
    [InlineData(null, null, null, "MacOS", "/home/ann/Library/Caches/Tarvok")]
    [InlineData(null, null, "/users/ann/AppData/Local", "Windows", "/users/ann/AppData/Local/Tarvok/Cache")]
    [InlineData(null, null, null, "Windows", "/home/ann/AppData/Local/Tarvok/Cache")]
    public void ResolveCache_EnvironmentThenPlatformCacheFolder(string? env, string? xdg, string? local, string os, string expected)
    {
        var vars = new Dictionary<string, string?> { ["TARVOK_CACHE_DIR"] = env, ["XDG_CACHE_HOME"] = xdg, ["LOCALAPPDATA"] = local };
        var got = DataFolders.ResolveCache(name => vars.GetValueOrDefault(name), Enum.Parse<Os>(os), Home);
        Assert.Equal(expected.Replace('/', Path.DirectorySeparatorChar), got!.Replace('/', Path.DirectorySeparatorChar));
    }

    // The same homes that give no data folder give no cache folder: an empty or relative home
    // once put the whole cache into the current directory.
    [Theory]
    [InlineData("", null, "Linux", null)]
    [InlineData("ann", null, "Linux", null)]
    [InlineData("/", null, "Linux", null)]
    [InlineData("", "/xdg", "Linux", "/xdg/tarvok")]
    [InlineData("", null, "MacOS", null)]
    [InlineData("", null, "Windows", null)]
    public void ResolveCache_WithoutAHomeFolder_GivesNoFolderRatherThanARelativeOne(string home, string? xdg, string os, string? expected)
    {
        // XDG_CACHE_HOME is the one variable answered, so the other rows depend on the home folder
        // alone.
        var got = DataFolders.ResolveCache(name => name == "XDG_CACHE_HOME" ? xdg : null, Enum.Parse<Os>(os), home);
        Assert.Equal(expected, got);
    }

    // A folder chosen for the run holds all of it; otherwise configuration and logs go where the platform keeps them.
    [Theory]
    [InlineData("/cli", null, null, "Linux", "/cli", "/cli/logs")]
    [InlineData(null, "/env", null, "Linux", "/env", "/env/logs")]
    [InlineData(null, null, null, "Linux", "/home/ann/.config/tarvok", "/home/ann/.local/state/tarvok")]
    [InlineData(null, null, "/x", "Linux", "/x/config/tarvok", "/x/state/tarvok")]
    [InlineData(null, null, "relative", "Linux", "/home/ann/.config/tarvok", "/home/ann/.local/state/tarvok")]
    [InlineData(null, null, null, "MacOS", "/home/ann/Library/Application Support/Tarvok", "/home/ann/Library/Logs/Tarvok")]
    [InlineData(null, null, null, "Windows", "/home/ann/AppData/Roaming/Tarvok", "/home/ann/AppData/Local/Tarvok/Logs")]
    [InlineData("/cli", null, null, "Windows", "/cli", "/cli/logs")]
    public void ResolveConfigAndLogs_ChosenFolderThenPlatformPlaces(string? cli, string? env, string? xdgRoot, string os, string config, string logs)
    {
        // One xdgRoot column feeds two variables: "/x" becomes /x/config and /x/state, which lead
        // to /x/config/tarvok and /x/state/tarvok.
        var vars = new Dictionary<string, string?>
        {
            ["TARVOK_DATA_DIR"] = env,
            ["XDG_CONFIG_HOME"] = xdgRoot is null ? null : xdgRoot + "/config",
            ["XDG_STATE_HOME"] = xdgRoot is null ? null : xdgRoot + "/state",
        };
        // Both variables become bare relative names. Relative XDG paths are ignored, so this row
        // expects the same folders under the home as the row with nothing set.
        if (xdgRoot == "relative") (vars["XDG_CONFIG_HOME"], vars["XDG_STATE_HOME"]) = ("config", "state");
        string Norm(string? p) => p!.Replace('/', Path.DirectorySeparatorChar);
        // Configuration and logs are resolved from the same inputs. A chosen folder holds the
        // configuration directly and the logs in "logs" below it; otherwise each has a platform
        // place of its own.
        Assert.Equal(Norm(config), Norm(DataFolders.ResolveConfig(cli, name => vars.GetValueOrDefault(name), Enum.Parse<Os>(os), Home)));
        Assert.Equal(Norm(logs), Norm(DataFolders.ResolveLogs(cli, name => vars.GetValueOrDefault(name), Enum.Parse<Os>(os), Home)));
        // Without a home folder there is no platform place to fall back on.
        if (cli is null && env is null && xdgRoot is null)
        {
            // Reached by the three rows with nothing chosen, one for each system. The lookup now
            // answers null throughout, so only the missing home is left to decide.
            Assert.Null(DataFolders.ResolveConfig(null, _ => null, Enum.Parse<Os>(os), ""));
            Assert.Null(DataFolders.ResolveLogs(null, _ => null, Enum.Parse<Os>(os), ""));
        }
    }

    [Fact]
    public void Resolve_RelativeCommandLineFolder_BecomesAbsolute()
    {
        // "saves" is taken from the current directory. Being absolute, the result keeps its
        // meaning if the current directory changes later.
        var got = DataFolders.Resolve("saves", _ => null, Os.Linux, Home);
        Assert.Equal(Path.Combine(Directory.GetCurrentDirectory(), "saves"), got);
    }

    [Fact]
    public void Resolve_ReadsTheRealEnvironmentVariable()
    {
        // Kept for the finally block, so that later tests in this process see the variable as it
        // was.
        var before = Environment.GetEnvironmentVariable(DataFolders.EnvironmentVariable);
        var dir = Path.Combine(Path.GetTempPath(), "tarvok-env-check");
        try
        {
            Environment.SetEnvironmentVariable(DataFolders.EnvironmentVariable, dir);
            Assert.Equal(dir, DataFolders.Resolve(null));
            // The variable is still set here, so this shows that the command line wins over the
            // real environment too.
            Assert.Equal(Path.GetFullPath("cli"), DataFolders.Resolve("cli"));
        }
        finally
        {
            Environment.SetEnvironmentVariable(DataFolders.EnvironmentVariable, before);
        }
    }
}
