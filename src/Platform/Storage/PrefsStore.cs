
namespace Tarvok.Platform.Storage;

/// <summary>
/// The saved settings: integers, floats and strings by case-sensitive key. Reads come from
/// memory; every write goes through to the file before the call returns. A key keeps the type it
/// was last written with: reading it as another type answers the reader's default, as a missing
/// key does. Main thread only.
/// </summary>
/// <remarks>
/// Nothing here throws because of the disk. A file that cannot be read is moved aside and the
/// store starts with defaults. A folder or file that cannot be written, a file of a newer format,
/// or a folder another store already writes, leaves the store with the file's latest committed
/// values in memory, <see cref="IsPersistent"/> false and a <see cref="Problem"/> in plain words
/// for the player, said once on the platform log; so does a write that fails later in the run,
/// which also raises <see cref="SavingStopped"/>.
/// </remarks>
public sealed partial class PrefsStore : IDisposable
{
    /// <summary>Name of the settings file inside the data folder.</summary>
    public const string FileName = "prefs.db";

    /// <summary>Held by the one store that writes a data folder; a second one only reads.</summary>
    public const string LockFileName = "prefs.lock";

    private readonly Dictionary<string, PrefValue> _values = new(StringComparer.Ordinal);
    private PrefsDatabase? _db;
    private FileStream? _lock;
    private bool _disposed;

    private PrefsStore() { }

    /// <summary>A store that keeps its values in memory only, on purpose (no <see cref="Problem"/>).</summary>
    public static PrefsStore InMemory() => new();

    /// <summary>True while every write reaches the file.</summary>
    public bool IsPersistent => _db is not null;

    /// <summary>
    /// Why progress is not being saved, for the player ("Progress will not be saved: ..."), or
    /// null when it is (or when the store was made in memory on purpose).
    /// </summary>
    public string? Problem { get; private set; }

    /// <summary>The settings file, or null for a store made in memory.</summary>
    public string? FilePath { get; private set; }

    /// <summary>Where an unreadable settings file found at opening was moved, or null.</summary>
    public string? MovedAsidePath { get; private set; }

    /// <summary>
    /// What the player is told when the saved progress could not be read at opening (a damaged or
    /// foreign file, moved aside), or null: otherwise it would look as if their progress was wiped.
    /// </summary>
    public string? MovedAsideNotice => MovedAsidePath is { } aside
        ? $"Your saved progress could not be read, so the game starts afresh. The old file is kept as {aside}"
        : null;

    /// <summary>The open file, for tests that make the disk misbehave.</summary>
    internal PrefsDatabase? Database => _db;

    public int GetInt(string key, int fallback = 0) =>
        _values.TryGetValue(key, out var v) && v.Kind == PrefKind.Int ? v.Int : fallback;

    public float GetFloat(string key, float fallback = 0f) =>
        _values.TryGetValue(key, out var v) && v.Kind == PrefKind.Float ? v.Float : fallback;

    public string GetString(string key, string fallback = "") =>
        _values.TryGetValue(key, out var v) && v.Kind == PrefKind.String ? v.Text! : fallback;

    public void SetInt(string key, int value) => Set(key, PrefValue.Of(value));
    public void SetFloat(string key, float value) => Set(key, PrefValue.Of(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, PrefValue.Of(value));
    }

    private void Set(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        // Rewriting the value a key already holds would cost a disk sync for nothing.
        if (_values.TryGetValue(key, out var old) && old.SameAs(value)) return;
        _values[key] = value;
        if (_retry is not null) _unsaved.Add(key);
        if (_db is null) return;
        var failure = _db.TryWrite(key, value);
        if (failure is null) return;
        if (!_db.LastFailureLocked)
        {
            LoseFile(failure, _db.LastFailureDetail);
            return;
        }
        // Another program took the file's lock during the run: wait for it as at opening.
        var detail = _db.LastFailureDetail ?? failure;
        _db.Dispose();
        _db = null;
        WaitForFreedFile(FilePath!, detail);
        _unsaved.Add(key);
        SavingStopped?.Invoke(Problem!);
    }

    /// <summary>
    /// Raised once, on the main thread, when saving stops during the run (the file removed, the
    /// disk full), with <see cref="Problem"/>: the host tells the player at that moment.
    /// </summary>
    public event Action<string>? SavingStopped;

    /// <summary>Stops writing to the file for the rest of the run; values stay in memory.</summary>
    private void LoseFile(string problem, string? detail)
    {
        _db?.Dispose();
        _db = null;
        Refuse(problem, detail);
        SavingStopped?.Invoke(Problem!);
    }

    /// <summary>Closes the file (no lock or pooled handle is left behind). Reads still answer from memory.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _retry?.Cancel();
        Interlocked.Exchange(ref _freed, null)?.Db.Dispose();
        _db?.Dispose();
        _db = null;
        _lock?.Dispose();
        _lock = null;
    }
}

internal enum PrefKind : byte { None, Int, Float, String }

/// <summary>One stored value with its type; a small struct so that reads never box.</summary>
internal readonly struct PrefValue
{
    public readonly string? Text;
    private readonly int _bits; // the integer, or the float's bits
    public readonly PrefKind Kind;

    private PrefValue(PrefKind kind, int bits, string? text)
    {
        Kind = kind;
        _bits = bits;
        Text = text;
    }

    public int Int => _bits;
    public float Float => BitConverter.Int32BitsToSingle(_bits);

    public static PrefValue Of(int value) => new(PrefKind.Int, value, null);
    public static PrefValue Of(float value) => new(PrefKind.Float, BitConverter.SingleToInt32Bits(value), null);
    public static PrefValue Of(string value) => new(PrefKind.String, 0, value);

    /// <summary>Same type and same bits (so NaN equals NaN and 0 differs from -0).</summary>
    public bool SameAs(PrefValue other) =>
        Kind == other.Kind && _bits == other._bits && string.Equals(Text, other.Text, StringComparison.Ordinal);
}
