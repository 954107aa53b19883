/*
 * Tests the mobile analytics service and the engine analytics file it writes its start record to.
 * The first tests go through an app: the dependency check, whose continuation needs a frame, and
 * the settings calls. The later ones use `EngineAnalytics` directly on a temporary folder and read
 * the file back line by line as JSON, to show that it stays bounded and holds whole records after
 * a full disk or an interrupted run. `FillingDisk` stands in for the disk through the `OpenFile`
 * hook.
 */
using System.Text.Json;
using Tarvok.Platform.Runtime;
using Tarvok.Platform.Services;
using Tarvok.Tests.Storage;

namespace Tarvok.Tests.Services;

public class MobileAnalyticsTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData(DependencyStatus.Available)]
    [InlineData(DependencyStatus.UnavailableMissing)]
    [InlineData(DependencyStatus.UnavailableOther)]
    public async Task DependencyCheck_AnswersOnABackgroundThread_AndItsContinuationRunsInAFrame(DependencyStatus answer)
    {
        // The check lasts 200 ms, which leaves time to see below that the task is not finished
        // when the call returns.
        using var app = TestRun.NewApp(options: new AppOptions
        {
            MobileAnalyticsSettings = new MobileAnalyticsSettings { DependencyAnswer = answer, CheckDuration = TimeSpan.FromMilliseconds(200) },
        });
        DependencyStatus? seen = null;

        var check = app.MobileAnalytics.CheckAndFixDependenciesAsync();
        Assert.False(check.IsCompleted); // it answers later, not inside the call
        var posted = check.ContinueOnMainThread(t => seen = t.Result);
        // Waits only until the continuation is in the main-thread queue; it takes the frame below
        // to run it.
        await posted;

        Assert.Null(seen);
        app.Frame(TestRun.Frame);
        Assert.Equal(answer, seen);
    }

    [Fact]
    public void DependencyCheck_ThatCannotStart_Throws()
    {
        using var app = TestRun.NewApp(options: new AppOptions
        {
            MobileAnalyticsSettings = new MobileAnalyticsSettings { CheckThrows = new InvalidOperationException("no platform") },
        });
        // It throws in the call, not in the task: starting the check is what fails.
        Assert.Throws<InvalidOperationException>(() => { _ = app.MobileAnalytics.CheckAndFixDependenciesAsync(); });
    }

    [Fact]
    public void Start_AppendsOneRecordToTheEngineAnalyticsFile_BesideItsEvents()
    {
        using var app = TestRun.NewApp(options: new AppOptions { DataDirectory = _folder.Path });
        // Goes through the engine's own analytics, which shares the file; the "channel" field
        // tells the two sources apart.
        app.Analytics.CustomEvent("level_start", new Dictionary<string, object> { ["level_index"] = 1 });
        var mobile = app.MobileAnalytics;
        Assert.Equal(TimeSpan.FromMinutes(30), mobile.SessionTimeout);

        mobile.SetCollectionEnabled(true);
        mobile.SetSessionTimeout(new TimeSpan(0, 30, 0));
        mobile.Crashes.ReportUncaughtExceptionsAsFatal = true;
        // Switching collection on a second time must not add another start record; the list below
        // holds just one.
        mobile.SetCollectionEnabled(true);

        var names = File.ReadAllLines(_folder.File("analytics.jsonl"))
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Select(e => (e.GetProperty("channel").GetString()!, e.GetProperty("name").GetString()!))
            .ToList();
        Assert.Equal(new[] { ("custom", "level_start"), ("mobile", "analytics_start") }, names);
        Assert.True(mobile.CollectionEnabled);
        Assert.True(mobile.Crashes.ReportUncaughtExceptionsAsFatal);

        mobile.ResetData();
        Assert.Equal(1, mobile.Resets);
        // A negative timeout is refused with an exception, not clamped to zero.
        Assert.Throws<ArgumentOutOfRangeException>(() => mobile.SetSessionTimeout(TimeSpan.FromSeconds(-1)));
    }

    // Events for ever (a long life of the game) keep at most two files' worth, each of whole records.
    [Fact]
    public void Events_WithoutEnd_KeepTheFileBounded_AndEveryLineWhole()
    {
        // Small on purpose: 2000 records, each holding the 11 letters of "level_start", come to
        // over 22,000 bytes, so the file has to roll over many times.
        const long max = 2000;
        var analytics = new EngineAnalytics(_folder.Path, maxBytes: max);
        for (var i = 0; i < 2000; i++)
            Assert.Equal(AnalyticsResult.Ok, analytics.CustomEvent("level_start", new Dictionary<string, object> { ["level_index"] = i }));

        var current = new FileInfo(_folder.File(EngineAnalytics.FileName));
        var older = new FileInfo(_folder.File(EngineAnalytics.OlderFileName));
        Assert.InRange(current.Length, 1, max);
        // The older file is at least half full, 1000 bytes here, so a rollover does not happen far
        // too early. With exactly two files in the folder, anything older has been dropped.
        Assert.InRange(older.Length, max / 2, max);
        Assert.Equal(2, Directory.GetFiles(_folder.Path).Length);
        var last = File.ReadAllLines(current.FullName).Select(l => JsonDocument.Parse(l).RootElement).Last();
        // The newest event, index 1999, must be in the current file and not lost in a rollover.
        Assert.Equal(1999, last.GetProperty("parameters").GetProperty("level_index").GetInt32());
        // The lines kept in memory have a limit of their own, apart from the size of the file.
        Assert.Equal(EngineAnalytics.MaxLines, analytics.Lines.Count);
    }

    // A disk that fills up part-way through a record: the half record is cut off again, so the
    // file holds whole records only and the next one starts on its own line.
    [Fact]
    public void DiskFullMidRecord_LeavesWholeRecordsOnly_AndTheNextRecordOnItsOwnLine()
    {
        var analytics = new EngineAnalytics(_folder.Path);
        var room = 0L;
        // The lambda reads `room` at each opening, and the stream then counts down its own copy.
        // Changing `room` below therefore affects the next file opened, not one already open.
        analytics.OpenFile = path => new FillingDisk(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite), room);
        room = long.MaxValue;
        Assert.Equal(AnalyticsResult.Ok, analytics.CustomEvent("one", new Dictionary<string, object>()));
        // Twenty bytes hold the start of a record but not all of it. The event must answer
        // SizeLimitReached, not throw, and leave no trace of "two" in the file.
        room = 20;
        Assert.Equal(AnalyticsResult.SizeLimitReached, analytics.CustomEvent("two", new Dictionary<string, object>()));
        room = long.MaxValue;
        Assert.Equal(AnalyticsResult.Ok, analytics.CustomEvent("three", new Dictionary<string, object>()));

        var names = File.ReadAllLines(_folder.File(EngineAnalytics.FileName)).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString());
        Assert.Equal(new[] { "one", "three" }, names);
    }

    // A crash or power cut left half a record at the end: the next run starts on a line of its own.
    [Theory]
    [InlineData("{\"time\":\"x\",\"name\":\"one\"}\n{\"time\":\"x\",\"na")]
    [InlineData("{\"time\":\"x\",\"na")]
    public void HalfARecordLeftByAnEarlierRun_IsCutOff(string left)
    {
        File.WriteAllText(_folder.File(EngineAnalytics.FileName), left);
        var analytics = new EngineAnalytics(_folder.Path);

        analytics.CustomEvent("two", new Dictionary<string, object>());

        var lines = File.ReadAllLines(_folder.File(EngineAnalytics.FileName));
        Assert.All(lines, l => JsonDocument.Parse(l));
        Assert.Equal("two", JsonDocument.Parse(lines[^1]).RootElement.GetProperty("name").GetString());
        // Each line end in the leftover marks one whole record that is kept, and the new record
        // adds one: 1 + 1 = 2 lines for the first text, 0 + 1 = 1 for the second.
        Assert.Equal(left.Count(c => c == '\n') + 1, lines.Length);
    }

    // Takes <room> bytes, then fails as a full disk does, with what fitted already written.
    private sealed class FillingDisk(FileStream inner, long room) : Stream
    {
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        /// <summary>
        /// Writes what fits, then throws: with room for 20, a 60-byte buffer puts 20 bytes in the
        /// file, leaves no room and fails. A buffer that just fits does not throw.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // The minimum never exceeds buffer.Length, so the cast holds even when room is
            // long.MaxValue.
            var fits = (int)Math.Min(buffer.Length, room);
            inner.Write(buffer[..fits]);
            room -= fits;
            if (fits < buffer.Length)
            {
                // Pushes the partial bytes out to the file before failing, so there really is half
                // a record to cut off.
                inner.Flush();
                throw new IOException("No space left on device");
            }
        }

        /// <summary>
        /// Reading, seeking and SetLength go straight to the inner file and use up no room, so half
        /// a record can be cut off even when the disk is full.
        /// </summary>
        public override bool CanRead => true;
        public override bool CanSeek => true;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => inner.Position = value; }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);
        public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);
        public override void SetLength(long value) => inner.SetLength(value);

        protected override void Dispose(bool disposing)
        {
            // Closes the real file together with the wrapper, so that it can be opened again for
            // the next event.
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
