using Tarvok.Platform.Time;

namespace Tarvok.Platform.Services;

public enum AdFormat { Banner, Interstitial, Rewarded, AppOpen }

/// <summary>The application's state as the advertising service reports it.</summary>
public enum AppState { Background = 0, Foreground = 1 }

public enum AdOrientation { Portrait, Landscape }

/// <summary>What the stand-in does with the next load (and later show) of one format.</summary>
public enum AdOutcome
{
    /// <summary>Loads, can be shown, shows.</summary>
    Fill,
    /// <summary>The load fails with <see cref="AdError.NoFill"/>.</summary>
    NoFill,
    /// <summary>The load fails with <see cref="AdError.Network"/>.</summary>
    LoadError,
    /// <summary>The load callback gets neither an ad nor an error.</summary>
    EmptyLoad,
    /// <summary>Loads, but says it cannot be shown (as an expired ad would).</summary>
    NotShowable,
    /// <summary>Loads and can be shown, but showing raises failed-to-show.</summary>
    FailToShow,
}

/// <summary>An error of the advertising service: a code and a message.</summary>
public sealed record AdError(int Code, string Message)
{
    public static readonly AdError Internal = new(0, "Internal error.");
    public static readonly AdError Network = new(2, "Network error.");
    public static readonly AdError NoFill = new(3, "No fill.");
    public static readonly AdError AlreadyShowing = new(4, "Another full-screen ad is showing.");
    public static readonly AdError NotReady = new(5, "The ad is not ready to be shown.");
    public static readonly AdError NotInitialized = new(6, "The advertising service is not initialized.");

    public override string ToString() => $"{Message} (code {Code})";
}

/// <summary>The answer to initialization; the stand-in always reports itself ready.</summary>
public sealed record AdInitStatus(bool Ready, string Description);

/// <summary>The global request configuration: the devices that are always served test ads.</summary>
public sealed record AdRequestSettings(IReadOnlyList<string> TestDeviceIds);

/// <summary>One ad request. The game always sends an empty one; kept so calls read as requests.</summary>
public sealed record AdLoadRequest
{
    public IReadOnlyList<string> Keywords { get; init; } = Array.Empty<string>();
}

/// <summary>What a rewarded ad pays out: the reward's type and amount.</summary>
public sealed record AdReward(string Type, double Amount);

/// <summary>A rectangle in whole density-independent pixels, from the screen's top-left corner.</summary>
public readonly record struct DpRect(int X, int Y, int Width, int Height);

/// <summary>A banner the host draws: where (dp; a width of -1 is the full screen width) and which unit.</summary>
public sealed record BannerOnScreen(string UnitId, DpRect Rect);

/// <summary>
/// The full-screen ad the host draws on top of everything: its format and unit, when it was
/// shown (the run's real time) and, for a rewarded ad, whether the reward is still to be paid.
/// </summary>
public sealed record FullScreenOnScreen(AdFormat Format, string UnitId, float ShownAtRealTime, bool RewardPending);

/// <summary>Settings of the advertising stand-in. Change them at any time; a load reads them when it starts.</summary>
public sealed class AdServiceSettings
{
    /// <summary>Share of loads that fill (0 to 1) when no outcome is queued; the rest fail with no fill.</summary>
    public double FillRate { get; set; } = 1;
    /// <summary>Real seconds between a load request and its answer.</summary>
    public float LoadLatency { get; set; } = 0.3f;
    /// <summary>Real seconds until initialization completes.</summary>
    public float InitDelay { get; set; } = 0.2f;
    /// <summary>Real seconds after which a shown banner loads again (a refresh); 0 never refreshes.</summary>
    public float BannerRefresh { get; set; }
    /// <summary>Seed of the fill-rate draws, so a run with a partial fill rate is repeatable.</summary>
    public int Seed { get; set; } = 1;
    /// <summary>Length of the rewarded "video" in real seconds; the host plays it and reports its end.</summary>
    public float RewardedVideoSeconds { get; set; } = 5f;
    /// <summary>Real seconds before the host offers the close button of a full-screen ad.</summary>
    public float CloseButtonDelay { get; set; } = 3f;
    /// <summary>When true, loaded ads carry no response information (the text is empty).</summary>
    public bool NoResponseInfo { get; set; }
}

