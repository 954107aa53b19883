using System.Text.Json;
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
        using var app = TestRun.NewApp(options: new AppOptions
        {
            MobileAnalyticsSettings = new MobileAnalyticsSettings { DependencyAnswer = answer, CheckDuration = TimeSpan.FromMilliseconds(200) },
        });
        DependencyStatus? seen = null;

        var check = app.MobileAnalytics.CheckAndFixDependenciesAsync();
        Assert.False(check.IsCompleted); // it answers later, not inside the call
        var posted = check.ContinueOnMainThread(t => seen = t.Result);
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
        app.Analytics.CustomEvent("level_start", new Dictionary<string, object> { ["level_index"] = 1 });
        var mobile = app.MobileAnalytics;
        Assert.Equal(TimeSpan.FromMinutes(30), mobile.SessionTimeout);

        mobile.SetCollectionEnabled(true);
        mobile.SetSessionTimeout(new TimeSpan(0, 30, 0));
        mobile.Crashes.ReportUncaughtExceptionsAsFatal = true;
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
        Assert.Throws<ArgumentOutOfRangeException>(() => mobile.SetSessionTimeout(TimeSpan.FromSeconds(-1)));
    }

    // Events for ever (a long life of the game) keep at most two files' worth, each of whole records.
    [Fact]
    public void Events_WithoutEnd_KeepTheFileBounded_AndEveryLineWhole()
    {
        const long max = 2000;
        var analytics = new EngineAnalytics(_folder.Path, maxBytes: max);
        for (var i = 0; i < 2000; i++)
            Assert.Equal(AnalyticsResult.Ok, analytics.CustomEvent("level_start", new Dictionary<string, object> { ["level_index"] = i }));

        var current = new FileInfo(_folder.File(EngineAnalytics.FileName));
        var older = new FileInfo(_folder.File(EngineAnalytics.OlderFileName));
        Assert.InRange(current.Length, 1, max);
        Assert.InRange(older.Length, max / 2, max);
        Assert.Equal(2, Directory.GetFiles(_folder.Path).Length);
        var last = File.ReadAllLines(current.FullName).Select(l => JsonDocument.Parse(l).RootElement).Last();
        Assert.Equal(1999, last.GetProperty("parameters").GetProperty("level_index").GetInt32());
        Assert.Equal(EngineAnalytics.MaxLines, analytics.Lines.Count);
    }
}
