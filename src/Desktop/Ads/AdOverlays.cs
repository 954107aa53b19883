using System.Numerics;
using Raylib_cs;
using Tarvok.Desktop.Input;
using Tarvok.Desktop.Ui;
using Tarvok.Platform.Core;
using Tarvok.Platform.Services;
using Tarvok.Platform.Ui;
using RColor = Raylib_cs.Color;
using Rect = Tarvok.Desktop.Ui.OverlayRect;

namespace Tarvok.Desktop.Ads;

/// <summary>
/// What the player sees of the advertising and consent stand-ins, over the widgets and under the
/// host's notes: banners in the rectangles the game asked for, the full-screen ad on screen (house
/// ads of the game; the rewarded one a short "video" with its progress bar) and the consent form.
/// It takes the input first: while a full-screen ad or the form is up, or a press lands on a
/// banner, the game gets none of it. Layout is in reference-canvas units (1080 by 1920, y down).
/// </summary>
public sealed class AdOverlays
{
    private static readonly RColor AdBadge = new(255, 204, 0, 255);
    private static readonly RColor Ink = OverlayKit.Ink;
    private static readonly RColor Paper = OverlayKit.Paper;
    private static readonly RColor Blue = OverlayKit.Blue;
    private static readonly RColor Soft = OverlayKit.Soft;

    // Full-screen layout.
    internal static readonly Rect Badge = new(48, 56, 104, 72);
    internal static readonly Rect Sponsor = new(172, 56, 600, 72);
    internal static readonly Rect CloseButton = new(944, 50, 88, 88);
    internal static readonly Rect Welcome = new(60, 168, 960, 80);
    internal static readonly Rect Picture = new(60, 268, 960, 940);
    internal static readonly Rect Title = new(60, 1240, 960, 130);
    internal static readonly Rect Tagline = new(60, 1370, 960, 80);
    internal static readonly Rect Pitch = new(60, 1452, 960, 116);
    // The room the "in the game now" pill may take: it is drawn as wide as its text.
    internal static readonly Rect Tag = new(120, 1572, 840, 108);
    internal static readonly Rect Bar = new(110, 1630, 860, 30);
    internal static readonly Rect BarText = new(60, 1676, 960, 80);
    internal static readonly Rect Hint = new(60, 1800, 960, 80);
    // The rewarded ad's "close now?" question.
    internal static readonly Rect AskPanel = new(110, 640, 860, 600);
    internal static readonly Rect AskTitle = new(150, 700, 780, 90);
    internal static readonly Rect AskText = new(150, 800, 780, 140);
    internal static readonly Rect KeepWatching = new(190, 980, 700, 110);
    internal static readonly Rect CloseAnyway = new(190, 1110, 700, 90);
    // The consent form.
    internal static readonly Rect FormPanel = new(80, 430, 920, 1060);
    internal static readonly Rect FormIcon = new(475, 470, 130, 130);
    internal static readonly Rect FormTitle = new(130, 615, 820, 90);
    internal static readonly Rect FormText = new(130, 715, 820, 395);
    internal static readonly Rect Allow = new(140, 1130, 800, 130);
    internal static readonly Rect DontAllow = new(140, 1290, 800, 120);

    private const string ConsentTitle = "Your privacy";
    private const string ConsentText =
        "Tarvok is free and shows ads. May our ad partners use data from this device, such as how you play, " +
        "to choose ads that suit you? If not, you still see ads, just less personal ones. The game is the same either way.";

    /// <summary>
    /// None comes first so that a fresh _pressed means nothing is pressed. Banner is a hit without
    /// an action: it only keeps the press from the game.
    /// </summary>
    private enum Hit { None, Close, KeepWatching, CloseAnyway, Allow, DontAllow, Banner }

