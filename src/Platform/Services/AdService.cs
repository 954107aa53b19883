using Tarvok.Platform.Runtime;
using Tarvok.Platform.Time;

namespace Tarvok.Platform.Services;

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
