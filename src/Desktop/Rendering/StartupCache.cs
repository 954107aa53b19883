using System.Buffers.Binary;
using System.Text.RegularExpressions;
using Tarvok.Platform.Runtime;
using Tarvok.Platform.Storage;

namespace Tarvok.Desktop.Rendering;

/// <summary>
/// Generated pictures kept between runs in the user's cache folder, so a start does not paint them
/// again. Each entry is named with its version key; a file that is short, damaged or from another
/// version is ignored and written anew. A folder that cannot be written only costs the time.
/// </summary>
/// <remarks>
/// The cache folder may be one the player named (TARVOK_CACHE_DIR), holding files of their own, so
/// entries live in a subfolder of the game's own, tagged by a CACHEDIR.TAG that names the game, and
/// a prune deletes only files there that carry the game's naming and header.
/// </remarks>
internal sealed partial class StartupCache
{
    private const uint Magic = 0x434B5654; // "TVKC"

    /// <summary>The game's subfolder inside the cache folder.</summary>
    public const string SubfolderName = "tarvok-startup";

    /// <summary>The tag that marks the subfolder as the game's (the cache-directory tagging convention, which backups skip).</summary>
    public const string TagFileName = "CACHEDIR.TAG";
    private const string TagText =
        "Signature: 8a477f597d28d172789f06886806bc55\n# Tarvok start-up cache: pictures the game paints again when they are gone.\n";

    /// <summary>Where the entries are kept, or null when there is no cache folder (no home folder).</summary>
    public string? Folder { get; }

    // The platform's cache folder, named for the game, where earlier builds kept their entries loose.
    private readonly string? _oldLayoutRoot;

    /// <param name="root">The cache folder; the entries go in a subfolder of the game's own.</param>
    /// <param name="clearsOldLayout">The folder is the platform's, named for the game (not one the player named):
    /// entries earlier builds kept loose in it go too.</param>
    public StartupCache(string? root, bool clearsOldLayout = false)
    {
        Folder = root is null ? null : Path.Combine(root, SubfolderName);
        _oldLayoutRoot = clearsOldLayout ? root : null;
    }