    private readonly Action<string> _notify;
    private readonly TextLayout[] _text = new TextLayout[10];
    private readonly TextLayout[] _form = new TextLayout[5];
    private readonly TextLayout[] _ask = new TextLayout[4];
    private readonly string[] _rewardIn = new string[61];
    private readonly string[] _closeIn = new string[61];
    private readonly string[] _seconds = new string[61];
    private BannerSlot[] _banners = new BannerSlot[4];
    private int _bannerCount;
    private int _bannersSeen;
    private FullScreenOnScreen? _fullScreen;
    private int _fullScreensSeen;
    private bool _asking;
    // The rewarded video stands still while its close question is up: real seconds it stood, and when the question came.
    private float _videoPaused;
    private float _askedAt;
    // When the last full-screen ad or the form went away: Esc pressed again just after is still the ad's.
    private bool _wasCovered;
    private float _uncoveredAt = float.NegativeInfinity;
    /// <summary>Real seconds after a full-screen ad or the form closes (or after the last Esc kept for it) during which Esc is still theirs.</summary>
    public const float EscAfterClose = 1f;
    private Hit _pressed;
    private bool _wasHeld;
    private bool _wasCancel;
    private ScreenMetrics _screen;
    private float _textScale = 1f;
    private readonly TextLayout _measure = new();

    /// <summary>
    /// A banner with its place in canvas units and its ad number, both fixed when it is placed, so
    /// it shows the same house ad for as long as it is visible.
    /// </summary>
    private struct BannerSlot
    {
        public BannerOnScreen Banner;
        public Vector2 Min, Size;
        public int Ad;
        // Title, tagline, badge, call: each text keeps its own layout, so nothing is laid out again per frame.
        public TextLayout[] Text;
    }

