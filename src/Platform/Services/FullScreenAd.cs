namespace Tarvok.Platform.Services;

/// <summary>
/// A loaded full-screen ad (interstitial, rewarded or app-open). It is shown at most once; its
/// notices arrive on the main thread.
/// </summary>
public sealed class FullScreenAd
{
    private readonly AdService _service;

    internal FullScreenAd(AdService service, AdFormat format, string unitId, string responseInfo, AdOutcome outcome)
    {
        _service = service;
        Format = format;
        UnitId = unitId;
        ResponseInfo = responseInfo;
        Outcome = outcome;
    }

    public AdFormat Format { get; }
    public string UnitId { get; }
    /// <summary>The response information as text; empty when the service gives none.</summary>
    public string ResponseInfo { get; }
    /// <summary>Has been asked to show (an ad shows once).</summary>
    public bool WasShown { get; internal set; }
    internal AdOutcome Outcome { get; }

    /// <summary>The full-screen content opened.</summary>
    public event Action? Opened;
    /// <summary>The full-screen content was dismissed.</summary>
    public event Action? Closed;
    public event Action<AdError>? FailedToShow;

    /// <summary>Whether <see cref="Show()"/> would put it on screen now.</summary>
    public bool CanShow() => _service.CanShow(this);

    public void Show() => _service.Show(this, null);

    /// <summary>Shows a rewarded ad; <paramref name="onReward"/> runs once if the video plays to its end.</summary>
    public void Show(Action<AdReward> onReward) => _service.Show(this, onReward);

    internal void RaiseOpened() => Opened?.Invoke();
    internal void RaiseClosed() => Closed?.Invoke();
    internal void RaiseFailedToShow(AdError error) => FailedToShow?.Invoke(error);
}
