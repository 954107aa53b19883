using System.Text.Json;

namespace Tarvok.Platform.Storage;

/// <summary>How reading a settings file went.</summary>
public enum SettingsRead { Read, Missing, Unreadable, Damaged }

/// <summary>What reading a settings file gave: the record when it was read whole, else why not, in plain words.</summary>
public readonly record struct SettingsReadResult<T>(SettingsRead Outcome, T? Value, string? Problem) where T : class;

/// <summary>
/// One small JSON settings file read whole into the record <typeparamref name="T"/>, and written
/// back atomically: into a temporary file beside it, then moved over it, so a crash leaves the old
/// file or the new one, never half of one. Reading never throws. A file that cannot be read is
/// <see cref="SettingsRead.Unreadable"/>; one larger than <paramref name="maxBytes"/> (not read into
/// memory), one that is not JSON of the record, or one <paramref name="check"/> refuses is
/// <see cref="SettingsRead.Damaged"/>; either way the result says why.
/// </summary>
/// <param name="check">Why a read record cannot be used, or null when it can.</param>
public sealed class SettingsFile<T>(string path, JsonSerializerOptions json, Func<T, string?>? check = null, int maxBytes = 64 * 1024)
    where T : class
{
    public string Path { get; } = path;

    public SettingsReadResult<T> Read()
    {
        string text;
        try
        {
            if (!File.Exists(Path)) return new(SettingsRead.Missing, null, null);
            using var file = new FileStream(Path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (file.Length > maxBytes) return new(SettingsRead.Damaged, null, $"{file.Length} bytes, far too large for it");
            using var reader = new StreamReader(file);
            text = reader.ReadToEnd();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return new(SettingsRead.Unreadable, null, e.Message);
        }
        T? value;
        try
        {
            value = JsonSerializer.Deserialize<T>(text, json);
        }
        catch (JsonException e)
        {
            return new(SettingsRead.Damaged, null, e.Message);
        }
        if (value is null) return new(SettingsRead.Damaged, null, "it holds nothing");
        if (check?.Invoke(value) is { } why) return new(SettingsRead.Damaged, null, why);
        return new(SettingsRead.Read, value, null);
    }

    /// <summary>Writes <paramref name="value"/> whole; null when it is written, else why not.</summary>
    /// <param name="makeFolder">Make the file's folder first when it is missing.</param>
    public string? Write(T value, bool makeFolder = false)
    {
        var temp = Path + ".tmp";
        try
        {
            if (makeFolder && System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path)) is { Length: > 0 } folder)
                Directory.CreateDirectory(folder);
            File.WriteAllText(temp, JsonSerializer.Serialize(value, json));
            File.Move(temp, Path, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return e.Message;
        }
    }
}
