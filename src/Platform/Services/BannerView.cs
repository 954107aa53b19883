namespace Tarvok.Platform.Services;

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
