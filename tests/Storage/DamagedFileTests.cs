/*
 * Checks what PrefsStore.Open does with a prefs file that is damaged, foreign, too new or partly
 * wrong, by planting one in a temporary folder and opening a store on it. MakeFile builds most of
 * the bad files by name; the tests then compare what the store reports with what lies on disk. The
 * outcomes told apart are a file moved aside and replaced, a file left in place and read without
 * writing, and a file used as it is. A store is closed before the same folder is opened again,
 * because a second open store would not be allowed to write.
 */
using Microsoft.Data.Sqlite;
using Tarvok.Platform.Runtime;
using Tarvok.Platform.Storage;

namespace Tarvok.Tests.Storage;

/// <summary>A settings file the game cannot use is kept, under a new name, and the game starts afresh.</summary>
public class DamagedFileTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private string DbPath => _folder.File(PrefsStore.FileName);

    /// <summary>
    /// xUnit makes a new instance for each test case, so the shared static log is reset before each
    /// one. The tests that count lines in Log.Recent depend on that.
    /// </summary>
    public DamagedFileTests() => Log.ResetForRun();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Runs SQL on the file behind the store's back, so a test can plant content the store would
    /// not write itself. Call it only while no store is open on the file.
    /// </summary>
    private static void Sql(string path, string sql)
    {
        // Without pooling, disposing the connection really closes the file. A pooled one would
        // keep a handle on it while the store tries to move it.
        using var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Leaves a bad file at DbPath and nothing open on it. An unknown kind throws, so a misspelt
    /// InlineData fails instead of testing a missing file.
    /// </summary>
    private void MakeFile(string kind)
    {
        switch (kind)
        {
            case "text":
                File.WriteAllText(DbPath, "Level=3\nScore=120\n");
                break;
            case "random bytes":
                var bytes = new byte[8192];
                // A fixed seed gives the same bytes on every run, so a failure can be repeated.
                new Random(7).NextBytes(bytes);
                File.WriteAllBytes(DbPath, bytes);
                break;
            case "sqlite header, garbage after":
                File.WriteAllBytes(DbPath, [.. "SQLite format 3\0"u8, .. Enumerable.Repeat((byte)0xAB, 8192)]);
                break;
            case "pages overwritten":
                // 200 values of 200 characters make about 40,000 bytes, well past the first 4096.
                // With a shorter file the length computed below would be negative.
                using (var s = PrefsStore.Open(_folder.Path))
                    for (var i = 0; i < 200; i++) s.SetString("key" + i, new string('x', 200));
                using (var f = new FileStream(DbPath, FileMode.Open, FileAccess.Write))
                {
                    f.Position = 4096; // everything after the first page: the table itself
                    f.Write(Enumerable.Repeat((byte)0xAB, (int)f.Length - 4096).ToArray());
                }
                break;
            case "our marker, no table":
                // The marker says the file is ours, so the missing prefs table counts as damage
                // and the tag is "damaged", not "foreign".
                Sql(DbPath, $"PRAGMA application_id = {PrefsDatabase.ApplicationId}; CREATE TABLE other (x)");
                break;
            case "another program's database":
                Sql(DbPath, "CREATE TABLE scores (name TEXT, points INTEGER); INSERT INTO scores VALUES ('ann', 3)");
                break;
            case "our table shape, no marker":
                // Only application_id is missing here. The right table is not enough to claim the
                // file, so it is expected to be tagged "foreign".
                Sql(DbPath, "CREATE TABLE prefs (key TEXT NOT NULL PRIMARY KEY, kind TEXT NOT NULL, value) WITHOUT ROWID; " +
                    "INSERT INTO prefs VALUES ('Level', 'int', 3)");
                break;
            case "newer format":
                // The marker and the table are both right; user_version 99 alone makes this a
                // newer format.
                Sql(DbPath, $"PRAGMA application_id = {PrefsDatabase.ApplicationId}; PRAGMA user_version = 99; " +
                    "CREATE TABLE prefs (key TEXT NOT NULL PRIMARY KEY, kind TEXT NOT NULL, value) WITHOUT ROWID; " +
                    "INSERT INTO prefs VALUES ('Level', 'int', 3)");
                break;
            default:
                throw new ArgumentException(kind);
        }
    }

    [Theory]
    [InlineData("text", "damaged")]
    [InlineData("random bytes", "damaged")]
    [InlineData("sqlite header, garbage after", "damaged")]
    [InlineData("pages overwritten", "damaged")]
    [InlineData("our marker, no table", "damaged")]
    [InlineData("another program's database", "foreign")]
    [InlineData("our table shape, no marker", "foreign")]
    public void UnusableFile_IsMovedAsideIntact_AndTheStoreStartsWithDefaults(string kind, string tag)
    {
        MakeFile(kind);
        // Read before the store opens the file, so the comparison below shows that moving it
        // changed no byte.
        var original = File.ReadAllBytes(DbPath);

        using (var s = PrefsStore.Open(_folder.Path))
        {
            Assert.True(s.IsPersistent);
            Assert.Null(s.Problem);
            Assert.NotNull(s.MovedAsidePath);
            Assert.StartsWith($"{PrefsStore.FileName}.{tag}-", Path.GetFileName(s.MovedAsidePath));
            Assert.Equal(original, File.ReadAllBytes(s.MovedAsidePath));
            // One of the planted databases holds Level = 3, so getting the default -1 shows that
            // nothing was taken over from the old file.
            Assert.Equal(-1, s.GetInt("Level", -1));
            Assert.Single(Log.Recent, line => line.Contains(s.MovedAsidePath) && line.Contains(DbPath));
            // The player hears of it, with the place of the old file: not a silent reset.
            Assert.Contains("could not be read", s.MovedAsideNotice);
            Assert.EndsWith(s.MovedAsidePath, s.MovedAsideNotice);
            s.SetInt("Level", 5);
        }
        // The second run finds the replacement file in good order: nothing is moved again, the
        // notice is not repeated, and the 5 saved above is there.
        using var again = PrefsStore.Open(_folder.Path);
        Assert.Null(again.MovedAsidePath);
        Assert.Null(again.MovedAsideNotice);
        Assert.Equal(5, again.GetInt("Level"));
    }

    [Fact]
    public void NewerFormat_IsLeftInPlace_AndItsValuesAreReadButNotWritten()
    {
        MakeFile("newer format");
        var original = File.ReadAllBytes(DbPath);

        using (var s = PrefsStore.Open(_folder.Path))
        {
            Assert.False(s.IsPersistent);
            Assert.Null(s.MovedAsidePath);
            Assert.Equal($"Progress will not be saved: {DbPath} was saved by a newer version of Tarvok.", s.Problem);
            // The 3 comes from the newer file itself. The 5 set next lives in memory, as the
            // unchanged bytes show after closing.
            Assert.Equal(3, s.GetInt("Level"));
            s.SetInt("Level", 5);
            Assert.Equal(5, s.GetInt("Level"));
        }
        // Going back a version and forward again finds the progress as it was.
        Assert.Equal(original, File.ReadAllBytes(DbPath));
        Assert.Single(Log.Recent, l => l.Contains("newer version"));
    }

    [Fact]
    public void DamagedTwice_EachOldFileKeepsItsOwnName()
    {
        File.WriteAllText(DbPath, "first");
        string firstAside;
        // The store is closed at the end of this statement, so the next line can overwrite the
        // fresh database with a second damaged file.
        using (var s = PrefsStore.Open(_folder.Path)) firstAside = s.MovedAsidePath!;
        File.WriteAllText(DbPath, "second");
        using var again = PrefsStore.Open(_folder.Path);

        // The two moves may come within moments of each other, so the names must differ even then,
        // or the second file would replace the first.
        Assert.NotEqual(firstAside, again.MovedAsidePath);
        Assert.Equal("first", File.ReadAllText(firstAside));
        Assert.Equal("second", File.ReadAllText(again.MovedAsidePath!));
    }

    [Fact]
    public void DamagedFile_TakesItsWriteAheadLogAlong()
    {
        File.WriteAllText(DbPath, "not a database");
        File.WriteAllText(DbPath + "-wal", "its log");
        File.WriteAllText(DbPath + "-shm", "its index");

        using var s = PrefsStore.Open(_folder.Path);
        // SQLite looks for a log by the database's name plus "-wal". Left behind, the old log
        // would sit beside the new database as if it belonged to it.
        Assert.Equal("its log", File.ReadAllText(s.MovedAsidePath + "-wal"));
        s.SetInt("Level", 2);
        Assert.Equal(2, s.GetInt("Level"));
    }

    [Fact]
    public void EmptyFile_IsTakenAsANewStore()
    {
        // SQLite takes a file of zero bytes as a new, empty database, so there is nothing to keep
        // and nothing to report.
        File.WriteAllBytes(DbPath, []);
        using (var s = PrefsStore.Open(_folder.Path))
        {
            Assert.Null(s.MovedAsidePath);
            Assert.True(s.IsPersistent);
            s.SetInt("Level", 4);
        }
        using var again = PrefsStore.Open(_folder.Path);
        Assert.Equal(4, again.GetInt("Level"));
        Assert.Empty(Log.Recent);
    }

    [Fact]
    public void RowsOfAShapeNeverWritten_AreSkipped_TheRestLoads()
    {
        using (var s = PrefsStore.Open(_folder.Path)) s.SetInt("Score", 40);
        // The value column has no declared type, so SQLite stores all of these as given. Each
        // breaks one rule: text under 'int', a number above int.MaxValue (2147483647), a kind the
        // store does not know, and a blob under 'string'.
        Sql(DbPath, "INSERT INTO prefs VALUES ('Level', 'int', 'three'), ('Big', 'int', 5000000000), " +
            "('Odd', 'bool', 1), ('Name', 'string', x'00ff')");

        using var again = PrefsStore.Open(_folder.Path);
        Assert.Null(again.MovedAsidePath);
        Assert.Equal(40, again.GetInt("Score"));
        // A skipped row reads as if the key were absent, so the caller's default comes back.
        // Score, a good row in the same table, still loads.
        Assert.Equal(-1, again.GetInt("Level", -1));
        Assert.Equal(-1, again.GetInt("Big", -1));
        Assert.Equal(-1, again.GetInt("Odd", -1));
        Assert.Equal("dflt", again.GetString("Name", "dflt"));
    }
}
