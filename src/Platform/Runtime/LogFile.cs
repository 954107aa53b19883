using System.Globalization;
using System.Text;

namespace Tarvok.Platform.Runtime;

/// <summary>
/// The log on disk: "tarvok.log" in its folder, a fresh one each run. The last runs' files are
/// kept beside it ("tarvok.1.log" the newest) and a file that reaches <see cref="MaxBytes"/> is
/// rotated the same way, so the folder never holds more than <c>(KeepOld + 1) × MaxBytes</c>.
/// Every line is flushed as it is written: a crash keeps what came before it. A write that fails
/// (a full disk, a folder taken away) ends the file's part in the run, with one note on stderr.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string FileName = "tarvok.log";
    public const long DefaultMaxBytes = 1 << 20;
    public const int DefaultKeepOld = 3;

    private readonly Lock _gate = new();
    private readonly long _maxBytes;
    private readonly int _keepOld;
    private FileStream? _stream;
    private long _written;
    private readonly byte[] _buffer = new byte[4 * Log.MaxLineLength + 64];

    public string Path { get; }
    public long MaxBytes => _maxBytes;

    private LogFile(string path, FileStream stream, long maxBytes, int keepOld)
    {
        Path = path;
        _stream = stream;
        _maxBytes = maxBytes;
        _keepOld = keepOld;
    }

    /// <summary>Starts this run's file in <paramref name="folder"/>; null (with the reason on stderr) when it cannot be written.</summary>
    public static LogFile? Open(string folder, long maxBytes = DefaultMaxBytes, int keepOld = DefaultKeepOld)
    {
        var path = System.IO.Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            Rotate(path, keepOld);
            return new LogFile(path, Create(path), maxBytes, keepOld);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Console.Error.WriteLine($"[tarvok] no log file in {folder}: {e.Message}");
            return null;
        }
    }

    /// <summary>The name of the <paramref name="n"/>th older file (1 is the last run's).</summary>
    public static string OlderName(int n) => string.Create(CultureInfo.InvariantCulture, $"tarvok.{n}.log");

    private static FileStream Create(string path) =>
        new(path, FileMode.Create, FileAccess.Write, FileShare.Read | FileShare.Delete, bufferSize: 1);

    // tarvok.log becomes tarvok.1.log, which becomes tarvok.2.log, ...; the oldest goes.
    private static void Rotate(string path, int keepOld)
    {
        var dir = System.IO.Path.GetDirectoryName(path)!;
        if (!File.Exists(path)) return;
        if (keepOld <= 0)
        {
            File.Delete(path);
            return;
        }
        var oldest = System.IO.Path.Combine(dir, OlderName(keepOld));
        if (File.Exists(oldest)) File.Delete(oldest);
        for (var n = keepOld - 1; n >= 1; n--)
        {
            var from = System.IO.Path.Combine(dir, OlderName(n));
            if (File.Exists(from)) File.Move(from, System.IO.Path.Combine(dir, OlderName(n + 1)));
        }
        File.Move(path, System.IO.Path.Combine(dir, OlderName(1)));
    }

    /// <summary>Appends one line (already cleaned by the log) with the time it was written.</summary>
    public void WriteLine(string line)
    {
        lock (_gate)
        {
            if (_stream is null) return;
            try
            {
                if (_written >= _maxBytes)
                {
                    _stream.Dispose();
                    _stream = null;
                    Rotate(Path, _keepOld);
                    _stream = Create(Path);
                    _written = 0;
                }
                var n = Encode(line);
                _stream.Write(_buffer, 0, n);
                _stream.Flush();
                _written += n;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                _stream?.Dispose();
                _stream = null;
                Console.Error.WriteLine($"[tarvok] the log file {Path} stopped: {e.Message}");
            }
        }
    }

    // "2027-01-01T00:00:00.000Z line\n" into the buffer, without a string per line.
    private int Encode(string line)
    {
        var now = DateTime.UtcNow;
        Span<char> stamp = stackalloc char[32];
        now.TryFormat(stamp, out var len, "yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture);
        var n = Encoding.UTF8.GetBytes(stamp[..len], _buffer);
        _buffer[n++] = (byte)' ';
        // A cleaned line is at most MaxLineLength characters plus its cut note: it fits.
        var room = _buffer.Length - n - 1;
        var chars = line.AsSpan();
        if (Encoding.UTF8.GetMaxByteCount(chars.Length) > room) chars = chars[..Math.Min(chars.Length, room / 4)];
        n += Encoding.UTF8.GetBytes(chars, _buffer.AsSpan(n));
        _buffer[n++] = (byte)'\n';
        return n;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _stream?.Dispose();
            _stream = null;
        }
    }
}
