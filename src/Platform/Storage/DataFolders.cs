namespace Tarvok.Platform.Storage;

/// <summary>Where the game keeps its saved settings and the service stand-ins' files.</summary>
public static class DataFolders
{
    /// <summary>Environment variable that overrides the platform's data folder.</summary>
    public const string EnvironmentVariable = "TARVOK_DATA_DIR";

    internal enum HostOs { Linux, Windows, MacOS }

    /// <summary>
    /// The data folder, as an absolute path: <paramref name="commandLineDir"/> (from --data-dir)
    /// wins, then TARVOK_DATA_DIR, then the platform's own place for application data. Null when
    /// there is no such place (no home folder): never a folder under the current directory. The
    /// folder is not created here.
    /// </summary>
    public static string? Resolve(string? commandLineDir) =>
        Resolve(commandLineDir, Environment.GetEnvironmentVariable, CurrentOs(),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>What the player is told when <see cref="Resolve(string?)"/> finds no place.</summary>
    public const string NoFolderProblem =
        "there is no home folder to keep it in (choose one with --data-dir or TARVOK_DATA_DIR).";

    internal static string? Resolve(string? commandLineDir, Func<string, string?> env, HostOs os, string home)
    {
        if (!string.IsNullOrWhiteSpace(commandLineDir)) return Path.GetFullPath(commandLineDir);
        var fromEnv = env(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv)) return Path.GetFullPath(fromEnv);
        var hasHome = HasHome(home);
        switch (os)
        {
            case HostOs.Windows:
                var appData = env("APPDATA");
                if (!string.IsNullOrWhiteSpace(appData) && Path.IsPathFullyQualified(appData)) return Path.Combine(appData, "Tarvok");
                return hasHome ? Path.Combine(home, "AppData", "Roaming", "Tarvok") : null;
            case HostOs.MacOS:
                return hasHome ? Path.Combine(home, "Library", "Application Support", "Tarvok") : null;
            default:
                // A relative XDG_DATA_HOME is invalid and must be ignored.
                var xdg = env("XDG_DATA_HOME");
                if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "tarvok");
                return hasHome ? Path.Combine(home, ".local", "share", "tarvok") : null;
        }
    }

    /// <summary>
    /// The folder for the host's own configuration (the window, steering, full screen): the data
    /// folder when one was chosen (--data-dir, TARVOK_DATA_DIR), so a chosen folder holds the
    /// whole run; else $XDG_CONFIG_HOME/tarvok (usually ~/.config/tarvok) on Linux and the data
    /// folder elsewhere. Null without a home folder.
    /// </summary>
    public static string? ResolveConfig(string? commandLineDir) =>
        ResolveConfig(commandLineDir, Environment.GetEnvironmentVariable, CurrentOs(),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    internal static string? ResolveConfig(string? commandLineDir, Func<string, string?> env, HostOs os, string home)
    {
        if (Chosen(commandLineDir, env) is not null || os != HostOs.Linux) return Resolve(commandLineDir, env, os, home);
        return Xdg(env, "XDG_CONFIG_HOME", home, ".config");
    }

    /// <summary>
    /// The folder for the log files: "logs" in the data folder when one was chosen; else
    /// $XDG_STATE_HOME/tarvok (usually ~/.local/state/tarvok) on Linux, %LOCALAPPDATA%\Tarvok\Logs
    /// on Windows, ~/Library/Logs/Tarvok on macOS. Null without a home folder.
    /// </summary>
    public static string? ResolveLogs(string? commandLineDir) =>
        ResolveLogs(commandLineDir, Environment.GetEnvironmentVariable, CurrentOs(),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    internal static string? ResolveLogs(string? commandLineDir, Func<string, string?> env, HostOs os, string home)
    {
        if (Chosen(commandLineDir, env) is { } chosen) return Path.Combine(chosen, "logs");
        return Local(env, os, home, "Logs", "Logs", "XDG_STATE_HOME", Path.Combine(".local", "state"));
    }

    // The places for what only this machine needs: %LOCALAPPDATA%\Tarvok\<windows>,
    // ~/Library/<mac>/Tarvok, or $<xdgVariable>/tarvok (else ~/<xdgFallback>/tarvok). Null without a home.
    private static string? Local(Func<string, string?> env, HostOs os, string home, string windows, string mac, string xdgVariable, string xdgFallback)
    {
        switch (os)
        {
            case HostOs.Windows:
                var local = env("LOCALAPPDATA");
                if (!string.IsNullOrWhiteSpace(local) && Path.IsPathFullyQualified(local)) return Path.Combine(local, "Tarvok", windows);
                return HasHome(home) ? Path.Combine(home, "AppData", "Local", "Tarvok", windows) : null;
            case HostOs.MacOS:
                return HasHome(home) ? Path.Combine(home, "Library", mac, "Tarvok") : null;
            default:
                return Xdg(env, xdgVariable, home, xdgFallback);
        }
    }

    // The folder the player chose for this run, if any.
    private static string? Chosen(string? commandLineDir, Func<string, string?> env)
    {
        if (!string.IsNullOrWhiteSpace(commandLineDir)) return Path.GetFullPath(commandLineDir);
        var fromEnv = env(EnvironmentVariable);
        return string.IsNullOrWhiteSpace(fromEnv) ? null : Path.GetFullPath(fromEnv);
    }

    /// <summary>
    /// Whether <paramref name="home"/> can hold the game's folders. The runtime answers "" when
    /// there is none; a relative one would land in the current directory; a filesystem root is
    /// what a container sets for a user without a passwd entry, not anyone's home.
    /// </summary>
    internal static bool HasHome(string? home)
    {
        if (string.IsNullOrWhiteSpace(home) || !Path.IsPathFullyQualified(home)) return false;
        var trimmed = Path.TrimEndingDirectorySeparator(home);
        return !string.Equals(trimmed, Path.TrimEndingDirectorySeparator(Path.GetPathRoot(home) ?? ""), StringComparison.Ordinal);
    }

    // $VARIABLE/tarvok where the variable is an absolute path (a relative one is invalid), else ~/fallback/tarvok.
    private static string? Xdg(Func<string, string?> env, string variable, string home, string fallback)
    {
        var xdg = env(variable);
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "tarvok");
        return HasHome(home) ? Path.Combine(home, fallback, "tarvok") : null;
    }

    // Unix folders no game's files belong in: devices and kernel views, and the system's own.
    private static readonly string[] SystemFolders = ["/dev", "/proc", "/sys", "/etc", "/usr", "/bin", "/sbin", "/lib", "/lib32", "/lib64", "/libx32", "/boot"];
    private static readonly string[] SystemFoldersItself = ["/var", "/run", "/tmp", "/home", "/root", "/opt", "/srv", "/mnt", "/media"];

    /// <summary>
    /// Why <paramref name="folder"/> cannot be the data folder, or null when it can: a device or
    /// system folder (or a link to one), a filesystem root, or something that is not a folder.
    /// Saving there would put the game's files among the system's, and as root it would succeed.
    /// </summary>
    public static string? Unsuitable(string folder)
    {
        string full;
        try { full = Path.GetFullPath(folder); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return $"{folder} is not a usable folder"; }
        if (File.Exists(full)) return $"{full} is a file, not a folder";
        var paths = new List<string> { full };
        try
        {
            if (new DirectoryInfo(full).ResolveLinkTarget(returnFinalTarget: true) is { } target) paths.Add(target.FullName);
        }
        catch (IOException) { /* a broken link: the folder is made, or fails, as any other */ }
        foreach (var p in paths)
        {
            var trimmed = Path.TrimEndingDirectorySeparator(p);
            if (string.Equals(trimmed, Path.TrimEndingDirectorySeparator(Path.GetPathRoot(p) ?? ""), StringComparison.OrdinalIgnoreCase))
                return $"{p} is the root of a disk";
            if (OperatingSystem.IsWindows())
            {
                var windows = Environment.GetFolderPath(Environment.SpecialFolder.Windows);
                if (windows.Length > 0 && IsWithin(trimmed, windows, StringComparison.OrdinalIgnoreCase)) return $"{p} is a system folder";
                continue;
            }
            if (SystemFolders.Any(f => IsWithin(trimmed, f, StringComparison.Ordinal))
                || SystemFoldersItself.Contains(trimmed, StringComparer.Ordinal))
                return $"{p} is a device or system folder";
        }
        return null;
    }

    private static bool IsWithin(string path, string folder, StringComparison comparison) =>
        path.Equals(folder, comparison) || path.StartsWith(folder + Path.DirectorySeparatorChar, comparison);

    private static HostOs CurrentOs() =>
        OperatingSystem.IsWindows() ? HostOs.Windows : OperatingSystem.IsMacOS() ? HostOs.MacOS : HostOs.Linux;

    /// <summary>Environment variable that overrides the platform's cache folder.</summary>
    public const string CacheVariable = "TARVOK_CACHE_DIR";

    /// <summary>
    /// The folder for things the game can make again (generated textures, font atlases), as an
    /// absolute path: TARVOK_CACHE_DIR, else the platform's cache place. Null when there is no
    /// such place (no home folder): never a folder under the current directory. Not created here.
    /// </summary>
    public static string? ResolveCache() =>
        ResolveCache(Environment.GetEnvironmentVariable, CurrentOs(), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    internal static string? ResolveCache(Func<string, string?> env, HostOs os, string home)
    {
        var fromEnv = env(CacheVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv)) return Path.GetFullPath(fromEnv);
        return Local(env, os, home, "Cache", "Caches", "XDG_CACHE_HOME", ".cache");
    }
}
