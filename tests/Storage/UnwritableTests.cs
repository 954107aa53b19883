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
        using (var s = PrefsStore.Open(_folder.Path))
        {
            s.SetInt("LevelNoSurvivalCompleted", 4);
            s.SetString("LevelMode", "Survival");
        }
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
        foreach (var f in Directory.GetFiles(_folder.Path)) File.Delete(f);

        s.SetInt("Score", 20);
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
        var dir = Path.Combine(_folder.Path, "data");
        using var s = PrefsStore.Open(dir);
        var told = new List<string>();
        s.SavingStopped += told.Add;
        s.SetInt("Score", 10);
        Directory.Delete(dir, recursive: true);

        s.SetInt("Score", 20);
        s.SetInt("Kills", 3);

        Assert.Equal([$"Progress will not be saved: the folder {dir} was removed."], told);
        Assert.Equal(told[0], s.Problem);
        Assert.Equal(20, s.GetInt("Score"));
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

        var big = new string('x', 20_000);
        s.SetString("Name", big);
        s.SetString("LevelMode", big + "y");

        Assert.False(s.IsPersistent);
        Assert.Equal($"Progress will not be saved: the disk holding {_folder.Path} is full.", s.Problem);
        Assert.Single(told);
        Assert.Equal(big, s.GetString("Name"));
        Assert.Single(Log.Recent, line => line.Contains("Progress will not be saved"));
        s.Dispose();

        using var again = PrefsStore.Open(_folder.Path);
        Assert.Equal(10, again.GetInt("Score"));
        Assert.Equal("", again.GetString("Name"));
    }

    [Fact]
    public void FileLockedByAnotherWriter_IsLeftAlone_AndTheStoreRunsInMemory()
    {
        using (var s = PrefsStore.Open(_folder.Path)) s.SetInt("Score", 10);
        var path = _folder.File(PrefsStore.FileName);
        using var other = new SqliteConnection($"Data Source={path};Pooling=False;Default Timeout=0");
        other.Open();
        using var cmd = other.CreateCommand();
        cmd.CommandText = "PRAGMA locking_mode = EXCLUSIVE; BEGIN EXCLUSIVE";
        cmd.ExecuteNonQuery();

        using var blocked = PrefsStore.Open(_folder.Path);

        Assert.False(blocked.IsPersistent);
        Assert.Null(blocked.MovedAsidePath);
        Assert.Equal($"Progress will not be saved: {path} cannot be written to.", blocked.Problem);
        Assert.Equal(10, blocked.GetInt("Score"));
        Assert.True(File.Exists(path));
    }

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
        Directory.CreateDirectory(path + "-wal");

        using var s = PrefsStore.Open(_folder.Path);

        AssertShowsWhatWasSaved_InPlainWords(s, path);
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
        for (var i = 1; i <= 30; i++) s.SetInt("Score", i);
        foreach (var f in Directory.GetFiles(Path.GetDirectoryName(s.FilePath)!, PrefsStore.FileName + "*"))
            File.Copy(f, Path.Combine(crashed, Path.GetFileName(f)));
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
        Directory.CreateDirectory(shm);
        var values = new Dictionary<string, PrefValue>();

        Assert.True(PrefsDatabase.TryLoadReadOnly(Path.Combine(crashed, PrefsStore.FileName), values, out _));

        Assert.Equal(30, values["Score"].Int);
        Assert.Equal(["crashed/prefs.db", "crashed/prefs.db-shm", "crashed/prefs.db-wal"],
            Directory.GetFileSystemEntries(crashed).Select(f => "crashed/" + Path.GetFileName(f)).Order());
    }

    [PermissionsFact]
    [UnsupportedOSPlatform("windows")]
    public void ReadOnlyFolderAfterACrash_ShowsTheLatestCommittedValues()
    {
        var crashed = CrashedCopy();
        File.SetUnixFileMode(crashed, UnixFileMode.UserRead | UnixFileMode.UserExecute);

        using var s = PrefsStore.Open(crashed);

        Assert.False(s.IsPersistent);
        Assert.Equal(30, s.GetInt("Score"));
    }
}
