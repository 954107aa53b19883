using System.Globalization;
using Tarvok.Platform.Services;

namespace Tarvok.Platform.Storage;

public sealed partial class PrefsStore
{
    /// <summary>
    /// Opens the settings file in <paramref name="directory"/>, creating the folder and the file
    /// as needed. Never fails because of the disk: see <see cref="IsPersistent"/>,
    /// <see cref="Problem"/> and <see cref="MovedAsidePath"/> for what happened.
    /// </summary>
    public static PrefsStore Open(string directory)
    {
        ArgumentNullException.ThrowIfNull(directory);
        var store = new PrefsStore();
        string folder;
        try
        {
            folder = Path.GetFullPath(directory);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            store.Refuse($"{directory} is not a usable folder.");
            return store;
        }
        var path = Path.Combine(folder, FileName);
        store.FilePath = path;

        if (!CanWriteIn(folder))
        {
            // Show what was saved before, even though nothing new can be kept.
            PrefsDatabase.TryLoadReadOnly(path, store._values);
            store.Refuse($"{folder} is not writable.");
            return store;
        }

        if (File.Exists(path))
        {
            var verdict = PrefsDatabase.Inspect(path);
            switch (verdict.Kind)
            {
                case FileVerdict.Unusable:
                    store.Refuse($"{path} could not be opened ({verdict.Reason}).");
                    return store;
                case FileVerdict.Damaged:
                case FileVerdict.Foreign:
                    var tag = verdict.Kind == FileVerdict.Damaged ? "damaged" : "foreign";
                    if (!TryMoveAside(path, tag, out var aside, out var moveError))
                    {
                        store.Refuse($"{path} could not be read ({verdict.Reason}) and could not be moved aside ({moveError}).");
                        return store;
                    }
                    store.MovedAsidePath = aside;
                    Log.Platform($"Saved settings in {path} could not be read ({verdict.Reason}); moved them to {aside} and started with defaults.");
                    break;
            }
        }

        try
        {
            store._db = PrefsDatabase.OpenOrCreate(path, store._values);
        }
        catch (PrefsFileException e)
        {
            store._values.Clear();
            store.Refuse($"{path} could not be opened ({e.Message}).");
        }
        return store;
    }

    private void Refuse(string problem)
    {
        Problem = "Progress will not be saved: " + problem;
        Log.Platform(Problem);
    }

    /// <summary>
    /// Creates the folder if needed and proves that a file can be made in it: permission bits
    /// say too little (root, network shares, read-only mounts).
    /// </summary>
    private static bool CanWriteIn(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var probe = Path.Combine(folder, $".write-test-{Environment.ProcessId}-{Guid.NewGuid():N}");
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>
    /// Renames the file (and its journal companions, which belong to it) to a name that does not
    /// exist yet: prefs.db.damaged-20261223-120501, then -2, -3 ... within the same second.
    /// </summary>
    private static bool TryMoveAside(string path, string tag, out string aside, out string error)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var basis = $"{path}.{tag}-{stamp}";
        error = "";
        for (var n = 1; n < 1000; n++)
        {
            var candidate = n == 1 ? basis : $"{basis}-{n}";
            aside = candidate;
            if (File.Exists(candidate) || Directory.Exists(candidate)
                || PrefsDatabase.Companions.Any(c => File.Exists(candidate + c)))
                continue;
            try
            {
                File.Move(path, aside, overwrite: false);
            }
            catch (IOException) when (File.Exists(aside))
            {
                continue; // someone took the name meanwhile
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = e.Message;
                return false;
            }
            try
            {
                foreach (var companion in PrefsDatabase.Companions)
                    if (File.Exists(path + companion))
                        File.Move(path + companion, aside + companion, overwrite: false);
                // The shared-memory index is rebuilt from the log; a stale one must not meet a new file.
                File.Delete(path + "-shm");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = "its journal: " + e.Message;
                return false;
            }
            return true;
        }
        aside = "";
        error = "no free name";
        return false;
    }
}
