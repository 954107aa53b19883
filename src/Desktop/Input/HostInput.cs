using Tarvok.Desktop.Ads;
using Tarvok.Desktop.Share;
using Tarvok.Platform.Core;

namespace Tarvok.Desktop.Input;

/// <summary>
/// Who gets a frame's input, in order: the share sheet (it lies over everything), then the ads and
/// the consent form, then the game through the mapper. What one of them takes, those after it never see.
/// </summary>
public sealed class HostInput(ShareSheet share, AdOverlays ads, InputMapper mapper)
{
    /// <summary>Hands out what was read this frame; true when an overlay took it.</summary>
    public bool Feed(App app, in ViewLayout view, in RawInput raw, ScreenMetrics screen)
    {
        var captured = share.Update(app, view, raw);
        captured = ads.Update(app, view, captured ? RawInput.Nothing : raw, screen) || captured;
        mapper.Feed(app, view, raw, captured);
        return captured;
    }
}
