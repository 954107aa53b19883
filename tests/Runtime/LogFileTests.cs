using Tarvok.Desktop;
using Tarvok.Platform.Runtime;
using Tarvok.Tests.Storage;

namespace Tarvok.Tests.Runtime;

/// <summary>The log on disk: what reaches it, what stays off the console, and how big it may grow.</summary>
public class LogFileTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly StringWriter _console = new();
    private readonly bool _alwaysPrint = Log.AlwaysPrint;

    public LogFileTests()
    {
        Log.ResetForRun();
        Log.SetOutput(_console);
        Log.AlwaysPrint = false;
    }

    public void Dispose()
    {
        Log.File?.Dispose();
        Log.File = null;
        Log.SetOutput(Console.Error);
        Log.AlwaysPrint = _alwaysPrint;
        Log.ResetForRun();
        _dir.Dispose();
    }

    private string Read(string name = LogFile.FileName) => File.ReadAllText(_dir.File(name));

    // Developers' lines go to the file only, unless the developer asked for them on the console.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Details_ReachTheFile_AndTheConsoleOnlyWithAlwaysPrint(bool alwaysPrint)
    {
        Log.AlwaysPrint = alwaysPrint;
        Log.File = LogFile.Open(_dir.Path);
        Log.Detail("navigation: baked 'Level 1'");
        Log.Platform("no audio device: the game runs silent");
        Log.Enabled = false;
        Log.Info("a game line while the game keeps its log off");

        var file = Read();
        Assert.Contains("[tarvok] navigation: baked 'Level 1'", file);
        Assert.Contains("[tarvok] no audio device", file);
        Assert.Equal(alwaysPrint, file.Contains("a game line"));
        var console = _console.ToString();
        Assert.Equal(alwaysPrint, console.Contains("navigation: baked"));
        Assert.Contains("no audio device", console);
        // Each line starts with the time it was written.
        Assert.All(file.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z ", l));
    }

    // Each run starts a fresh file; the last runs' are kept, the oldest dropped.
    [Fact]
    public void EachRun_StartsAFreshFile_KeepingTheLastThreeRuns()
    {
        for (var run = 1; run <= 5; run++)
        {
            using var file = LogFile.Open(_dir.Path)!;
            file.WriteLine($"run {run}");
        }
        Assert.Contains("run 5", Read());
        Assert.Contains("run 4", Read(LogFile.OlderName(1)));
        Assert.Contains("run 2", Read(LogFile.OlderName(3)));
        Assert.False(File.Exists(_dir.File(LogFile.OlderName(4))));
        Assert.Equal(4, Directory.GetFiles(_dir.Path).Length);
    }

    // A run that logs without end (a fault in a loop) still leaves the folder bounded.
    [Fact]
    public void ALongRun_RotatesAtTheLimit_AndTheFolderStaysBounded()
    {
        const long max = 4096;
        using (var file = LogFile.Open(_dir.Path, maxBytes: max, keepOld: 2)!)
        {
            var line = new string('x', Log.MaxLineLength);
            for (var i = 0; i < 200; i++) file.WriteLine($"{i} {line}");
            file.WriteLine("the last line");
        }
        var total = Directory.GetFiles(_dir.Path).Sum(f => new FileInfo(f).Length);
        Assert.True(total <= 3 * (max + 2 * Log.MaxLineLength), $"{total} bytes in the log folder");
        Assert.Contains("the last line", Read());
        Assert.Equal(3, Directory.GetFiles(_dir.Path).Length);
    }

    // A line longer than the log allows, or of wide characters, is written whole up to its cut.
    [Fact]
    public void WideCharacters_AreWrittenAsUtf8()
    {
        using (var file = LogFile.Open(_dir.Path)!)
            file.WriteLine(Log.Clean(string.Concat(Enumerable.Repeat("球", 3000))));
        var text = Read();
        Assert.Contains(new string('球', 900), text);
        Assert.Contains("more characters", text);
    }

    [PermissionsFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void AFolderThatCannotBeWritten_GivesNoFile_AndSaysSoOnce()
    {
        var blocked = _dir.File("blocked");
        Directory.CreateDirectory(blocked);
        File.SetUnixFileMode(blocked, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        var err = new StringWriter();
        var before = Console.Error;
        Console.SetError(err);
        try
        {
            Assert.Null(LogFile.Open(blocked));
        }
        finally
        {
            Console.SetError(before);
        }
        Assert.Single(err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    // A crash leaves its whole trace in the file and one line on the console that says where.
    [Fact]
    public void Crash_WritesTheTraceToTheFile_AndTellsTheConsoleWhere()
    {
        Log.File = LogFile.Open(_dir.Path);
        Exception thrown;
        try { throw new InvalidOperationException("the arena fell apart"); }
        catch (InvalidOperationException e) { thrown = e; }

        Program.ReportCrash(thrown);

        var file = Read();
        Assert.Contains("System.InvalidOperationException: the arena fell apart", file);
        Assert.Contains(nameof(Crash_WritesTheTraceToTheFile_AndTellsTheConsoleWhere), file);
        var console = _console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var only = Assert.Single(console);
        Assert.Contains("InvalidOperationException: the arena fell apart", only);
        Assert.Contains(GameHost.ShortPath(_dir.File(LogFile.FileName)), only);
    }
}
