using System.Runtime.Versioning;
using Microsoft.Data.Sqlite;
using Tarvok.Platform.Services;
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
        Assert.Equal([PrefsStore.FileName], Directory.GetFileSystemEntries(_folder.Path).Select(Path.GetFileName));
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
    public void DiskFullWhileRunning_NextWriteKeepsTheValue_AndSaysSoOnce()
    {
        using var s = PrefsStore.Open(_folder.Path);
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
        Assert.StartsWith($"Progress will not be saved: {path} could not be opened", blocked.Problem);
        Assert.True(File.Exists(path));
    }
}
