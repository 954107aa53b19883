namespace Tarvok.Platform.Services;

/// <summary>The dependency check's answer, with the platform's own numbers.</summary>
public enum DependencyStatus
{
    Available = 0,
    UnavailableDisabled = 1,
    UnavailableInvalid = 2,
    UnavailableMissing = 3,
    UnavailablePermission = 4,
    UnavailableUpdateRequired = 5,
    UnavailableUpdating = 6,
    UnavailableOther = 7,
}

/// <summary>Settings of the mobile-analytics stand-in.</summary>
public sealed class MobileAnalyticsSettings
{
    /// <summary>What the dependency check answers.</summary>
    public DependencyStatus DependencyAnswer { get; set; } = DependencyStatus.Available;
    /// <summary>How long the check takes, on a background thread.</summary>
    public TimeSpan CheckDuration { get; set; } = TimeSpan.FromMilliseconds(50);
    /// <summary>When set, starting the check throws this.</summary>
    public Exception? CheckThrows { get; set; }
}

/// <summary>
/// The mobile analytics platform's stand-in: an asynchronous dependency check, the collection
/// switch, the session timeout and data reset, and its crash reporter. When collection goes on
/// it appends its start-up record to the engine analytics' file (analytics.jsonl).
/// </summary>
public sealed class MobileAnalytics
{
    private readonly EngineAnalytics _file;

    internal MobileAnalytics(EngineAnalytics file, MobileAnalyticsSettings? settings = null)
    {
        _file = file;
        Settings = settings ?? new MobileAnalyticsSettings();
        Crashes = new CrashReporter();
    }

    public MobileAnalyticsSettings Settings { get; }
    public CrashReporter Crashes { get; }

    public bool CollectionEnabled { get; private set; }
    /// <summary>The session timeout; 30 minutes until set.</summary>
    public TimeSpan SessionTimeout { get; private set; } = TimeSpan.FromMinutes(30);
    /// <summary>How many times the data has been reset.</summary>
    public int Resets { get; private set; }
    /// <summary>Whether the start-up record has been written this run.</summary>
    public bool Started { get; private set; }

    /// <summary>
    /// Checks (and fixes) the dependencies. The task completes on a background thread after
    /// <see cref="MobileAnalyticsSettings.CheckDuration"/> with <see cref="MobileAnalyticsSettings.DependencyAnswer"/>;
    /// bring its result to the main thread with <see cref="MainThreadTasks.ContinueOnMainThread{T}(Task{T}, Action{Task{T}})"/>.
    /// </summary>
    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        if (Settings.CheckThrows is { } failure) throw failure;
        var answer = Settings.DependencyAnswer;
        var duration = Settings.CheckDuration;
        return Task.Run(async () =>
        {
            if (duration > TimeSpan.Zero) await Task.Delay(duration).ConfigureAwait(false);
            return answer;
        });
    }

    /// <summary>Switches collection; the first switch-on of a run appends the start-up record.</summary>
    public void SetCollectionEnabled(bool enabled)
    {
        CollectionEnabled = enabled;
        if (!enabled || Started) return;
        Started = true;
        _file.Append("mobile", "analytics_start", new Dictionary<string, object> { ["data_resets"] = Resets });
    }

    public void SetSessionTimeout(TimeSpan timeout)
    {
        if (timeout < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(timeout), "a session timeout cannot be negative");
        SessionTimeout = timeout;
    }

    /// <summary>Forgets what was collected: the stand-in keeps nothing but the count, and the next start writes a fresh record.</summary>
    public void ResetData()
    {
        Resets++;
        Started = false;
    }
}

/// <summary>The crash reporter's stand-in: one switch.</summary>
public sealed class CrashReporter
{
    /// <summary>Report uncaught exceptions as fatal crashes.</summary>
    public bool ReportUncaughtExceptionsAsFatal { get; set; }
}
