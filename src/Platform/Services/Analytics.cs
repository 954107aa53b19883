using System.Text.Json;

namespace Tarvok.Platform.Services;

public enum AnalyticsResult { Ok, NotInitialized, AnalyticsDisabled, TooManyItems, SizeLimitReached, TooManyRequests, InvalidData, UnsupportedPlatform }

/// <summary>
/// The engine's analytics stand-in: custom events are appended as JSON lines to a file in the
/// data folder (kept in memory when there is none). The file is bounded: at <see cref="MaxBytes"/>
/// it becomes "analytics.1.jsonl" (replacing the one before) and a new one starts.
/// </summary>
public sealed class EngineAnalytics
{
    public const string FileName = "analytics.jsonl";
    public const string OlderFileName = "analytics.1.jsonl";
    public const long MaxBytes = 1 << 20;
    /// <summary>Records kept in <see cref="Lines"/>: the newest.</summary>
    public const int MaxLines = 1000;

    private readonly string? _path;
    private readonly long _maxBytes;
    private readonly List<string> _lines = new();

    public EngineAnalytics(string? dataDirectory, long maxBytes = MaxBytes)
    {
        if (dataDirectory is not null) _path = Path.Combine(dataDirectory, FileName);
        _maxBytes = maxBytes;
    }

    public IReadOnlyList<string> Lines => _lines;

    /// <summary>The event-reporting call; its result is the same as the core call's.</summary>
    public AnalyticsResult ReportEvent(string name, IReadOnlyDictionary<string, object> parameters) => Write("report", name, parameters);

    /// <summary>The core custom-event call.</summary>
    public AnalyticsResult CustomEvent(string name, IReadOnlyDictionary<string, object> parameters) => Write("custom", name, parameters);

    private AnalyticsResult Write(string channel, string name, IReadOnlyDictionary<string, object> parameters)
    {
        if (string.IsNullOrEmpty(name)) return AnalyticsResult.InvalidData;
        return Append(channel, name, parameters);
    }

    /// <summary>Appends one record of another service (the mobile analytics) to the same file.</summary>
    internal AnalyticsResult Append(string channel, string name, object parameters)
    {
        var line = JsonSerializer.Serialize(new { time = DateTime.UtcNow.ToString("o"), channel, name, parameters });
        if (_lines.Count >= MaxLines) _lines.RemoveAt(0);
        _lines.Add(line);
        if (_path is null) return AnalyticsResult.Ok;
        try
        {
            MakeRoom(_path, line.Length + 1);
            File.AppendAllText(_path, line + "\n");
            return AnalyticsResult.Ok;
        }
        catch (IOException)
        {
            return AnalyticsResult.SizeLimitReached;
        }
        catch (UnauthorizedAccessException)
        {
            return AnalyticsResult.AnalyticsDisabled;
        }
    }

    // A record that would take the file past its bound starts a new one; the full one is kept once.
    private void MakeRoom(string path, int adding)
    {
        var info = new FileInfo(path);
        if (!info.Exists || info.Length + adding <= _maxBytes) return;
        File.Move(path, Path.Combine(Path.GetDirectoryName(path)!, OlderFileName), overwrite: true);
    }
}
