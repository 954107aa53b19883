using Microsoft.Data.Sqlite;
using Tarvok.Platform.Runtime;

namespace Tarvok.Platform.Storage;

internal enum FileVerdict { Ok, Empty, Damaged, Foreign, Newer, Unusable, Locked, HotJournal }

internal readonly record struct Inspection(FileVerdict Kind, string Reason);

/// <summary>The settings file could not be opened for writing (locked, read-only, disk trouble).</summary>
internal sealed class PrefsFileException(string message, Exception? inner = null, bool locked = false) : Exception(message, inner)
{
    /// <summary>Another program holds the file's lock: it may well be free again in a moment.</summary>
    public bool Locked { get; } = locked;
}

/// <summary>
/// The SQLite side of the saved settings: one table of (key, kind, value) rows, marked as ours by
/// the file header's application id and format version.
/// </summary>
/// <remarks>
/// Journal: WAL with synchronous=FULL. Every write is its own transaction, and its commit syncs
/// the log to the disk before the call returns, so a value survives a crash or a power cut as
/// soon as the setter is done. WAL makes that one append and one sync (no rollback journal to
/// create and delete), which keeps the median write well under a millisecond; NORMAL would be
/// faster still but may lose the last writes on a power cut.
/// </remarks>
internal sealed class PrefsDatabase : IDisposable
{
    /// <summary>"TRVK" in the header, so a file of another program is never taken for ours.</summary>
    internal const int ApplicationId = 0x5452564B;
    internal const int FormatVersion = 1;

    /// <summary>Files SQLite keeps beside the database that belong with it when it moves.</summary>
    internal static readonly string[] Companions = ["-wal", "-journal"];

    private static ReadOnlySpan<byte> SqliteHeader => "SQLite format 3\0"u8;

    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;
    private const int SqliteCorrupt = 11;
    private const int SqliteReadOnlyRollback = 8 | (3 << 8);
    private const int SqliteFull = 13;
    private const int SqliteNotADatabase = 26;

    private const string KindInt = "int";
    private const string KindFloat = "float";
    private const string KindString = "string";

    private readonly string _path;
    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _upsert;
    private readonly SqliteParameter _key;
    private readonly SqliteParameter _kind;
    private readonly SqliteParameter _value;

    private PrefsDatabase(string path, SqliteConnection connection)
    {
        _path = path;
        _connection = connection;
        _upsert = connection.CreateCommand();
        _upsert.CommandText =
            "INSERT INTO prefs (key, kind, value) VALUES ($key, $kind, $value) " +
            "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
        _key = _upsert.Parameters.Add("$key", SqliteType.Text);
        _kind = _upsert.Parameters.Add("$kind", SqliteType.Text);
        // No declared type: the value's own type picks INTEGER, REAL or TEXT.
        _value = _upsert.Parameters.Add(new SqliteParameter { ParameterName = "$value" });
        _upsert.Prepare();
    }

    /// <summary>SQLite's own words for the last failed write, for the log (not for the player).</summary>
    public string? LastFailureDetail { get; private set; }

    /// <summary>The last failed write met another program's lock: the file may well be free again soon.</summary>
    public bool LastFailureLocked { get; private set; }

    /// <summary>For tests that need the live connection (to make the disk look full).</summary>
    internal SqliteConnection Connection => _connection;

    private static SqliteConnection Connect(string dataSource, SqliteOpenMode mode) =>
        new(new SqliteConnectionStringBuilder
        {
            DataSource = dataSource,
            Mode = mode,
            // Pooled handles would keep the file open after Dispose; the store opens once a run.
            Pooling = false,
            // Another copy of the game may hold the lock for a moment; a program holding it longer
            // is waited for in the background (see PrefsStore), so a write stalls a frame at most this long.
            DefaultTimeout = 1,
        }.ToString());

