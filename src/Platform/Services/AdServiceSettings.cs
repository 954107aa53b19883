namespace Tarvok.Platform.Services;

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
