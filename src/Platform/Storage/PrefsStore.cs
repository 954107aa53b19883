namespace Tarvok.Platform.Storage;

/// <summary>
/// The saved settings: integers, floats and strings by case-sensitive key. Reads come from
/// memory; every write is durable at once when the store has a file.
/// </summary>
public sealed class PrefsStore : IDisposable
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    private PrefsStore() { }

    /// <summary>A store that keeps its values in memory only.</summary>
    public static PrefsStore InMemory() => new();

    public int GetInt(string key, int fallback = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : fallback;
    public float GetFloat(string key, float fallback = 0f) => _values.TryGetValue(key, out var v) && v is float f ? f : fallback;
    public string GetString(string key, string fallback = "") => _values.TryGetValue(key, out var v) && v is string s ? s : fallback;

    public void SetInt(string key, int value) => _values[key] = value;
    public void SetFloat(string key, float value) => _values[key] = value;
    public void SetString(string key, string value) => _values[key] = value;

    public void Dispose() { }
}