/// <summary>
/// The advertising stand-in. It serves house ads of the game in four formats; every answer comes
/// later, on the main thread, at the frame's delivery point (<see cref="MainThreadQueue"/>).
/// Tests steer it with <see cref="Settings"/> and <see cref="Inject"/>; the host draws what
/// <see cref="VisibleBanners"/> and <see cref="Presenting"/> describe and answers the player
/// through <see cref="CloseFullScreen"/>, <see cref="FinishRewardedVideo"/> and <see cref="ReportForeground"/>.
/// </summary>
public sealed class AdService
{
    public const string TestBannerUnit = "tarvok-test/banner";
    public const string TestInterstitialUnit = "tarvok-test/interstitial";
    public const string TestRewardedUnit = "tarvok-test/rewarded";
    public const string TestAppOpenUnit = "tarvok-test/app-open";

    /// <summary>The reward every rewarded ad of the stand-in pays.</summary>
    public static readonly AdReward HouseReward = new("revive", 1);

    private readonly MainThreadQueue _queue;
    private readonly Clock _clock;
    private readonly Func<bool> _reachable;
    private readonly Dictionary<AdFormat, Queue<AdOutcome>> _injected = new();
    private readonly List<BannerView> _banners = new();
    private readonly List<BannerOnScreen> _visible = new();
    private Random _fill;
    private int _fillSeed;
    private int _served;
    private bool _initStarted;
    private bool _focused = true;
    private FullScreenAd? _presented;
    private Action<AdReward>? _onReward;

    internal AdService(MainThreadQueue queue, Clock clock, Func<bool> reachable, AdServiceSettings? settings = null)
    {
        _queue = queue;
        _clock = clock;
        _reachable = reachable;
        Settings = settings ?? new AdServiceSettings();
        _fillSeed = Settings.Seed;
        _fill = new Random(_fillSeed);
        foreach (var f in Enum.GetValues<AdFormat>()) _injected[f] = new Queue<AdOutcome>();
    }

    public AdServiceSettings Settings { get; }

    /// <summary>The global request configuration last set; null until the game sets one.</summary>
    public AdRequestSettings? RequestSettings { get; private set; }

    /// <summary>Initialization has completed (its callback has been delivered).</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>Raised on the main thread when the window loses (background) or regains (foreground) focus.</summary>
    public event Action<AppState>? AppStateChanged;

    /// <summary>Banner views created and not destroyed, oldest first.</summary>
    public IReadOnlyList<BannerView> Banners => _banners;

    /// <summary>Every load request made, newest last: format and unit (tests read it).</summary>
    public IReadOnlyList<(AdFormat Format, string UnitId)> Requests => _requests;
    private readonly List<(AdFormat, string)> _requests = new();

    /// <summary>Sets the global request configuration (test devices).</summary>
    public void SetRequestSettings(AdRequestSettings settings) => RequestSettings = settings ?? throw new ArgumentNullException(nameof(settings));

    /// <summary>
    /// Starts initialization; <paramref name="onComplete"/> runs on the main thread after
    /// <see cref="AdServiceSettings.InitDelay"/>. A second call completes again, like the first.
    /// </summary>
    public void Initialize(Action<AdInitStatus> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        _initStarted = true;
        _queue.PostAfter(Settings.InitDelay, () =>
        {
            IsInitialized = true;
            onComplete(new AdInitStatus(true, "stand-in ready"));
        });
    }

    /// <summary>
    /// Queues the outcome of the next load of <paramref name="format"/> (in order; each load takes one).
    /// Without a queued outcome a load fills according to <see cref="AdServiceSettings.FillRate"/>.
    /// </summary>
    public void Inject(AdFormat format, AdOutcome outcome) => _injected[format].Enqueue(outcome);

    /// <summary>Creates a banner view of <paramref name="widthDp"/> x <paramref name="heightDp"/> at (<paramref name="xDp"/>, <paramref name="yDp"/>); -1 width is full width.</summary>
    public BannerView CreateBanner(string unitId, int widthDp, int heightDp, int xDp, int yDp)
    {
        var view = new BannerView(this, unitId, new DpRect(xDp, yDp, widthDp, heightDp));
        _banners.Add(view);
        return view;
    }

    /// <summary>Loads an interstitial; <paramref name="onLoaded"/> gets the ad or an error (or, injected, neither).</summary>
    public void LoadInterstitial(string unitId, AdLoadRequest request, Action<FullScreenAd?, AdError?> onLoaded) =>
        LoadFullScreen(AdFormat.Interstitial, unitId, onLoaded);