    /// <summary>The cache in the platform's folder (or TARVOK_CACHE_DIR).</summary>
    public static StartupCache Default { get; } = new(DataFolders.ResolveCache(),
        clearsOldLayout: string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(DataFolders.CacheVariable)));

    /// <summary>
    /// The build's own key: every build of the host names its entries afresh, so a change to how a
    /// picture is painted can never meet a picture painted the old way.
    /// </summary>
    public static string BuildKey { get; } = typeof(StartupCache).Assembly.ManifestModule.ModuleVersionId.ToString("N")[..12];

    private string? PathOf(string key) => Folder is null ? null : Path.Combine(Folder, key + "-" + BuildKey + ".bin");

    // An entry's name: a key of lower-case letters, digits and dashes, then a build key.
    [GeneratedRegex("^[a-z0-9][a-z0-9_.-]*-[0-9a-f]{12}\\.bin$")]
    private static partial Regex EntryName();

    // A write interrupted by a crash: an entry's name and the random part of its temporary file.
    [GeneratedRegex("^[a-z0-9][a-z0-9_.-]*-[0-9a-f]{12}\\.bin\\.[a-z0-9]{8}\\.[a-z0-9]{3}\\.tmp$")]
    private static partial Regex TempName();

    /// <summary>The bytes stored under <paramref name="key"/>, or null when there are none or they fail their check.</summary>
    public byte[]? Read(string key)
    {
        if (PathOf(key) is not { } path) return null;
        byte[] file;
        try { file = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        if (file.Length < 16 || BinaryPrimitives.ReadUInt32LittleEndian(file) != Magic) return null;
        var length = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(4));
        if (length < 0 || length != file.Length - 16) return null;
        var payload = file.AsSpan(16, length);
        if (BinaryPrimitives.ReadUInt64LittleEndian(file.AsSpan(8)) != Checksum(payload)) return null;
        return payload.ToArray();
    }

    /// <summary>Stores <paramref name="payload"/> under <paramref name="key"/> whole or not at all.</summary>
    public void Write(string key, ReadOnlySpan<byte> payload)
    {
        var file = new byte[payload.Length + 16];
        BinaryPrimitives.WriteUInt32LittleEndian(file, Magic);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(4), payload.Length);
        BinaryPrimitives.WriteUInt64LittleEndian(file.AsSpan(8), Checksum(payload));
        payload.CopyTo(file.AsSpan(16));
        if (PathOf(key) is not { } path)
        {
            SayOnce($"no cache folder (no home folder; TARVOK_CACHE_DIR names one): pictures are painted at every start");
            return;
        }
        var temp = path + "." + Path.GetRandomFileName() + ".tmp";
        try
        {
            PrepareOnce();
            File.WriteAllBytes(temp, file);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SayOnce($"could not keep pictures in the cache folder {Folder} ({e.Message}): they are painted at every start");
            try { File.Delete(temp); } catch (Exception) { /* nothing left to do */ }
        }
    }

    // Pictures are painted and written on several workers at once: all wait for the folder.
    private readonly Lock _prepareGate = new();
    private bool _prepared;

    private void PrepareOnce()
    {
        lock (_prepareGate)
        {
            if (_prepared) return;
            _prepared = true;
            if (PrepareFolder()) PruneOtherBuilds();
            if (_oldLayoutRoot is not null) PruneOldLayout(_oldLayoutRoot);
        }
    }

    /// <summary>
    /// Earlier builds kept their entries loose in the platform's cache folder. Only files there of
    /// the game's naming whose header is whole (its mark, and a length that is the file's) go.
    /// </summary>
    private static void PruneOldLayout(string root)
    {
        foreach (var file in Directory.EnumerateFiles(root))
        {
            if (!EntryName().IsMatch(Path.GetFileName(file)) || !HasOurHeader(file, wholeFile: true)) continue;
            try { File.Delete(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* next time */ }
        }
    }
    private int _said;

    // A cache that cannot be written fails for every picture; one line says it all.
    private void SayOnce(string line)
    {
        if (Interlocked.Exchange(ref _said, 1) == 0) Log.Platform(line);
    }

    /// <summary>
    /// Makes the subfolder and tags it as the game's. Returns whether the tag is there: a folder of
    /// that name the game did not make (one that already held files) is used but never pruned.
    /// </summary>
    private bool PrepareFolder()
    {
        var tag = Path.Combine(Folder!, TagFileName);
        if (!Directory.Exists(Folder) || (!File.Exists(tag) && !Directory.EnumerateFileSystemEntries(Folder!).Any()))
        {
            Directory.CreateDirectory(Folder!);
            File.WriteAllText(tag, TagText);
            return true;
        }
        return IsOurTag(tag);
    }

    private static bool IsOurTag(string tag)
    {
        try
        {
            var info = new FileInfo(tag);
            return info.Exists && info.Length == TagText.Length && File.ReadAllText(tag) == TagText;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>
    /// Entries of other builds are never read again: the first write of a run clears them away,
    /// and crashed writes older than a day. Only files of the game's naming that start with its
    /// header go; anything else in the folder is left alone.
    /// </summary>
    private void PruneOtherBuilds()
    {
        var ownSuffix = "-" + BuildKey + ".bin";
        foreach (var file in Directory.EnumerateFiles(Folder!))
        {
            var name = Path.GetFileName(file);
            var stale = EntryName().IsMatch(name) ? !name.EndsWith(ownSuffix, StringComparison.Ordinal)
                : TempName().IsMatch(name) && File.GetLastWriteTimeUtc(file) < DateTime.UtcNow.AddDays(-1);
            if (!stale || !HasOurHeader(file, wholeFile: false)) continue;
            try { File.Delete(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* another run may hold it; next time */ }
        }
    }

    // The game's mark at the start; with wholeFile, also the payload's length as the header gives it.
    private static bool HasOurHeader(string file, bool wholeFile)
    {
        try
        {
            using var f = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            Span<byte> head = stackalloc byte[16];
            var read = f.ReadAtLeast(head, 16, throwOnEndOfStream: false);
            if (read < 4 || BinaryPrimitives.ReadUInt32LittleEndian(head) != Magic) return false;
            return !wholeFile || (read == 16 && BinaryPrimitives.ReadInt32LittleEndian(head[4..]) == f.Length - 16);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    // FNV-1a, 64 bits: enough to tell a damaged file from a whole one.
    private static ulong Checksum(ReadOnlySpan<byte> data)
    {
        var h = 14695981039346656037UL;
        foreach (var b in data) h = (h ^ b) * 1099511628211UL;
        return h;
    }
}
