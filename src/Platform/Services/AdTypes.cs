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
public sealed record AdLoadRequest;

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