    /// <summary>Loads a rewarded ad; show it with <see cref="FullScreenAd.Show(Action{AdReward})"/>.</summary>
    public void LoadRewarded(string unitId, AdLoadRequest request, Action<FullScreenAd?, AdError?> onLoaded) =>
        LoadFullScreen(AdFormat.Rewarded, unitId, onLoaded);

    /// <summary>Loads an app-open ad for an orientation.</summary>
    public void LoadAppOpen(string unitId, AdOrientation orientation, AdLoadRequest request, Action<FullScreenAd?, AdError?> onLoaded) =>
        LoadFullScreen(AdFormat.AppOpen, unitId, onLoaded);

    // ---- What the host reads and reports ----

    /// <summary>Banners shown and not hidden or destroyed, oldest first. The list is kept, not rebuilt per read.</summary>
    public IReadOnlyList<BannerOnScreen> VisibleBanners => _visible;

    /// <summary>The full-screen ad on screen, or null.</summary>
    public FullScreenOnScreen? Presenting { get; private set; }

    /// <summary>Whether the host should offer the close button of the ad on screen yet.</summary>
    public bool CloseOffered => Presenting is { } p && _clock.RealTime - p.ShownAtRealTime >= Settings.CloseButtonDelay;

    /// <summary>The player closed the full-screen ad: it leaves the screen and its closed notice follows.</summary>
    public void CloseFullScreen()
    {
        if (_presented is not { } ad) return;
        _presented = null;
        _onReward = null;
        Presenting = null;
        _queue.Post(ad.RaiseClosed);
    }

    /// <summary>
    /// The rewarded "video" has played to its end: the reward is paid once, and the ad stays on
    /// screen until closed. Refused (false) for any other ad, a second time, or before the video's
    /// length (<see cref="AdServiceSettings.RewardedVideoSeconds"/>) has passed since it was shown.
    /// </summary>
    public bool FinishRewardedVideo()
    {
        if (_presented is not { Format: AdFormat.Rewarded } || Presenting is not { RewardPending: true } shown) return false;
        if (_clock.RealTime - shown.ShownAtRealTime < Settings.RewardedVideoSeconds - 1e-3f) return false;
        Presenting = shown with { RewardPending = false };
        var onReward = _onReward;
        _onReward = null;
        if (onReward is not null) _queue.Post(() => onReward(HouseReward));
        return true;
    }

    /// <summary>
    /// The application went to the background (false: on a desktop, its window minimised) or came
    /// back (true); changes become application-state notices. Focus moving to another window is
    /// not a trip to the background.
    /// </summary>
    public void ReportForeground(bool foreground)
    {
        if (foreground == _focused) return;
        _focused = foreground;
        PostAppState(foreground ? AppState.Foreground : AppState.Background);
    }

    // Its own method: a closure's captures are allocated on entry to their scope, which would
    // otherwise cost every unchanged frame an allocation.
    private void PostAppState(AppState state) => _queue.Post(() => AppStateChanged?.Invoke(state));

    // ---- Inside the stand-in ----

    private AdOutcome NextOutcome(AdFormat format)
    {
        if (_injected[format].TryDequeue(out var o)) return o;
        if (Settings.Seed != _fillSeed)
        {
            _fillSeed = Settings.Seed;
            _fill = new Random(_fillSeed);
        }
        return _fill.NextDouble() < Settings.FillRate ? AdOutcome.Fill : AdOutcome.NoFill;
    }

    // Offline or before initialization was asked for, a load fails without taking a queued outcome.
    private AdError? Unservable() =>
        !_initStarted ? AdError.NotInitialized : !_reachable() ? AdError.Network : null;

    private static AdError? LoadFailure(AdOutcome outcome) => outcome switch
    {
        AdOutcome.NoFill => AdError.NoFill,
        AdOutcome.LoadError => AdError.Network,
        _ => null,
    };

    private void LoadFullScreen(AdFormat format, string unitId, Action<FullScreenAd?, AdError?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        _requests.Add((format, unitId));
        if (Unservable() is { } refused)
        {
            _queue.PostAfter(Settings.LoadLatency, () => onLoaded(null, refused));
            return;
        }
        var outcome = NextOutcome(format);
        _queue.PostAfter(Settings.LoadLatency, () =>
        {
            if (outcome == AdOutcome.EmptyLoad) onLoaded(null, null);
            else if (LoadFailure(outcome) is { } error) onLoaded(null, error);
            else onLoaded(new FullScreenAd(this, format, unitId, ResponseInfo(format, unitId), outcome), null);
        });
    }