    /// <param name="notify">Shows a short note to the player (the host's toast).</param>
    public AdOverlays(Action<string> notify)
    {
        _notify = notify;
        for (var i = 0; i < _text.Length; i++) _text[i] = new TextLayout();
        for (var i = 0; i < _form.Length; i++) _form[i] = new TextLayout();
        for (var i = 0; i < _ask.Length; i++) _ask[i] = new TextLayout();
        // One loop fills three arrays by the length of the first, so the three must stay equally
        // long.
        for (var i = 0; i < _rewardIn.Length; i++)
        {
            _rewardIn[i] = $"Reward in {i} s";
            _closeIn[i] = $"You can close this ad in {i} s";
            _seconds[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>A full-screen ad or the consent form is up: the game beneath gets no input.</summary>
    public bool CoversGame(App app) => app.Consent.FormOnScreen is not null || app.Ads.Presenting is not null;

    /// <summary>
    /// Follows the stand-ins (new banners are placed once, with the screen the game measured them
    /// on), plays the rewarded video, and handles the player's press or Esc. Returns true when the
    /// overlays take this frame's input.
    /// </summary>
    public bool Update(App app, in ViewLayout view, in RawInput raw, ScreenMetrics screen)
    {
        _screen = screen;
        Follow(app);
        var canvas = view.WindowToCanvas(raw.WindowPoint);
        var pressed = raw.Held && !_wasHeld;
        var released = !raw.Held && _wasHeld;
        var cancel = (raw.Keys & LogicalKeys.Cancel) != 0;
        var cancelPressed = cancel && !_wasCancel;
        _wasHeld = raw.Held;
        _wasCancel = cancel;

        // Whatever closes in this frame was still up when the input came: the input is still its.
        var covered = CoversGame(app);
        var now = app.Clock.RealTime;
        if (_wasCovered && !covered) _uncoveredAt = now;
        // A player pressing Esc over and over at an ad must not reach the menu beneath once it
        // closes: each press soon after the last is still the ad's, until the player stops a second.
        var lateEsc = cancelPressed && !covered && now - _uncoveredAt < EscAfterClose;
        if (lateEsc) _uncoveredAt = now;
        var hit = HitAt(app, canvas);
        if (pressed) _pressed = hit;
        if (released)
        {
            if (_pressed != Hit.None && _pressed == hit) Act(app, hit);
            _pressed = Hit.None;
        }
        if (cancelPressed) Cancel(app);
        var coveredAfter = CoversGame(app);
        if (covered && !coveredAfter) _uncoveredAt = now;
        _wasCovered = coveredAfter;

        // A press that began on an overlay stays the overlay's until it is let go.
        return covered || coveredAfter || lateEsc || (raw.Held && _pressed != Hit.None) || (pressed && hit == Hit.Banner);
    }

    private void Follow(App app)
    {
        var screen = _screen;
        // Banners: keep the slots of those still visible, place the new ones.
        var visible = app.Ads.VisibleBanners;
        var kept = 0;
        for (var i = 0; i < _bannerCount; i++)
        {
            var b = _banners[i].Banner;
            var still = false;
            for (var j = 0; j < visible.Count && !still; j++) still = ReferenceEquals(visible[j], b);
            if (still) _banners[kept++] = _banners[i];
        }
        for (var i = kept; i < _bannerCount; i++) _banners[i] = default;
        _bannerCount = kept;
        for (var j = 0; j < visible.Count; j++)
        {
            var b = visible[j];
            var known = false;
            for (var i = 0; i < _bannerCount && !known; i++) known = ReferenceEquals(_banners[i].Banner, b);
            if (known) continue;
            if (_bannerCount == _banners.Length) Array.Resize(ref _banners, _bannerCount * 2);
            var r = b.Rect;
            var (min, size) = screen.DpToCanvas(new Vector2(r.X, r.Y), new Vector2(r.Width, r.Height));
            _banners[_bannerCount++] = new BannerSlot
            {
                Banner = b, Min = min, Size = size, Ad = _bannersSeen++,
                Text = [new TextLayout(), new TextLayout(), new TextLayout(), new TextLayout()],
            };
        }

        // The full-screen ad: a new one is a new house ad; the rewarded video pays once played through.
        var shown = app.Ads.Presenting;
        if (!ReferenceEquals(shown, _fullScreen))
        {
            if (shown is not null && (_fullScreen is null || shown.ShownAtRealTime != _fullScreen.ShownAtRealTime)) _fullScreensSeen++;
            _fullScreen = shown;
            _asking = false;
            _videoPaused = 0;
        }
        if (shown is { Format: AdFormat.Rewarded, RewardPending: true } && Elapsed(app, shown) >= app.Ads.Settings.RewardedVideoSeconds)
        {
            app.Ads.FinishRewardedVideo();
            _asking = false;
        }
    }

    // Real seconds the ad has played, the time the close question stood over the video left out.
    private float Elapsed(App app, FullScreenOnScreen ad)
    {
        var now = app.Clock.RealTime;
        return now - ad.ShownAtRealTime - _videoPaused - (_asking ? now - _askedAt : 0);
    }

    /// <summary>
    /// Tests from the top layer down, the reverse of the drawing order: form, full-screen ad,
    /// banners. Each layer returns its own answer, even None, so nothing beneath it can be hit.
    /// </summary>
    private Hit HitAt(App app, Vector2 p)
    {
        if (app.Consent.FormOnScreen is not null)
            return Allow.Contains(p) ? Hit.Allow : DontAllow.Contains(p) ? Hit.DontAllow : Hit.None;
        if (app.Ads.Presenting is not null)
        {
            // While the question is up only its two buttons answer; the close button beneath is
            // out of reach.
            if (_asking) return KeepWatching.Contains(p) ? Hit.KeepWatching : CloseAnyway.Contains(p) ? Hit.CloseAnyway : Hit.None;
            return app.Ads.CloseOffered && CloseButton.Contains(p) ? Hit.Close : Hit.None;
        }
        for (var i = 0; i < _bannerCount; i++)
        {
            // By reference, to avoid copying the slot for each test. The edges count as inside.
            ref var b = ref _banners[i];
            if (p.X >= b.Min.X && p.Y >= b.Min.Y && p.X <= b.Min.X + b.Size.X && p.Y <= b.Min.Y + b.Size.Y) return Hit.Banner;
        }
        return Hit.None;
    }

    private void Act(App app, Hit hit)
    {
        switch (hit)
        {
            case Hit.Allow: app.Consent.Answer(true); break;
            case Hit.DontAllow: app.Consent.Answer(false); break;
            case Hit.Close: Close(app); break;
            case Hit.KeepWatching: WatchOn(app); break;
            case Hit.CloseAnyway: Forfeit(app); break;
            case Hit.Banner: OpenBanner(app); break;
        }
    }

    // Esc: the form is answered with the buttons only; an ad closes once its close button shows.
    private void Cancel(App app)
    {
        if (app.Consent.FormOnScreen is not null || app.Ads.Presenting is null) return;
        // A second Esc on the question means "close anyway": for an unfinished video the first
        // press asks and the next one forfeits.
        if (_asking) Forfeit(app);
        else if (app.Ads.CloseOffered) Close(app);
    }

    private void Close(App app)
    {
        // Closing a rewarded video before its end costs the reward: ask first.
        if (app.Ads.Presenting is { Format: AdFormat.Rewarded, RewardPending: true })
        {
            _asking = true;
            _askedAt = app.Clock.RealTime;
            return;
        }
        app.Ads.CloseFullScreen();
    }

    private void WatchOn(App app)
    {
        _videoPaused += app.Clock.RealTime - _askedAt;
        _asking = false;
    }

    // A house ad advertises the game itself: its page is the game's store page.
    private void OpenBanner(App app)
    {
        var url = Tarvok.Game.BuildSettings.Current.StorePageUrl;
        _notify(app.Services.OpenUrl(url) ? "Opening the store page" : "The store page could not be opened");
    }

    private void Forfeit(App app)
    {
        _asking = false;
        // Calls the service directly, since Close would find the reward still pending and ask
        // again.
        app.Ads.CloseFullScreen();
        _notify("Video closed early: no reward");
    }

    // ---- Drawing ----

    /// <summary>Banners, then the full-screen ad, then the consent form, into the game view.</summary>
    public void Draw(App app, UiRenderer ui, in ViewLayout view)
    {
        // What the frame's behaviours changed shows in this very picture.
        Follow(app);
        _textScale = app.Ui.TextScale;
        var t = app.Clock.RealTime;
        for (var i = 0; i < _bannerCount; i++)
        {
            ref var b = ref _banners[i];
            DrawBanner(ui, view, HouseAds.Pick(b.Ad), b.Min, b.Size, b.Text, t, _textScale);
        }
        if (app.Ads.Presenting is { } ad) DrawFullScreen(app, ui, view, ad, t);
        if (app.Consent.FormOnScreen is not null) DrawConsent(ui, view);
    }

    private static Rectangle Px(in ViewLayout view, Rect r) => OverlayKit.Px(view, r);

    // A text size of the overlays' own in window pixels, larger with the player's larger text.
    private float Size(float canvasUnits, float k) => OverlayKit.TextPx(canvasUnits * _textScale, k);

    private static void DrawBanner(UiRenderer ui, in ViewLayout view, HouseAd ad, Vector2 min, Vector2 size, TextLayout[] text, float t, float textScale)
    {
        var r = Px(view, new Rect(min.X, min.Y, size.X, size.Y));
        if (r.Width < 4 || r.Height < 4) return;
        var k = view.Scale;
        var light = HouseAdArt.IsLight(ad.Sky.Top);
        var ink = light ? Ink : RColor.White;
        var radius = MathF.Min(r.Height * 0.18f, 22 * k);
        ui.Shape(new Rectangle(r.X, r.Y + 5 * k, r.Width, r.Height), radius, new RColor(0, 0, 0, 60), 0, default, 8 * k);
        ui.Shape(r, radius, ad.Sky.Top, MathF.Max(1.5f, 4 * k), ad.Rim, 0);

        var pad = MathF.Min(r.Height * 0.1f, 14 * k);
        var tall = r.Height > r.Width * 0.5f;
        Rectangle picture, words;
        if (tall)
        {
            picture = new Rectangle(r.X + pad, r.Y + pad, r.Width - 2 * pad, r.Height * 0.62f - pad);
            words = new Rectangle(r.X + pad, picture.Y + picture.Height + pad, r.Width - 2 * pad, r.Y + r.Height - picture.Y - picture.Height - 2 * pad);
        }
        else
        {
            var side = r.Height - 2 * pad;
            picture = new Rectangle(r.X + pad, r.Y + pad, side * 1.3f, side);
            words = new Rectangle(picture.X + picture.Width + pad * 1.5f, r.Y + pad, r.Width - picture.Width - pad * 3.5f, side);
        }
        HouseAdArt.Picture(ui, ad, picture, radius * 0.7f, t);

        // The call to the game on the right, when there is room for it.
        var least = OverlayKit.MinPrint;
        var cta = words.Width > 420 * k && !tall && MathF.Min(words.Height * 0.6f, 70 * k) * 0.5f >= least;
        if (cta)
        {
            var w = MathF.Min(200 * k, words.Width * 0.3f);
            var h = MathF.Min(words.Height * 0.6f, 70 * k);
            var pill = new Rectangle(words.X + words.Width - w, words.Y + (words.Height - h) / 2, w, h);
            ui.Shape(pill, h / 2, ad.Rim, 0, default, 0);
            ui.Label(text[3], "PLAY", pill, h * 0.5f, true, HouseAdArt.IsLight(ad.Rim) ? Ink : RColor.White, shadow: false);
            words.Width -= w + pad;
        }
        // A banner too small for a legible tagline keeps the title alone, at a legible size.
        var tagline = words.Height * 0.3f >= least;
        var titleH = tagline ? words.Height * 0.5f : words.Height;
        // Larger text grows the words up to what the banner's height holds.
        ui.BoxLabel(text[0], ad.Title, new Rectangle(words.X, words.Y, words.Width, titleH), MathF.Max(least, MathF.Min(titleH * 0.78f, 64 * k * textScale)), least, true, ink,
            TextAlign.Left, shadow: !light);
        if (tagline)
            ui.BoxLabel(text[1], ad.Tagline, new Rectangle(words.X, words.Y + titleH, words.Width, words.Height - titleH),
                MathF.Max(least, MathF.Min(words.Height * 0.38f, 40 * k * textScale)), least, false, HouseAdArt.WithAlpha(ink, 215), TextAlign.Left, shadow: false);

        // Marked as an ad, on its top-left corner.
        var bh = MathF.Max(least * 1.5f, MathF.Min(r.Height * 0.28f, 40 * k));
        var badge = new Rectangle(r.X, r.Y, bh * 1.6f, bh);
        ui.Shape(badge, bh * 0.3f, AdBadge, 0, default, 0);
        ui.Label(text[2], "Ad", badge, bh * 0.66f, true, Ink, shadow: false);
    }

    private void DrawFullScreen(App app, UiRenderer ui, in ViewLayout view, FullScreenOnScreen shown, float t)
    {
        var ad = HouseAds.Pick(_fullScreensSeen - 1 + (shown.Format == AdFormat.AppOpen ? 0 : 2));
        var k = view.Scale;
        var elapsed = Elapsed(app, shown);
        var settings = app.Ads.Settings;
        // Opaque: a full-screen ad hides the game.
        var backdrop = HouseAdArt.Darker(ad.Sky.Top, HouseAdArt.IsLight(ad.Sky.Top) ? 0.32f : 0.55f);
        ui.Shape(new Rectangle(view.X, view.Y, view.Width, view.Height), 0, backdrop, 0, default, 0);

        var badge = Px(view, Badge);
        ui.Shape(badge, 16 * k, AdBadge, 0, default, 0);
        ui.BoxLabel(_text[2], "Ad", badge, Size(40, k), OverlayKit.MinPrint, true, Ink, shadow: false);
        ui.BoxLabel(_text[0], shown.Format == AdFormat.Rewarded ? "Rewarded video · Tarvok" : "Sponsored · Tarvok", Px(view, Sponsor), Size(36, k), OverlayKit.MinPrint, false, Soft, TextAlign.Left);
        if (shown.Format == AdFormat.AppOpen)
            ui.BoxLabel(_text[1], "Welcome to Tarvok", Px(view, Welcome), Size(60, k), OverlayKit.MinPrint, true, RColor.White);

        var picture = Px(view, Picture);
        var video = shown.Format == AdFormat.Rewarded;
        var length = MathF.Max(0.01f, settings.RewardedVideoSeconds);
        var progress = video ? (shown.RewardPending ? Math.Clamp(elapsed / length, 0, 1) : 1) : 0;
        if (video) HouseAdArt.Video(ui, ad, picture, 48 * k, t, progress);
        else HouseAdArt.Picture(ui, ad, picture, 48 * k, t);
        ui.Shape(picture, 48 * k, default, MathF.Max(2, 6 * k), ad.Rim, 0);

        ui.BoxLabel(_text[3], ad.Title, Px(view, Title), Size(104, k), OverlayKit.MinPrint, true, RColor.White);
        ui.BoxLabel(_text[4], ad.Tagline, Px(view, Tagline), Size(54, k), OverlayKit.MinPrint, false, Soft);
        if (video)
        {
            ui.BoxLabel(_text[5], "Watch to the end to earn your revive", Px(view, Pitch), Size(40, k), 8, false, Soft);
            var bar = Px(view, Bar);
            ui.Shape(bar, bar.Height / 2, new RColor(0, 0, 0, 120), 0, default, 0);
            if (progress > 0)
                ui.Shape(new Rectangle(bar.X, bar.Y, MathF.Max(bar.Height, bar.Width * progress), bar.Height), bar.Height / 2, AdBadge, 0, default, 0);
            var left = (int)MathF.Ceiling(length - elapsed);
            var words = shown.RewardPending ? _rewardIn[Math.Clamp(left, 0, _rewardIn.Length - 1)] : "Reward earned \u2713";
            ui.BoxLabel(_text[6], words, Px(view, BarText), Size(48, k), OverlayKit.MinPrint, true, shown.RewardPending ? RColor.White : AdBadge);
        }
        else
        {
            ui.BoxLabel(_text[5], "Three modes · Twelve arenas · Free to play", Px(view, Pitch), Size(40, k), 8, false, Soft);
            // The pill hugs its text: a fixed one was too narrow for the text at the least print.
            const string inGame = "IN TARVOK NOW";
            var room = Px(view, Tag);
            var size = Size(42, k);
            var outline = MathF.Max(2, 5 * k);
            var h = MathF.Min(room.Height, size * 1.18f + 2 * MathF.Max(3, 12 * k));
            var w = MathF.Min(room.Width, ui.TextWidth(_measure, inGame, size, true) + h + 2 * outline);
            var tag = new Rectangle(room.X + (room.Width - w) / 2, room.Y + (room.Height - h) / 2, w, h);
            ui.Shape(tag, h / 2, default, outline, ad.Rim, 0);
            ui.BoxLabel(_text[6], inGame, PillText(tag, outline), size, 8, true, RColor.White);
        }

        // The close button, after its delay; before, the seconds still to wait.
        var close = Px(view, CloseButton);
        if (app.Ads.CloseOffered)
        {
            ui.Shape(close, close.Width / 2, new RColor(255, 255, 255, 235), 0, default, 0);
            ui.Icon("close", Inset(close, 0.22f), Ink);
            ui.BoxLabel(_text[7], "Close with \u00d7 or Esc", Px(view, Hint), Size(36, k), 8, false, Soft);
        }
        else
        {
            var wait = (int)MathF.Ceiling(settings.CloseButtonDelay - elapsed);
            var n = Math.Clamp(wait, 0, _seconds.Length - 1);
            ui.Shape(close, close.Width / 2, new RColor(0, 0, 0, 110), MathF.Max(2, 5 * k), new RColor(255, 255, 255, 150), 0);
            ui.BoxLabel(_text[8], _seconds[n], close, Size(40, k), OverlayKit.MinPrint, true, Soft, shadow: false);
            ui.BoxLabel(_text[7], _closeIn[n], Px(view, Hint), Size(36, k), 8, false, Soft);
        }

        if (_asking) DrawAsk(ui, view);
    }

    private void DrawAsk(UiRenderer ui, in ViewLayout view)
    {
        var k = view.Scale;
        var panel = OverlayKit.ModalCard(ui, view, AskPanel, new RColor(0, 0, 0, 130), 48 * k, 12 * k, 90, 18 * k);
        ui.BoxLabel(_ask[0], "Close the video?", Px(view, AskTitle), Size(60, k), OverlayKit.MinPrint, true, Ink, shadow: false);
        ui.BoxLabel(_ask[1], "Closing it now forfeits your reward.", Px(view, AskText), Size(44, k), OverlayKit.MinPrint, false, Ink, shadow: false);
        var keep = Px(view, KeepWatching);
        ui.Shape(keep, keep.Height / 2, Blue, 0, default, 0);
        ui.BoxLabel(_ask[2], "Keep watching", PillText(keep, 0), Size(48, k), OverlayKit.MinPrint, true, RColor.White);
        ui.BoxLabel(_ask[3], "Close anyway", Px(view, CloseAnyway), Size(42, k), OverlayKit.MinPrint, false, Blue, shadow: false);
    }

    private void DrawConsent(UiRenderer ui, in ViewLayout view)
    {
        var k = view.Scale;
        var panel = OverlayKit.ModalCard(ui, view, FormPanel, new RColor(8, 10, 22, 200), 56 * k, 14 * k, 110, 22 * k);
        var icon = Px(view, FormIcon);
        ui.Shape(icon, icon.Width / 2, Blue, 0, default, 0);
        ui.Icon("shield", Inset(icon, 0.2f), RColor.White);
        ui.BoxLabel(_form[0], ConsentTitle, Px(view, FormTitle), Size(68, k), OverlayKit.MinPrint, true, Ink, shadow: false);
        // The smallest windows have no room for the whole text at the least print size: it gets smaller still there.
        ui.BoxLabel(_form[1], ConsentText, Px(view, FormText), Size(42, k), 8, false, OverlayKit.Muted, shadow: false);
        var allow = Px(view, Allow);
        var pressedAllow = _pressed == Hit.Allow;
        ui.Shape(new Rectangle(allow.X, allow.Y + 8 * k, allow.Width, allow.Height), allow.Height / 2, new RColor(0, 0, 0, 60), 0, default, 10 * k);
        ui.Shape(allow, allow.Height / 2, pressedAllow ? HouseAdArt.Darker(Blue, 0.8f) : Blue, 0, default, 0);
        ui.BoxLabel(_form[3], "Allow personalised ads", PillText(allow, 0), Size(48, k), OverlayKit.MinPrint, true, RColor.White);
        var deny = Px(view, DontAllow);
        ui.Shape(deny, deny.Height / 2, _pressed == Hit.DontAllow ? new RColor(225, 230, 242, 255) : Paper, MathF.Max(2, 5 * k), Blue, 0);
        ui.BoxLabel(_form[4], "Don't allow", PillText(deny, MathF.Max(2, 5 * k)), Size(46, k), OverlayKit.MinPrint, true, Blue, shadow: false);
    }

    private static Rectangle Inset(Rectangle r, float share) => OverlayKit.Inset(r, share);

    // Where a pill's text goes: clear of its round ends and its outline.
    internal static Rectangle PillText(Rectangle pill, float outline)
    {
        var side = pill.Height * 0.42f + outline;
        var top = outline + 1;
        return new Rectangle(pill.X + side, pill.Y + top, MathF.Max(0, pill.Width - 2 * side), MathF.Max(0, pill.Height - 2 * top));
    }
}
