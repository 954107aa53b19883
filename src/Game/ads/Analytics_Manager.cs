using System.Collections;
using Tarvok.Platform.Runtime;
using Tarvok.Platform.Services;
using Tarvok.Platform.Time;

namespace Tarvok.Game.ads;

/// <summary>
/// Starts the mobile analytics service and its crash reporter a few seconds of game time after the
/// run begins, once per run.
/// </summary>
public class Analytics_Manager : Singleton<Analytics_Manager>
{
    /// <summary>Seconds of game time after the first frame before the service starts; a pause postpones it. Its name is bound: keep the spelling.</summary>
    internal float analyticsInitializeDelay = 5f;
    /// <summary>Result of the platform's dependency check. Its name is bound: keep the spelling.</summary>
    internal DependencyStatus dependencyStatus = DependencyStatus.UnavailableOther;
    protected internal bool analyticsInitialized;

    private MobileAnalytics Analytics => App.MobileAnalytics;

    protected override void OnFirstFrame() => StartRoutine(DelayAnalyticsInitialize());

    private IEnumerator DelayAnalyticsInitialize()
    {
        yield return Wait.Seconds(analyticsInitializeDelay);
        AnalyticsInitialize();
    }

    private void AnalyticsInitialize()
    {
        try
        {
            Analytics.CheckAndFixDependenciesAsync().ContinueOnMainThread(App.MainThread, task =>
            {
                if (!task.IsCompletedSuccessfully) return;
                dependencyStatus = task.Result;
                if (dependencyStatus == DependencyStatus.Available) InitializeAnalytics();
                else Log.Error("Could not resolve all analytics dependencies: " + dependencyStatus);
            });
        }
        catch (Exception)
        {
            // Without analytics the game goes on as before.
        }
    }

    private void InitializeAnalytics()
    {
        try
        {
            Analytics.SetCollectionEnabled(true);
            Analytics.SetSessionTimeout(new TimeSpan(0, 30, 0));
            Analytics.Crashes.ReportUncaughtExceptionsAsFatal = true;
            analyticsInitialized = true;
        }
        catch (Exception)
        {
            // The rest of start-up is skipped; the game runs without analytics.
        }
    }

    public void ResetAnalyticsData() => Analytics.ResetData();
}
