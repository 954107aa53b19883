using Raylib_cs;
using Tarvok.Desktop.Input;
using Tarvok.Desktop.Replay;
using Tarvok.Desktop.Ui;
using Tarvok.Platform.Core;
using RColor = Raylib_cs.Color;

namespace Tarvok.Desktop;

// The host's notes over the game: the saved-settings banner, the toast, the screenshot's note.
public sealed partial class GameHost
{
    private const float BannerSeconds = 6f;
    private const float ToastSeconds = 2.5f;
    private const float SaveLostSeconds = 10f;
    private const float ShotNoteSeconds = 4f;

    // The saved-settings problem across the top; screenshot news near the bottom.
    // Its text may come smaller than the other notes' at the smallest window: it names a file whole.
    private readonly TimedNotice _banner = new(new RColor(150, 30, 45, 225), radius: 28, textSize: 36, inset: 24, fadeSeconds: 0.6f, leastPrint: 8);
    private readonly TimedNotice _toast = new(new RColor(20, 24, 40, 220), radius: 50, textSize: 40, inset: 30, fadeSeconds: 0.5f);
    // The screenshot's note names the file, so it has room for two lines.
    private readonly TimedNotice _shotNote = new(new RColor(20, 24, 40, 220), radius: 40, textSize: 34, inset: 30, fadeSeconds: 0.5f);

    // Banners that came while another was up (a damaged save and a damaged consent file, say): each gets its turn.
    private readonly System.Collections.Concurrent.ConcurrentQueue<(string Text, float Seconds)> _nextBanners = new();

    public void ShowBanner(string text, float seconds = BannerSeconds)
    {
        if (_banner.TextAt(Now) is null && _nextBanners.IsEmpty) _banner.Show(text, Now, seconds);
        else _nextBanners.Enqueue((text, seconds));
    }

    // Lines the game asks to show the player (a refused link, a video that cannot play) come up as the toast.
    private void ShowGameNotes(App app)
    {
        while (app.Services.TryTakeNote(out var note)) _toast.Show(note, Now, ToastSeconds);
        if (_banner.TextAt(Now) is null && _nextBanners.TryDequeue(out var next)) _banner.Show(next.Text, Now, next.Seconds);
    }

    /// <summary>The text across the top now, or null.</summary>
    internal string? BannerText => _banner.TextAt(Now);

    /// <summary>The toast now, or null.</summary>
    internal string? ToastText => _toast.TextAt(Now);

    private float Now => (float)_clock.Elapsed.TotalSeconds;

    // Notes lie in the band under the top row, which no screen fills with controls (at the bottom
    // the banner sits under the menu's and the end panels' buttons): the saved-settings banner
    // first (four lines at the smallest window), the toast and the screenshot's note under it. In a replay they sit just above its
    // bar. A note's box is as tall as its text, up to three lines: an address (a link no browser
    // opened, a screenshot's file) still fits whole at the smallest window.
    internal static readonly OverlayRect BannerPlace = new(30, 200, 1020, 330);

    internal static OverlayRect ToastPlace(bool replay) =>
        replay ? new(60, ReplayViewer.Bar.Y - 16 - 212, 960, 212) : new(60, 370, 960, 250);

    internal static OverlayRect ShotNotePlace(bool replay) => ToastPlace(replay);

    private void DrawNotes(in ViewLayout view, float textScale)
    {
        var k = view.Scale;
        var now = Now;
        var replay = _viewer is not null;
        var bannerBottom = _banner.Draw(_ui, now, OverlayKit.Px(view, BannerPlace), k, textScale);
        // A long banner (a damaged save names its file) pushes the notes under it down.
        _toast.Draw(_ui, now, Below(OverlayKit.Px(view, ToastPlace(replay)), bannerBottom + 12 * k), k, textScale);
        _shotNote.Draw(_ui, now, Below(OverlayKit.Px(view, ShotNotePlace(replay)), bannerBottom + 12 * k), k, textScale);
    }

    private static Rectangle Below(Rectangle place, float top) => top <= place.Y ? place : place with { Y = top };
}
