using System.Text.Json;

namespace Tarvok.Platform.Services;

public enum AnalyticsResult { Ok, NotInitialized, AnalyticsDisabled, TooManyItems, SizeLimitReached, TooManyRequests, InvalidData, UnsupportedPlatform }

/// <summary>
/// The engine's analytics stand-in: custom events are appended as JSON lines to a file in the
/// data folder (kept in memory when there is none).
/// </summary>
public sealed class EngineAnalytics
{
    private readonly string? _path;
    private readonly List<string> _lines = new();

    public EngineAnalytics(string? dataDirectory)
    {
        if (dataDirectory is not null) _path = Path.Combine(dataDirectory, "analytics.jsonl");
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
        _lines.Add(line);
        if (_path is null) return AnalyticsResult.Ok;
        try
        {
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
}
