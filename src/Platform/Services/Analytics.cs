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
            var record = System.Text.Encoding.UTF8.GetBytes(line + "\n");
            MakeRoom(_path, record.Length);
            AppendWhole(_path, record);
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

    /// <summary>Opens the file for appending; tests put a disk that fills up in its place.</summary>
    internal Func<string, Stream> OpenFile { get; set; } =
        path => new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, 1);

    private bool _tailChecked;

    /// <summary>
    /// Appends the record whole or not at all: a write that fails part-way (a full disk) is cut
    /// off again, so the next record never ends up glued to half of this one. The first append of
    /// a run also cuts off a half record an earlier run left at the end (a crash or power cut).
    /// </summary>
    private void AppendWhole(string path, byte[] record)
    {
        using var file = OpenFile(path);
        var end = file.Seek(0, SeekOrigin.End);
        if (!_tailChecked)
        {
            _tailChecked = true;
            end = WholeRecordsEnd(file, end);
        }
        try
        {
            file.Write(record);
            file.Flush();
        }
        catch (IOException)
        {
            try { file.SetLength(end); }
            catch (IOException) { /* the next run's first append cuts it off */ }
            throw;
        }
    }

    // Where the last whole record ends: after the last line break (the start when there is none).
    private static long WholeRecordsEnd(Stream file, long end)
    {
        if (end == 0) return 0;
        var buffer = new byte[4096];
        for (var pos = end; pos > 0;)
        {
            var n = (int)Math.Min(buffer.Length, pos);
            pos -= n;
            file.Seek(pos, SeekOrigin.Begin);
            file.ReadExactly(buffer, 0, n);
            var i = Array.LastIndexOf(buffer, (byte)'\n', n - 1);
            if (i < 0) continue;
            var whole = pos + i + 1;
            if (whole != end) file.SetLength(whole);
            file.Seek(whole, SeekOrigin.Begin);
            return whole;
        }
        file.SetLength(0);
        file.Seek(0, SeekOrigin.Begin);
        return 0;
    }

    // A record that would take the file past its bound starts a new one; the full one is kept once.
    private void MakeRoom(string path, int adding)
    {
        var info = new FileInfo(path);
        if (!info.Exists || info.Length + adding <= _maxBytes) return;
        File.Move(path, Path.Combine(Path.GetDirectoryName(path)!, OlderFileName), overwrite: true);
    }
}
