using System.Globalization;
using Tarvok.Platform.Runtime;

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
            store.LoadReadOnly(path);
            store.Refuse($"{folder} is not writable.");
            return store;
        }

        // Two copies writing one file would each write back what they remember over the other's
        // progress: the second copy reads the file's values and keeps its own changes in memory.
        store._lock = TryLock(folder, out var lockDetail, out var denied);
        if (store._lock is null)
        {
            store.LoadReadOnly(path);
            store.Refuse(denied ? $"{Path.Combine(folder, LockFileName)} cannot be written to." : $"another copy of Tarvok is using {folder}.", lockDetail);
            return store;
        }

        if (File.Exists(path))
        {
            PrefsDatabase.MendCompanions(path);
            var verdict = PrefsDatabase.Inspect(path);
            if (verdict.Kind == FileVerdict.HotJournal)
            {
                // This copy holds the folder's lock, so no writer of ours is at work: roll the crashed one back.
                if (PrefsDatabase.RollBackJournal(path) is { } failure) verdict = new(FileVerdict.Unusable, failure);
                else
                {
                    Log.Platform($"Rolled back the unfinished write a crash left in {path}-journal.");
                    verdict = PrefsDatabase.Inspect(path);
                }
            }
            switch (verdict.Kind)
            {
                case FileVerdict.Locked:
                    store.LoadReadOnly(path);
                    store.WaitForFreedFile(path, verdict.Reason);
                    return store;
                case FileVerdict.Unusable:
                case FileVerdict.HotJournal:
                    // Locked, or its log blocked: often it can still be read.
                    var read = store.LoadReadOnly(path);
                    store.Refuse(read ? $"{path} cannot be written to." : $"{path} could not be opened.", verdict.Reason);
                    return store;
                case FileVerdict.Newer:
                    // Kept as it is, so that the newer version finds its progress again.
                    store.LoadReadOnly(path);
                    store.Refuse($"{path} was saved by a newer version of Tarvok.", verdict.Reason);
                    return store;
                case FileVerdict.Damaged:
                case FileVerdict.Foreign:
                    var tag = verdict.Kind == FileVerdict.Damaged ? "damaged" : "foreign";
                    if (!TryMoveAside(path, tag, out var aside, out var moveError))
                    {
                        store.Refuse($"{path} could not be read and could not be moved aside.", $"{verdict.Reason}; {moveError}");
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
        catch (PrefsFileException e) when (e.Locked)
        {
            store.LoadReadOnly(path);
            store.WaitForFreedFile(path, e.Message);
        }
        catch (PrefsFileException e)
        {
            // Readable but not writable (a read-only file, a full disk, the log blocked): what was
            // saved still shows.
            store.LoadReadOnly(path);
            store.Refuse($"{path} cannot be written to.", e.Message);
        }
        return store;
    }

    /// <summary>How often a file another program holds is tried again.</summary>
    internal static TimeSpan RetryInterval { get; set; } = TimeSpan.FromSeconds(1);

    private sealed record Freed(PrefsDatabase Db, Dictionary<string, PrefValue> Values);

    private Freed? _freed;
    private CancellationTokenSource? _retry;
    // Keys changed while another program held the file, written to it once it is free.
    private readonly HashSet<string> _unsaved = new(StringComparer.Ordinal);

    /// <summary>
    /// Another program holds the file: the run starts at once with what could be read, and a
    /// worker tries the file again until it is free; <see cref="Poll"/> then takes it over. This
    /// store keeps the folder's lock meanwhile, so no second copy of the game takes its place.
    /// </summary>
    private void WaitForFreedFile(string path, string detail)
    {
        Refuse($"{path} is in use by another program; saving starts once it is free.", detail, keepLock: true);
        var retry = _retry = new CancellationTokenSource();
        var token = retry.Token;
        _ = Task.Run(async () =>
        {
            while (!token.IsCancellationRequested)
            {
                try { await Task.Delay(RetryInterval, token).ConfigureAwait(false); }
                catch (OperationCanceledException) { return; }
                if (File.Exists(path))
                {
                    var verdict = PrefsDatabase.Inspect(path);
                    if (verdict.Kind == FileVerdict.Locked) continue;
                    // Damaged or foreign by now: the next start moves it aside, as it always does.
                    if (verdict.Kind is not (FileVerdict.Ok or FileVerdict.Empty)) return;
                }
                var values = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
                try
                {
                    Volatile.Write(ref _freed, new Freed(PrefsDatabase.OpenOrCreate(path, values), values));
                }
                catch (PrefsFileException e) when (e.Locked) { continue; }
                catch (PrefsFileException) { return; }
                // Disposed meanwhile: nobody will take the file over.
                if (token.IsCancellationRequested) Interlocked.Exchange(ref _freed, null)?.Db.Dispose();
                return;
            }
        }, CancellationToken.None);
    }

    /// <summary>
    /// Main thread, once a frame: takes over a file that another program held (at opening or
    /// during the run) once it is free, writes what changed meanwhile and raises <see cref="SavingResumed"/>.
    /// </summary>
    public void Poll()
    {
        if (Volatile.Read(ref _freed) is null || _disposed) return;
        if (Interlocked.Exchange(ref _freed, null) is not { } freed) return;
        _retry?.Dispose();
        _retry = null;
        // The file's values stand for keys this run left alone; the run's own changes go on top.
        foreach (var (key, value) in freed.Values)
            if (!_unsaved.Contains(key)) _values[key] = value;
        foreach (var key in _unsaved)
        {
            if (freed.Db.TryWrite(key, _values[key]) is not { } failure) continue;
            if (freed.Db.LastFailureLocked)
            {
                // Taken again at once: wait again, these keys still unsaved.
                freed.Db.Dispose();
                WaitForFreedFile(FilePath!, freed.Db.LastFailureDetail ?? failure);
                return;
            }
            _db = freed.Db;
            _unsaved.Clear();
            LoseFile(failure, freed.Db.LastFailureDetail);
            return;
        }
        _unsaved.Clear();
        _db = freed.Db;
        Problem = null;
        Log.Platform($"{FilePath} is free again: progress is being saved.");
        SavingResumed?.Invoke();
    }

    /// <summary>Raised on the main thread when saving starts after all (the file another program held is free).</summary>
    public event Action? SavingResumed;

    /// <summary>
    /// A store for a run that has no data folder at all (no home folder and no override): values
    /// are kept in memory, and that is said once.
    /// </summary>
    public static PrefsStore WithoutFolder(string why)
    {
        var store = new PrefsStore();
        store.Refuse(why);
        return store;
    }

    private bool LoadReadOnly(string path)
    {
        if (PrefsDatabase.TryLoadReadOnly(path, _values, out var detail)) return true;
        Log.Platform($"Saved settings in {path} could not be read either ({detail}); starting with defaults.");
        return false;
    }

    private void Refuse(string problem, string? detail = null, bool keepLock = false)
    {
        if (!keepLock)
        {
            _lock?.Dispose();
            _lock = null;
        }
        Problem = "Progress will not be saved: " + problem;
        // The player reads the plain words; the log also keeps what the system said.
        Log.Platform(detail is null ? Problem : $"{Problem} ({detail})");
    }

    /// <summary>
    /// Holds the folder's lock file for the life of the store; null when another store (in this
    /// process or another) holds it. The file stays: deleting it would let two copies lock two files.
    /// </summary>
    private static FileStream? TryLock(string folder, out string? detail, out bool denied)
    {
        detail = null;
        denied = false;
        try
        {
            return new FileStream(Path.Combine(folder, LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1);
        }
        catch (UnauthorizedAccessException e)
        {
            // Another user's lock file, say: not a copy of the game at work.
            detail = e.Message;
            denied = true;
            return null;
        }
        catch (IOException e)
        {
            detail = e.Message;
            return null;
        }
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
