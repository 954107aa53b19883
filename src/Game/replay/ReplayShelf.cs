using System.Globalization;
using Tarvok.Platform.Replay;
using Tarvok.Platform.Runtime;

namespace Tarvok.Game.replay;

/// <summary>
/// The replays in the data folder's <c>replays/</c>: the last <see cref="KeepLast"/> matches and the
/// best match of each mode are kept, the others are removed. Only files that read as replays are
/// ever removed: anything else in the folder is left alone.
/// </summary>
public static class ReplayShelf
{
    public const string FolderName = "replays";
    public const int KeepLast = 20;

    private static readonly object Gate = new();
    private static Task _saving = Task.CompletedTask;

    public static string FolderOf(string dataDirectory) => Path.Combine(dataDirectory, FolderName);

    /// <summary>Writes the file and prunes the folder off the game's thread; saves run one after another.</summary>
    public static void SaveInBackground(string dataDirectory, ReplayFile file)
    {
        lock (Gate) _saving = _saving.ContinueWith(_ => Save(dataDirectory, file), TaskScheduler.Default);
    }

    /// <summary>Waits for the saves started so far (tests, and the host before it exits).</summary>
    public static void WaitForSaves(int milliseconds = 5000)
    {
        Task t;
        lock (Gate) t = _saving;
        t.Wait(milliseconds);
    }

    /// <summary>Writes <paramref name="file"/> into the folder (whole or not at all) and prunes; returns its path, or null.</summary>
    public static string? Save(string dataDirectory, ReplayFile file)
    {
        try
        {
            var dir = FolderOf(dataDirectory);
            Directory.CreateDirectory(dir);
            var h = file.Header;
            var stem = h.RecordedAtUtc.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + "-" + Safe(h.Mode);
            var path = Path.Combine(dir, stem + ReplayFile.Extension);
            for (var i = 2; File.Exists(path); i++) path = Path.Combine(dir, stem + "-" + i.ToString(CultureInfo.InvariantCulture) + ReplayFile.Extension);
            var temp = path + ".part";
            File.WriteAllBytes(temp, file.ToBytes());
            File.Move(temp, path, overwrite: false);
            Prune(dir);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Platform("could not keep the replay: " + e.Message);
            return null;
        }
    }

    private static string Safe(string mode) => mode is "Custom" or "Survival" or "Timer" ? mode : "Match";

    /// <summary>Replays in the folder that read as replays, newest first.</summary>
    public static List<(string Path, ReplayHeader Header)> List(string dataDirectory)
    {
        var found = new List<(string, ReplayHeader)>();
        var dir = FolderOf(dataDirectory);
        if (!Directory.Exists(dir)) return found;
        foreach (var path in Directory.EnumerateFiles(dir, "*" + ReplayFile.Extension))
            if (ReplayFile.ReadHeaderOf(path) is { } h) found.Add((path, h));
        found.Sort(static (a, b) => b.Item2.RecordedAtUtc.CompareTo(a.Item2.RecordedAtUtc));
        return found;
    }

    /// <summary>Keeps the newest <see cref="KeepLast"/> and the best of each mode (most kills, a win before a loss, then the quicker).</summary>
    public static void Prune(string dir)
    {
        var all = List(Path.GetDirectoryName(dir)!);
        var keep = new HashSet<string>(all.Take(KeepLast).Select(a => a.Path));
        foreach (var mode in all.GroupBy(a => a.Header.Mode))
            keep.Add(mode.OrderByDescending(a => a.Header.Kills)
                .ThenByDescending(a => a.Header.Outcome == ReplayOutcome.Won)
                .ThenBy(a => a.Header.Seconds)
                .ThenByDescending(a => a.Header.RecordedAtUtc).First().Path);
        foreach (var (path, _) in all)
        {
            if (keep.Contains(path)) continue;
            try { File.Delete(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Platform("could not remove an old replay: " + e.Message); }
        }
    }
}