    /// <summary>
    /// Looks at an existing file without changing it or its log: a writing connection would fold
    /// the log into a damaged file, or delete it, before we could move both aside.
    /// </summary>
    public static Inspection Inspect(string path)
    {
        try
        {
            var header = new byte[SqliteHeader.Length];
            int read;
            using (var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
                read = f.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
            if (read == 0)
                return new(FileVerdict.Empty, "");
            if (read < header.Length || !header.AsSpan().SequenceEqual(SqliteHeader))
                return new(FileVerdict.Damaged, "not an SQLite database");

            using var c = Connect(path, SqliteOpenMode.ReadOnly);
            c.Open();
            if (IsBusy(c, "SELECT count(*) FROM sqlite_master"))
                return new(FileVerdict.Locked, "database is locked");
            var tables = Scalar<long>(c, "SELECT count(*) FROM sqlite_master");
            var appId = Scalar<long>(c, "PRAGMA application_id");
            var version = Scalar<long>(c, "PRAGMA user_version");
            if (tables == 0 && appId == 0)
                return new(FileVerdict.Empty, "");
            if (appId != ApplicationId)
                return new(FileVerdict.Foreign, "not a Tarvok settings file");
            if (version > FormatVersion)
                return new(FileVerdict.Newer, $"format {version} of a newer version of the game");
            if (!HasOurTable(c))
                return new(FileVerdict.Damaged, "its settings table is missing");
            var check = Scalar<string>(c, "PRAGMA integrity_check(1)");
            if (check != "ok")
                return new(FileVerdict.Damaged, "integrity check failed: " + check);
            return new(FileVerdict.Ok, "");
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteNotADatabase)
        {
            return new(FileVerdict.Damaged, "not an SQLite database");
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt)
        {
            return new(FileVerdict.Damaged, "the database is corrupt");
        }
        catch (SqliteException e) when (e.SqliteExtendedErrorCode is SqliteReadOnlyRollback)
        {
            // A rollback journal left by a writer that crashed: only a writing connection may roll it back.
            return new(FileVerdict.HotJournal, e.Message);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteBusy or SqliteLocked)
        {
            return new(FileVerdict.Locked, e.Message);
        }
        catch (SqliteException e)
        {
            return new(FileVerdict.Unusable, e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new(FileVerdict.Unusable, e.Message);
        }
    }

    /// <summary>
    /// Opens the file for writing (creating it and its table when new) and loads every value. A
    /// file another program holds locked fails at once (<see cref="PrefsFileException.Locked"/>),
    /// rather than after the usual wait.
    /// </summary>
    public static PrefsDatabase OpenOrCreate(string path, Dictionary<string, PrefValue> into)
    {
        var c = Connect(path, SqliteOpenMode.ReadWriteCreate);
        try
        {
            c.Open();
            if (SQLitePCL.raw.sqlite3_db_readonly(c.Handle, "main") == 1)
                throw new PrefsFileException("the file is read-only");
            if (IsBusy(c, "BEGIN IMMEDIATE"))
                throw new PrefsFileException("the file is locked by another program", locked: true);
            SQLitePCL.raw.sqlite3_exec(c.Handle, "ROLLBACK");
            Execute(c, "PRAGMA journal_mode = WAL");
            Execute(c, "PRAGMA synchronous = FULL");
            using (var t = c.BeginTransaction())
            {
                Execute(c, "CREATE TABLE IF NOT EXISTS prefs (key TEXT NOT NULL PRIMARY KEY, kind TEXT NOT NULL, value) WITHOUT ROWID", t);
                if (!KeyIsUnique(c, t)) RebuildTable(c, t);
                Execute(c, $"PRAGMA application_id = {ApplicationId}", t);
                Execute(c, $"PRAGMA user_version = {FormatVersion}", t);
                t.Commit();
            }
            Load(c, into);
            return new PrefsDatabase(path, c);
        }
        catch (SqliteException e)
        {
            c.Dispose();
            throw new PrefsFileException(e.Message, e, locked: e.SqliteErrorCode is SqliteBusy or SqliteLocked);
        }
        catch
        {
            c.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Loads the latest committed values of a file this run may not write (a folder or file that
    /// cannot be written, another copy of the game holding it, a newer format), changing nothing.
    /// Returns false, with <paramref name="into"/> empty, when nothing could be read.
    /// </summary>
    /// <remarks>
    /// A plain read-only connection sees the write-ahead log, so it reads what a crash left
    /// committed there. Where it cannot open (no shared-memory index can be made in a read-only
    /// folder, the log is not a file) the file and its log are read from a copy in the temp
    /// folder. Only when even that fails is the file read as immutable, which skips the log.
    /// </remarks>
    public static bool TryLoadReadOnly(string path, Dictionary<string, PrefValue> into, out string? detail)
    {
        detail = null;
        if (!File.Exists(path)) return true;
        if (TryLoadFrom(path, SqliteOpenMode.ReadOnly, into, ref detail)) return true;
        var copy = Path.Combine(Path.GetTempPath(), "tarvok-read-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(copy);
            var file = Path.Combine(copy, Path.GetFileName(path));
            File.Copy(path, file);
            if (File.Exists(path + "-wal")) File.Copy(path + "-wal", file + "-wal");
            if (TryLoadFrom(file, SqliteOpenMode.ReadWrite, into, ref detail)) return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            detail = e.Message;
        }
        finally
        {
            try
            {
                Directory.Delete(copy, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Left in the temp folder; nothing of the player's depends on it.
            }
        }
        return TryLoadFrom(new Uri(path).AbsoluteUri + "?immutable=1", SqliteOpenMode.ReadOnly, into, ref detail);
    }

    private static bool TryLoadFrom(string dataSource, SqliteOpenMode mode, Dictionary<string, PrefValue> into, ref string? detail)
    {
        into.Clear();
        try
        {
            using var c = Connect(dataSource, mode);
            c.Open();
            // Held by another program: the copy is read at once instead of after the usual wait.
            if (IsBusy(c, "SELECT count(*) FROM sqlite_master"))
            {
                detail = "database is locked";
                return false;
            }
            if (Scalar<long>(c, "PRAGMA application_id") != ApplicationId || !HasOurTable(c)) return true;
            Load(c, into);
            return true;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or UriFormatException)
        {
            into.Clear();
            detail = e.Message;
            return false;
        }
    }

    /// <summary>Writes one value through to the disk; null on success, else what went wrong, for the player.</summary>
    public string? TryWrite(string key, PrefValue value)
    {
        // SQLite writes on happily into a file that was deleted under it; the data would vanish at exit.
        if (!File.Exists(_path))
            return Directory.Exists(Path.GetDirectoryName(_path)) ? $"{_path} was removed." : $"the folder {Path.GetDirectoryName(_path)} was removed.";
        _key.Value = key;
        switch (value.Kind)
        {
            case PrefKind.Int:
                _kind.Value = KindInt;
                _value.Value = value.Int;
                break;
            case PrefKind.Float:
                _kind.Value = KindFloat;
                // SQLite stores NaN as NULL, which Load turns back into NaN.
                _value.Value = float.IsNaN(value.Float) ? DBNull.Value : (double)value.Float;
                break;
            default:
                _kind.Value = KindString;
                _value.Value = value.Text;
                break;
        }
        try
        {
            _upsert.ExecuteNonQuery();
            return null;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteFull)
        {
            return $"the disk holding {Path.GetDirectoryName(_path)} is full.";
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteBusy or SqliteLocked)
        {
            LastFailureDetail = e.Message;
            LastFailureLocked = true;
            return $"{_path} is in use by another program; saving starts once it is free.";
        }
        catch (SqliteException e)
        {
            LastFailureDetail = e.Message;
            return $"{_path} could not be written.";
        }
    }

    public void Dispose()
    {
        try
        {
            _upsert.Dispose();
            _connection.Dispose();
        }
        catch (SqliteException)
        {
            // Closing checkpoints the log; if the disk is gone, there is nothing more to save.
        }
    }

    private static void Load(SqliteConnection c, Dictionary<string, PrefValue> into)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM prefs";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            if (r.IsDBNull(0) || r.IsDBNull(1)) continue;
            var key = r.GetString(0);
            var isNull = r.IsDBNull(2);
            var type = isNull ? null : r.GetFieldType(2);
            // Rows of a shape we never write (edited by hand, say) are skipped, not guessed at.
            switch (r.GetString(1))
            {
                case KindInt when type == typeof(long) && r.GetInt64(2) is >= int.MinValue and <= int.MaxValue:
                    into[key] = PrefValue.Of((int)r.GetInt64(2));
                    break;
                case KindFloat when isNull:
                    into[key] = PrefValue.Of(float.NaN);
                    break;
                case KindFloat when type == typeof(double) || type == typeof(long):
                    into[key] = PrefValue.Of((float)r.GetDouble(2));
                    break;
                case KindString when type == typeof(string):
                    into[key] = PrefValue.Of(r.GetString(2));
                    break;
            }
        }
    }

    /// <summary>
    /// Runs <paramref name="sql"/> once without waiting for a lock: true when another connection
    /// holds one. Other failures are left to the statements that follow, which report them.
    /// </summary>
    private static bool IsBusy(SqliteConnection c, string sql)
    {
        SQLitePCL.raw.sqlite3_busy_timeout(c.Handle, 0);
        var rc = SQLitePCL.raw.sqlite3_exec(c.Handle, sql) & 0xFF;
        return rc is SqliteBusy or SqliteLocked;
    }

    /// <summary>
    /// Rolls back a journal a crashed writer left behind, which read-only connections refuse to
    /// read past. Null when done, else SQLite's words.
    /// </summary>
    public static string? RollBackJournal(string path)
    {
        try
        {
            using var c = Connect(path, SqliteOpenMode.ReadWrite);
            c.Open();
            Scalar<long>(c, "SELECT count(*) FROM sqlite_master");
            return null;
        }
        catch (SqliteException e)
        {
            return e.Message;
        }
    }

    /// <summary>
    /// The log and its index are made with the file's permissions: a read-only file leaves
    /// read-only ones behind, which refuse every writer after the file is made writable again.
    /// Gives them the file's own permissions back when the file itself can be written.
    /// </summary>
    public static void MendCompanions(string path)
    {
        if (!CanOpenForWriting(path)) return;
        foreach (var companion in new[] { path + "-wal", path + "-shm" })
        {
            if (!File.Exists(companion) || CanOpenForWriting(companion)) continue;
            try
            {
                if (OperatingSystem.IsWindows()) File.SetAttributes(companion, File.GetAttributes(companion) & ~FileAttributes.ReadOnly);
                else File.SetUnixFileMode(companion, File.GetUnixFileMode(path));
                Log.Platform($"{companion} was read-only while {path} is not: made it writable again");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Another user's file: the open that follows says what cannot be written.
            }
        }
    }

    private static bool CanOpenForWriting(string path)
    {
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete, 1);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    // Every write is an upsert on the key, which needs the key to be the table's primary key or unique.
    private static bool KeyIsUnique(SqliteConnection c, SqliteTransaction t)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = t;
        cmd.CommandText =
            "SELECT coalesce((SELECT group_concat(name) FROM (SELECT name FROM pragma_table_info('prefs') WHERE pk > 0 ORDER BY pk)), '') = 'key' " +
            "OR EXISTS (SELECT 1 FROM pragma_index_list('prefs') AS i WHERE i.\"unique\" = 1 " +
            "AND (SELECT group_concat(name) FROM pragma_index_info(i.name)) = 'key')";
        return Convert.ToInt64(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) == 1;
    }

    /// <summary>
    /// A settings table that lost its key constraint (rebuilt by hand, say) is made again with it,
    /// keeping each key's last row; rows without a key or kind were never ours and go.
    /// </summary>
    private static void RebuildTable(SqliteConnection c, SqliteTransaction t)
    {
        Execute(c, "CREATE TABLE prefs_rebuilt (key TEXT NOT NULL PRIMARY KEY, kind TEXT NOT NULL, value) WITHOUT ROWID", t);
        Execute(c, "INSERT OR REPLACE INTO prefs_rebuilt (key, kind, value) " +
            "SELECT key, kind, value FROM prefs WHERE key IS NOT NULL AND kind IS NOT NULL ORDER BY rowid", t);
        Execute(c, "DROP TABLE prefs", t);
        Execute(c, "ALTER TABLE prefs_rebuilt RENAME TO prefs", t);
        Log.Platform("the settings table had lost its key constraint: made it again, keeping each key's last value");
    }

    private static bool HasOurTable(SqliteConnection c)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT name FROM pragma_table_info('prefs')";
        using var r = cmd.ExecuteReader();
        var columns = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        while (r.Read()) columns.Add(r.GetString(0));
        return columns.SetEquals(["key", "kind", "value"]);
    }

    private static T Scalar<T>(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return (T)Convert.ChangeType(cmd.ExecuteScalar()!, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
    }

    private static void Execute(SqliteConnection c, string sql, SqliteTransaction? t = null)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = t;
        cmd.ExecuteNonQuery();
    }
}
