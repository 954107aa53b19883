/*
 * Checks that PrefsStore keeps working when its file or folder cannot be written, at the start or
 * in the middle of a run. A store in that state has IsPersistent false, a reason in Problem and
 * its values in memory. When another program's lock is the cause, calls to Poll try again and
 * saving resumes; the other tests cover read-only, removed, full, crashed and rebuilt files. Most
 * tests make the obstacle with file modes, a folder in a file's place or a second SQLite
 * connection, then open the folder once more to see what reached the disk. RetryInterval and Log
 * are static, so tests reset or restore them.
 */
using System.Runtime.Versioning;
using Microsoft.Data.Sqlite;
using Tarvok.Platform.Runtime;
using Tarvok.Platform.Storage;

namespace Tarvok.Tests.Storage;

/// <summary>When settings cannot be saved, the game goes on with them in memory and says so once.</summary>
public class UnwritableTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public UnwritableTests() => Log.ResetForRun();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Writes one value of each kind and reads it back from the same store. It overwrites
    /// LevelMode, so a caller must check a saved LevelMode before calling this.
    /// </summary>
    private static void AssertKeepsValuesInMemory(PrefsStore s)
    {
        s.SetInt("Level", 9);
        s.SetFloat("LevelTime", 90f);
        s.SetString("LevelMode", "Timer");
        Assert.Equal(9, s.GetInt("Level"));
        Assert.Equal(90f, s.GetFloat("LevelTime"));
        Assert.Equal("Timer", s.GetString("LevelMode"));
    }

    [Fact]
    public void FolderUnderARegularFile_RunsInMemory_AndSaysSoOnce()
    {
        var blocker = _folder.File("not-a-folder");
        File.WriteAllText(blocker, "x");
        // No folder can be made below a regular file, whoever runs the test, so this needs no file
        // permissions and is a plain Fact.
        var dir = Path.Combine(blocker, "tarvok");

        using var s = PrefsStore.Open(dir);

        Assert.False(s.IsPersistent);
        Assert.Equal($"Progress will not be saved: {dir} is not writable.", s.Problem);
        AssertKeepsValuesInMemory(s);
        Assert.Single(Log.Recent, line => line.Contains("Progress will not be saved"));
    }

    [PermissionsFact]
    [UnsupportedOSPlatform("windows")]
    public void ReadOnlyFolder_ShowsWhatWasSaved_KeepsNewValuesInMemory_AndLeavesNoFiles()
    {
        // The first run makes the database and the lock file while the folder can still be
        // written.
        using (var s = PrefsStore.Open(_folder.Path))
        {
            s.SetInt("LevelNoSurvivalCompleted", 4);
            s.SetString("LevelMode", "Survival");
        }
        // Execute stays on so that files inside can still be opened. Without write, SQLite can
        // make no log or index beside the database.
        File.SetUnixFileMode(_folder.Path, UnixFileMode.UserRead | UnixFileMode.UserExecute);

        using (var s = PrefsStore.Open(_folder.Path))
        {
            Assert.False(s.IsPersistent);
            Assert.Equal($"Progress will not be saved: {_folder.Path} is not writable.", s.Problem);
            Assert.Equal(4, s.GetInt("LevelNoSurvivalCompleted"));
            Assert.Equal("Survival", s.GetString("LevelMode"));
            AssertKeepsValuesInMemory(s);
        }
        // Nothing new: the lock file is the first run's.
        Assert.Equal([PrefsStore.FileName, PrefsStore.LockFileName], Directory.GetFileSystemEntries(_folder.Path).Select(Path.GetFileName).Order());
        Assert.Single(Log.Recent, line => line.Contains("Progress will not be saved"));
    }

    [Fact]
    public void FileRemovedWhileRunning_NextWriteKeepsTheValue_AndSaysSoOnce()
    {
        using var s = PrefsStore.Open(_folder.Path);
        s.SetInt("Score", 10);
        // The store is still open. On Unix an open handle goes on accepting writes to a deleted
        // file, so a write that succeeds is no proof that the value was kept.
        foreach (var f in Directory.GetFiles(_folder.Path)) File.Delete(f);

        s.SetInt("Score", 20);
        // A second write after the failure must be kept in memory too, without a second message.
        s.SetInt("Kills", 3);

        Assert.False(s.IsPersistent);
        Assert.Equal($"Progress will not be saved: {s.FilePath} was removed.", s.Problem);
        Assert.Equal(20, s.GetInt("Score"));
        Assert.Equal(3, s.GetInt("Kills"));
        Assert.Single(Log.Recent, line => line.Contains("Progress will not be saved"));
    }

    [Fact]
    public void FolderRemovedWhileRunning_TellsTheHostOnce_AndDoesNotMakeItAgain()
    {
        // A folder below the temporary one, so that it can be deleted and its parent is still
        // there to look at.
        var dir = Path.Combine(_folder.Path, "data");
        using var s = PrefsStore.Open(dir);
        var told = new List<string>();
        s.SavingStopped += told.Add;
        s.SetInt("Score", 10);
        Directory.Delete(dir, recursive: true);

        s.SetInt("Score", 20);
        s.SetInt("Kills", 3);

        // Two writes failed but the host heard once. The message names the folder, not the file,
        // since the folder itself is gone.
        Assert.Equal([$"Progress will not be saved: the folder {dir} was removed."], told);
        Assert.Equal(told[0], s.Problem);
        Assert.Equal(20, s.GetInt("Score"));
        // Writing must not bring back a folder that somebody removed.
        Assert.False(Directory.Exists(dir));
    }

    [Fact]
    public void DiskFullWhileRunning_NextWriteKeepsTheValue_AndSaysSoOnce()
    {
        using var s = PrefsStore.Open(_folder.Path);
        var told = new List<string>();
        s.SavingStopped += told.Add;
        s.SetInt("Score", 10);
        // The file may not grow by a page more: the same answer as a full disk.
        using (var cmd = s.Database!.Connection.CreateCommand())
        {
            cmd.CommandText = "PRAGMA max_page_count = 2";
            cmd.ExecuteNonQuery();
        }

        // 20,000 characters need more than four pages of 4096 bytes, so the write cannot fit in
        // the pages the file already has.
        var big = new string('x', 20_000);
        s.SetString("Name", big);
        // By now the store has stopped saving. This write shows that the message is not given
        // again.
        s.SetString("LevelMode", big + "y");

        Assert.False(s.IsPersistent);
        Assert.Equal($"Progress will not be saved: the disk holding {_folder.Path} is full.", s.Problem);
        Assert.Single(told);
        Assert.Equal(big, s.GetString("Name"));
        Assert.Single(Log.Recent, line => line.Contains("Progress will not be saved"));
        // Closed here so that the folder is free for the next store. The using declaration
        // disposes it again at the end of the method, so Dispose must bear a second call.
        s.Dispose();

        using var again = PrefsStore.Open(_folder.Path);
        // The write that failed left nothing behind, and the Score saved before it is intact.
        Assert.Equal(10, again.GetInt("Score"));
        Assert.Equal("", again.GetString("Name"));
    }

    // Another program holding the file: the run starts at once with what was saved, keeps its
    // changes in memory, and saves them (and every later one) once the lock is gone, without
    // losing what that program wrote meanwhile.
    [Theory]
    [InlineData("PRAGMA locking_mode = EXCLUSIVE; BEGIN EXCLUSIVE")] // readers blocked too
    [InlineData("BEGIN IMMEDIATE")]                                   // a writer: readers go on
    public void FileLockedByAnotherProgram_StartsAtOnce_AndSavesOnceTheLockIsGone(string lockSql)
    {
        using (var s = PrefsStore.Open(_folder.Path)) s.SetInt("Score", 10);
        var path = _folder.File(PrefsStore.FileName);
        var interval = PrefsStore.RetryInterval;
        // The interval is static and applies to every store in the process. 50 ms keeps the test
        // short, and the finally block puts the old value back.
        PrefsStore.RetryInterval = TimeSpan.FromMilliseconds(50);
        try
        {
            using var other = new SqliteConnection($"Data Source={path};Pooling=False");
            other.Open();
            using var cmd = other.CreateCommand();
            // The row for Kills is written in the transaction that holds the lock and is not
            // committed yet, so it can be seen only after the release.
            cmd.CommandText = lockSql + "; INSERT OR REPLACE INTO prefs VALUES ('Kills', 'int', 7)";
            cmd.ExecuteNonQuery();

            var clock = System.Diagnostics.Stopwatch.StartNew();
            using var blocked = PrefsStore.Open(_folder.Path);
            // Microsoft.Data.Sqlite goes on trying a locked database for up to 30 seconds by
            // default. The player must not wait that long for the game to start.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1.5), $"the start waited {clock.Elapsed.TotalSeconds:0.0} s for the lock");
            var resumed = 0;
            // Counts the event, so the test can tell one resume from several.
            blocked.SavingResumed += () => resumed++;

            Assert.False(blocked.IsPersistent);
            // A locked file is not a damaged one, so it must stay where it is.
            Assert.Null(blocked.MovedAsidePath);
            Assert.Equal($"Progress will not be saved: {path} is in use by another program; saving starts once it is free.", blocked.Problem);
            // Read while the lock is held, in both cases, even the one that shuts out readers.
            Assert.Equal(10, blocked.GetInt("Score"));
            blocked.SetInt("Level", 3);
            // 200 ms is four retry intervals, so this Poll is due to try again, and must fail
            // because the lock is still held.
            Thread.Sleep(200);
            blocked.Poll();
            Assert.False(blocked.IsPersistent);

            // After locking_mode goes back to NORMAL, SQLite lets go of an exclusive lock only at
            // the next access to the database. The SELECT is that access.
            cmd.CommandText = "COMMIT; PRAGMA locking_mode = NORMAL; SELECT count(*) FROM prefs";
            cmd.ExecuteNonQuery();
            other.Close();
            // At most 100 rounds of 50 ms, about five seconds. The loop ends as soon as a Poll
            // gets the store saving again.
            for (var t = 0; t < 100 && !blocked.IsPersistent; t++)
            {
                Thread.Sleep(50);
                blocked.Poll();
            }

            Assert.True(blocked.IsPersistent);
            Assert.Null(blocked.Problem);
            Assert.Equal(1, resumed);
            // Kills was never set through this store: the 7 shows that it took in the other
            // program's row when saving resumed.
            Assert.Equal(7, blocked.GetInt("Kills"));
            blocked.SetInt("Score", 11);
        }
        finally
        {
            PrefsStore.RetryInterval = interval;
        }
        using var again = PrefsStore.Open(_folder.Path);
        // 11 was set after saving resumed, 3 while the file was locked, and 7 came from the other
        // program. Writing back the whole old state would have lost the 7.
        Assert.Equal((11, 3, 7), (again.GetInt("Score"), again.GetInt("Level"), again.GetInt("Kills")));
    }

    // The same when another program takes the lock in the middle of a run.
    [Fact]
    public void FileLockedDuringTheRun_KeepsTheChange_AndSavesItOnceTheLockIsGone()
    {
        var interval = PrefsStore.RetryInterval;
        PrefsStore.RetryInterval = TimeSpan.FromMilliseconds(50);
        try
        {
            using var s = PrefsStore.Open(_folder.Path);
            s.SetInt("Score", 10);
            var stopped = new List<string>();
            s.SavingStopped += stopped.Add;
            var resumed = 0;
            s.SavingResumed += () => resumed++;
            // The end of this block closes the other connection, which rolls back its open
            // transaction and frees the file.
            using (var other = new SqliteConnection($"Data Source={s.FilePath};Pooling=False"))
            {
                other.Open();
                using var cmd = other.CreateCommand();
                // Takes the write lock at once, without changing anything. Readers can go on.
                cmd.CommandText = "BEGIN IMMEDIATE";
                cmd.ExecuteNonQuery();

                s.SetInt("Score", 11);

                Assert.False(s.IsPersistent);
                // Exactly one message so far, with the same text as Problem.
                Assert.Equal([s.Problem!], stopped);
                Assert.Contains("in use by another program", s.Problem);
                Assert.Equal(11, s.GetInt("Score"));
                // A second change made while the file is locked. Like the 11, it must reach the
                // file later.
                s.SetInt("Level", 2);
            }
            for (var t = 0; t < 100 && !s.IsPersistent; t++)
            {
                Thread.Sleep(50);
                s.Poll();
            }
            Assert.True(s.IsPersistent);
            Assert.Equal(1, resumed);
        }
        finally
        {
            PrefsStore.RetryInterval = interval;
        }
        using var again = PrefsStore.Open(_folder.Path);
        // Both changes made during the lock were saved when it ended, though neither was set
        // again.
        Assert.Equal((11, 2), (again.GetInt("Score"), again.GetInt("Level")));
    }

    [Fact]
    public void StoreClosedWhileAnotherProgramHoldsTheFile_LeavesNothingOpen()
    {
        using (var s = PrefsStore.Open(_folder.Path)) s.SetInt("Score", 10);
        var path = _folder.File(PrefsStore.FileName);
        using (var other = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            other.Open();
            using var cmd = other.CreateCommand();
            cmd.CommandText = "BEGIN IMMEDIATE";
            cmd.ExecuteNonQuery();
            // Opened and closed while the lock is held, so the store ends before it ever got to
            // save.
            PrefsStore.Open(_folder.Path).Dispose();
        }
        // The folder's lock is free again: a new run writes.
        using var again = PrefsStore.Open(_folder.Path);
        // A folder lock or connection left over from the store just closed would make this one
        // read-only.
        Assert.True(again.IsPersistent);
    }

    // A crash of an older writer left a rollback journal: this run, holding the folder's lock,
    // rolls it back (a read-only look cannot) and saves as usual.
    [Fact]
    public void LeftoverRollbackJournal_IsRolledBack_AndSavingGoesOn()
    {
        var live = Path.Combine(_folder.Path, "live");
        // Closed before the writer opens, because SQLite can leave write-ahead logging only when
        // no other connection has the file open.
        using (var s = PrefsStore.Open(live)) s.SetInt("Score", 10);
        var livePath = Path.Combine(live, PrefsStore.FileName);
        var crashed = Path.Combine(_folder.Path, "crashed");
        Directory.CreateDirectory(crashed);
        using (var writer = new SqliteConnection($"Data Source={livePath};Pooling=False"))
        {
            writer.Open();
            using var cmd = writer.CreateCommand();
            // A transaction big enough to spill into the file, so its journal is needed to undo it.
            cmd.CommandText = "PRAGMA journal_mode = DELETE; PRAGMA cache_size = 2; BEGIN; UPDATE prefs SET value = 99 WHERE key = 'Score'; " +
                "WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 3000) " +
                "INSERT INTO prefs SELECT 'k' || i, 'string', hex(randomblob(200)) FROM n";
            // There is no COMMIT. With a cache of two pages, 3,000 rows of 400 characters are
            // pushed into the file early, while the journal keeps the pages as they were.
            cmd.ExecuteNonQuery();
            // Copied while the transaction is open, so the copy holds half-finished changes, as
            // after a crash. The original is rolled back when the writer closes.
            File.Copy(livePath, Path.Combine(crashed, PrefsStore.FileName));
            // SQLite finds a journal by the database's name plus "-journal", so the copy must keep
            // that name.
            File.Copy(livePath + "-journal", Path.Combine(crashed, PrefsStore.FileName + "-journal"));
        }

        using (var s = PrefsStore.Open(crashed))
        {
            Assert.True(s.IsPersistent, s.Problem);
            Assert.Null(s.MovedAsidePath);
            // 10 is the committed value; 99 would mean the unfinished transaction had been taken
            // as real. The inserted row k1 must be gone as well.
            Assert.Equal(10, s.GetInt("Score"));
            Assert.Equal("", s.GetString("k1"));
            s.SetInt("Score", 12);
        }
        Assert.False(File.Exists(Path.Combine(crashed, PrefsStore.FileName + "-journal")));
        using var again = PrefsStore.Open(crashed);
        Assert.Equal(12, again.GetInt("Score"));
    }

    // A table rebuilt without its key constraint refused every write, run after run.
    [Fact]
    public void TableWithoutItsKeyConstraint_IsMadeAgain_KeepingEachKeysLastValue()
    {
        using (var s = PrefsStore.Open(_folder.Path))
        {
            s.SetInt("Score", 10);
            s.SetString("LevelMode", "Timer");
        }
        var path = _folder.File(PrefsStore.FileName);
        using (var c = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "CREATE TABLE loose (key TEXT, kind TEXT, value); INSERT INTO loose SELECT key, kind, value FROM prefs; " +
                "INSERT INTO loose VALUES ('Score', 'int', 20), (NULL, 'int', 1); DROP TABLE prefs; ALTER TABLE loose RENAME TO prefs";
            // The prefs table now holds Score twice, 10 and then 20, and one row with a null key.
            // No unique key is left for a write to replace a row by.
            cmd.ExecuteNonQuery();
        }

        using (var s = PrefsStore.Open(_folder.Path))
        {
            Assert.True(s.IsPersistent, s.Problem);
            // The row added last wins, so Score is 20. LevelMode, which had one row, comes through
            // unchanged.
            Assert.Equal((20, "Timer"), (s.GetInt("Score"), s.GetString("LevelMode")));
            s.SetInt("Score", 21);
        }
        using var again = PrefsStore.Open(_folder.Path);
        Assert.True(again.IsPersistent);
        // Shows that the rebuilt table takes writes: 21 replaced the 20 and was there after
        // closing.
        Assert.Equal(21, again.GetInt("Score"));
    }

    // A read-only file leaves a read-only index (and log) behind; once the player makes the file
    // writable again, saving works again.
    [PermissionsFact]
    [UnsupportedOSPlatform("windows")]
    public void ReadOnlyFileMadeWritableAgain_SavesAgain()
    {
        var path = SavedAndClosed();
        const UnixFileMode readOnly = UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        File.SetUnixFileMode(path, readOnly);
        // Opening the read-only file must work, but without saving.
        using (var s = PrefsStore.Open(_folder.Path)) Assert.False(s.IsPersistent);
        File.SetUnixFileMode(path, readOnly | UnixFileMode.UserWrite);
        // A clean close may have removed the index and the log, so empty ones are made and the
        // test starts from the same state each time.
        foreach (var c in new[] { "-shm", "-wal" })
            if (!File.Exists(path + c)) File.WriteAllBytes(path + c, []);
        // SQLite gives its side files the permissions of the database file. This is the index a
        // read-only database leaves behind, now beside a writable one.
        File.SetUnixFileMode(path + "-shm", readOnly);

        using (var s = PrefsStore.Open(_folder.Path))
        {
            // The stale index must not keep the store from writing once the database itself allows
            // it.
            Assert.True(s.IsPersistent, s.Problem);
            s.SetInt("Score", 5);
        }
        using var again = PrefsStore.Open(_folder.Path);
        Assert.Equal(5, again.GetInt("Score"));
    }

    /// <summary>
    /// Leaves a closed store with two known values and returns the file's path. The log is reset so
    /// that a test counts only the lines of the run it opens next.
    /// </summary>
    private string SavedAndClosed()
    {
        using (var s = PrefsStore.Open(_folder.Path))
        {
            s.SetInt("LevelNoSurvivalCompleted", 4);
            s.SetString("LevelMode", "Survival");
        }
        Log.ResetForRun();
        return _folder.File(PrefsStore.FileName);
    }

    /// <summary>
    /// The saved values are checked first, since AssertKeepsValuesInMemory then replaces LevelMode
    /// with "Timer". The message must name the file, not the folder, and come once.
    /// </summary>
    private static void AssertShowsWhatWasSaved_InPlainWords(PrefsStore s, string path)
    {
        Assert.False(s.IsPersistent);
        Assert.Equal($"Progress will not be saved: {path} cannot be written to.", s.Problem);
        Assert.Equal(4, s.GetInt("LevelNoSurvivalCompleted"));
        Assert.Equal("Survival", s.GetString("LevelMode"));
        AssertKeepsValuesInMemory(s);
        Assert.Single(Log.Recent, line => line.Contains("Progress will not be saved"));
    }

    [Fact]
    public void LogThatIsADirectory_LoadsTheSavedValuesReadOnly_InPlainWords()
    {
        var path = SavedAndClosed();
        // SQLite cannot open a folder as its log. This blocks writing even for root, so the test
        // needs no file permissions.
        Directory.CreateDirectory(path + "-wal");

        using var s = PrefsStore.Open(_folder.Path);

        AssertShowsWhatWasSaved_InPlainWords(s, path);
        // The folder in the log's place is not the store's to remove.
        Assert.True(Directory.Exists(path + "-wal"));
    }

    [PermissionsFact]
    [UnsupportedOSPlatform("windows")]
    public void ReadOnlyFileInAWritableFolder_LoadsTheSavedValuesReadOnly_InPlainWords()
    {
        var path = SavedAndClosed();
        File.SetUnixFileMode(path, UnixFileMode.UserRead);
        var before = File.ReadAllBytes(path);

        using (var s = PrefsStore.Open(_folder.Path)) AssertShowsWhatWasSaved_InPlainWords(s, path);
        // The values set in memory by the helper did not touch the file.
        Assert.Equal(before, File.ReadAllBytes(path));
    }

    /// <summary>
    /// The folder as a crash leaves it: thirty writes still in the log, not yet in the file. The
    /// store is left open (its log never folded in) while the files are copied away.
    /// </summary>
    private string CrashedCopy()
    {
        var crashed = Path.Combine(_folder.Path, "crashed");
        Directory.CreateDirectory(crashed);
        using var s = PrefsStore.Open(Path.Combine(_folder.Path, "live"));
        // Thirty small commits stay far below the 1,000 pages at which SQLite folds its log into
        // the file by default.
        for (var i = 1; i <= 30; i++) s.SetInt("Score", i);
        // The pattern also takes the files whose names add "-wal" and "-shm". The log must come
        // along, since it holds the latest values.
        foreach (var f in Directory.GetFiles(Path.GetDirectoryName(s.FilePath)!, PrefsStore.FileName + "*"))
            File.Copy(f, Path.Combine(crashed, Path.GetFileName(f)));
        // Guards the setup: with an empty log, the tests that use this copy would pass without
        // reading a log at all.
        Assert.True(new FileInfo(Path.Combine(crashed, PrefsStore.FileName + "-wal")).Length > 0, "the log was folded in already");
        return crashed;
    }

    [Fact]
    public void ReadOnlyAfterACrash_ReadsTheLatestCommittedValues_NotTheFileAlone()
    {
        var crashed = CrashedCopy();
        // No shared-memory index can be made, as in a folder that cannot be written (which root could write).
        var shm = Path.Combine(crashed, PrefsStore.FileName + "-shm");
        File.Delete(shm);
        // A folder with the index's name keeps SQLite from making the file, for root as well.
        Directory.CreateDirectory(shm);
        var values = new Dictionary<string, PrefValue>();

        // Called directly, without a store, so this tests the read-only load alone. It fills the
        // dictionary passed in.
        Assert.True(PrefsDatabase.TryLoadReadOnly(Path.Combine(crashed, PrefsStore.FileName), values, out _));

        // 30 is the last of the thirty writes and is found in the log, so the log was read along
        // with the file.
        Assert.Equal(30, values["Score"].Int);
        // The load leaves no extra file behind, and the folder in the index's place is still
        // there.
        Assert.Equal(["crashed/prefs.db", "crashed/prefs.db-shm", "crashed/prefs.db-wal"],
            Directory.GetFileSystemEntries(crashed).Select(f => "crashed/" + Path.GetFileName(f)).Order());
    }

    [PermissionsFact]
    [UnsupportedOSPlatform("windows")]
    public void ReadOnlyFolderAfterACrash_ShowsTheLatestCommittedValues()
    {
        var crashed = CrashedCopy();
        // Set after the copy is complete. From here on nothing can be created in the folder, so
        // the log has to be read without a new index file.
        File.SetUnixFileMode(crashed, UnixFileMode.UserRead | UnixFileMode.UserExecute);

        using var s = PrefsStore.Open(crashed);

        Assert.False(s.IsPersistent);
        // The same latest value as in the direct load, this time through the store a player would
        // use.
        Assert.Equal(30, s.GetInt("Score"));
    }
}
