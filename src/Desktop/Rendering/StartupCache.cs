using System.Buffers.Binary;
using Tarvok.Platform.Runtime;
using Tarvok.Platform.Storage;

namespace Tarvok.Desktop.Rendering;

/// <summary>
/// Generated pictures kept between runs in the user's cache folder, so a start does not paint them
/// again. Each entry is named with its version key; a file that is short, damaged or from another
/// version is ignored and written anew. A folder that cannot be written only costs the time.
/// </summary>
internal sealed class StartupCache
{
    private const uint Magic = 0x434B5654; // "TVKC"

    public string Folder { get; }

    public StartupCache(string folder) => Folder = folder;

    /// <summary>The cache in the platform's folder (or TARVOK_CACHE_DIR).</summary>
    public static StartupCache Default { get; } = new(DataFolders.ResolveCache());

    /// <summary>
    /// The build's own key: every build of the host names its entries afresh, so a change to how a
    /// picture is painted can never meet a picture painted the old way.
    /// </summary>
    public static string BuildKey { get; } = typeof(StartupCache).Assembly.ManifestModule.ModuleVersionId.ToString("N")[..12];

    private string PathOf(string key) => Path.Combine(Folder, key + "-" + BuildKey + ".bin");

    /// <summary>The bytes stored under <paramref name="key"/>, or null when there are none or they fail their check.</summary>
    public byte[]? Read(string key)
    {
        byte[] file;
        try { file = File.ReadAllBytes(PathOf(key)); }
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
        var path = PathOf(key);
        var temp = path + "." + Path.GetRandomFileName() + ".tmp";
        try
        {
            Directory.CreateDirectory(Folder);
            PruneOtherBuilds();
            File.WriteAllBytes(temp, file);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Platform($"could not keep {key} in the cache folder {Folder}: {e.Message}");
            try { File.Delete(temp); } catch (Exception) { /* nothing left to do */ }
        }
    }

    private int _pruned;

    // Entries of other builds are never read again: the first write of a run clears them away.
    private void PruneOtherBuilds()
    {
        if (Interlocked.Exchange(ref _pruned, 1) != 0) return;
        foreach (var file in Directory.EnumerateFiles(Folder, "*.bin"))
        {
            if (file.EndsWith("-" + BuildKey + ".bin", StringComparison.Ordinal)) continue;
            try { File.Delete(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* another run may hold it; next time */ }
        }
    }

    // FNV-1a, 64 bits: enough to tell a damaged file from a whole one.
    private static ulong Checksum(ReadOnlySpan<byte> data)
    {
        var h = 14695981039346656037UL;
        foreach (var b in data) h = (h ^ b) * 1099511628211UL;
        return h;
    }
}