    private string ResponseInfo(AdFormat format, string unitId) =>
        Settings.NoResponseInfo ? "" : $"house ad #{++_served} ({format}, {unitId})";

    internal void LoadBanner(BannerView view)
    {
        if (view.IsDestroyed) return;
        _requests.Add((AdFormat.Banner, view.UnitId));
        // A banner has no empty answer: an injected empty load fails like an internal error.
        var error = Unservable() ?? NextOutcome(AdFormat.Banner) switch
        {
            AdOutcome.EmptyLoad => AdError.Internal,
            var o => LoadFailure(o),
        };
        _queue.PostAfter(Settings.LoadLatency, () =>
        {
            if (view.IsDestroyed) return;
            if (error is not null)
            {
                view.RaiseLoadFailed(error);
                return;
            }
            view.IsLoaded = true;
            RefreshVisible();
            view.RaiseLoaded();
            ScheduleRefresh(view);
        });
    }

    private void ScheduleRefresh(BannerView view)
    {
        if (Settings.BannerRefresh <= 0) return;
        _queue.PostAfter(Settings.BannerRefresh, () =>
        {
            if (view.IsDestroyed) return;
            view.RaiseLoaded();
            ScheduleRefresh(view);
        });
    }

    internal void ShowBanner(BannerView view)
    {
        if (view.IsDestroyed || view.IsShown) return;
        view.IsShown = true;
        RefreshVisible();
    }

    internal void HideBanner(BannerView view)
    {
        if (view.IsDestroyed || !view.IsShown) return;
        view.IsShown = false;
        RefreshVisible();
    }

    internal void DestroyBanner(BannerView view)
    {
        if (view.IsDestroyed) return;
        view.IsDestroyed = true;
        view.IsShown = false;
        _banners.Remove(view);
        RefreshVisible();
    }

    // Rebuilt only when a banner changes, so the host can read it every frame for free.
    private void RefreshVisible()
    {
        _visible.Clear();
        foreach (var b in _banners)
            if (b.IsShown && b.IsLoaded) _visible.Add(new BannerOnScreen(b.UnitId, b.Rect));
    }

    internal bool CanShow(FullScreenAd ad) => !ad.WasShown && ad.Outcome != AdOutcome.NotShowable;

    internal void Show(FullScreenAd ad, Action<AdReward>? onReward)
    {
        var error = !CanShow(ad) ? AdError.NotReady
            : _presented is not null ? AdError.AlreadyShowing
            : ad.Outcome == AdOutcome.FailToShow ? AdError.Internal
            : null;
        if (error is not null)
        {
            if (ad.Outcome == AdOutcome.FailToShow) ad.WasShown = true;
            _queue.Post(() => ad.RaiseFailedToShow(error));
            return;
        }
        ad.WasShown = true;
        _presented = ad;
        _onReward = ad.Format == AdFormat.Rewarded ? onReward : null;
        Presenting = new FullScreenOnScreen(ad.Format, ad.UnitId, _clock.RealTime, ad.Format == AdFormat.Rewarded);
        _queue.Post(ad.RaiseOpened);
    }
}

/// <summary>
/// A banner view: made with a unit, a size and a position; <see cref="Load"/> asks for an ad
/// (answered by <see cref="Loaded"/> or <see cref="LoadFailed"/>), then show, hide and destroy.
/// </summary>
public sealed class BannerView
{
    private readonly AdService _service;

    internal BannerView(AdService service, string unitId, DpRect rect)
    {
        _service = service;
        UnitId = unitId;
        Rect = rect;
    }

    public string UnitId { get; }
    /// <summary>Where the banner goes, in dp from the top-left corner; a width of -1 is the full screen width.</summary>
    public DpRect Rect { get; }
    /// <summary>An ad has loaded into the view.</summary>
    public bool IsLoaded { get; internal set; }
    /// <summary>Asked to show and not hidden since.</summary>
    public bool IsShown { get; internal set; }
    public bool IsDestroyed { get; internal set; }

    /// <summary>An ad loaded (also raised again by a refresh).</summary>
    public event Action? Loaded;
    public event Action<AdError>? LoadFailed;

    public void Load(AdLoadRequest request) => _service.LoadBanner(this);
    public void Show() => _service.ShowBanner(this);
    public void Hide() => _service.HideBanner(this);
    public void Destroy() => _service.DestroyBanner(this);

    internal void RaiseLoaded() => Loaded?.Invoke();
    internal void RaiseLoadFailed(AdError error) => LoadFailed?.Invoke(error);
}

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
