using System.Numerics;
using Raylib_cs;
using Tarvok.Desktop.Input;
using Tarvok.Desktop.Ui;
using Tarvok.Platform.Core;
using Tarvok.Platform.Services;
using Tarvok.Platform.Ui;
using RColor = Raylib_cs.Color;

namespace Tarvok.Desktop.Share;

/// <summary>
/// The desktop's answer to the game's text shares (a phone would show its share sheet): a modal
/// card with the chooser's title, the subject and the text, a button that copies the text to the
/// clipboard, and a close button. It lies over everything else of the game and the ads, and takes
/// all input while it is up; Esc, the close button or a tap beside the card closes it. Shares fired
/// meanwhile wait their turn. Layout is in reference-canvas units (1080 by 1920, y down).
/// </summary>
public sealed class ShareSheet
{
    /// <summary>How long "Copied to the clipboard" shows after a copy, in real seconds.</summary>
    public const float CopiedSeconds = 2.5f;
    public const string CopyLabel = "COPY TEXT";
    public const string CopyWithClipLabel = "COPY TEXT AND CLIP";
    public const string CopiedNote = "Copied to the clipboard";

    private static readonly RColor TextWell = new(230, 236, 250, 255);
    private static readonly RColor Done = new(28, 150, 92, 255);

    internal static readonly OverlayRect Card = new(60, 470, 960, 980);
    internal static readonly OverlayRect CloseButton = new(904, 494, 92, 92);
    private static readonly OverlayRect Badge = new(470, 520, 140, 140);
    private static readonly OverlayRect Title = new(110, 680, 860, 96);
    private static readonly OverlayRect Subject = new(110, 786, 860, 72);
    internal static readonly OverlayRect Well = new(110, 872, 860, 226);
    // A clip's file sits between the well and the button, with air on both sides.
    internal static readonly OverlayRect ClipLine = new(110, 1114, 860, 36);
    internal static readonly OverlayRect CopyButton = new(140, 1172, 800, 130);
    private static readonly OverlayRect Status = new(110, 1320, 860, 80);

    private enum Hit { None, Card, Copy, Close, Outside }

    private readonly Action<string> _copy;
    private readonly TextLayout[] _text = new TextLayout[6];
    private ShareRequest? _shown;
    private string? _clip;
    private (ShareRequest Request, string Clip)? _offered;
    private Hit _pressed;
    private bool _wasHeld;
    private bool _wasCancel;
    private float _copiedUntil = float.NegativeInfinity;

    /// <param name="copy">Puts text on the system clipboard.</param>
    public ShareSheet(Action<string> copy)
    {
        _copy = copy;
        for (var i = 0; i < _text.Length; i++) _text[i] = new TextLayout();
    }

    /// <summary>The share on screen, if any.</summary>
    public ShareRequest? Shown => _shown;

    /// <summary>The clip file the card on screen offers beside its text, if any.</summary>
    public string? Clip => _shown is null ? null : _clip;

    /// <summary>Brings up the card for <paramref name="request"/> with a clip file beside its text (a saved replay clip).</summary>
    public void Offer(ShareRequest request, string clip) => _offered = (request, clip);

    /// <summary>
    /// Takes the next share the game fired when none is up, and handles the player's press or Esc.
    /// Returns true when the sheet takes this frame's input (it was up when the input came).
    /// </summary>
    public bool Update(App app, in ViewLayout view, in RawInput raw)
    {
        TakeNext(app);
        var canvas = view.WindowToCanvas(raw.WindowPoint);
        var pressed = raw.Held && !_wasHeld;
        var released = !raw.Held && _wasHeld;
        var cancel = (raw.Keys & LogicalKeys.Cancel) != 0;
        var cancelPressed = cancel && !_wasCancel;
        _wasHeld = raw.Held;
        _wasCancel = cancel;
        if (_shown is null)
        {
            _pressed = Hit.None;
            return false;
        }

        var hit = HitAt(canvas);
        if (pressed) _pressed = hit;
        if (released)
        {
            if (_pressed == hit) Act(app, hit);
            _pressed = Hit.None;
        }
        if (cancelPressed) Close();
        return true;
    }

    private void TakeNext(App app)
    {
        if (_shown is not null) return;
        ShareRequest? next;
        if (_offered is var (offer, clip))
        {
            _offered = null;
            (next, _clip) = (offer, clip);
        }
        else if (app.AndroidBridge.TryTakeShare(out next)) _clip = null;
        else return;
        _shown = next;
        // A press already down belongs to what was under it before the sheet came.
        _pressed = Hit.None;
        _copiedUntil = float.NegativeInfinity;
    }

    private static Hit HitAt(Vector2 p) =>
        CloseButton.Contains(p) ? Hit.Close
        : CopyButton.Contains(p) ? Hit.Copy
        : Card.Contains(p) ? Hit.Card
        : Hit.Outside;

    private void Act(App app, Hit hit)
    {
        switch (hit)
        {
            case Hit.Copy:
                _copy(_clip is null ? _shown!.Text : _shown!.Text + "\n" + _clip);
                _copiedUntil = app.Clock.RealTime + CopiedSeconds;
                break;
            case Hit.Close or Hit.Outside:
                Close();
                break;
        }
    }

    private void Close()
    {
        _shown = null;
        _pressed = Hit.None;
    }

    /// <summary>True while the note that the text was copied shows.</summary>
    public bool CopiedNoteShown(App app) => _shown is not null && app.Clock.RealTime < _copiedUntil;

    // ---- Drawing ----

    /// <summary>The sheet over the game view, when one is up (a share fired this frame shows in this picture).</summary>
    public void Draw(App app, UiRenderer ui, in ViewLayout view)
    {
        TakeNext(app);
        if (_shown is not { } share) return;
        var k = view.Scale;
        OverlayKit.ModalCard(ui, view, Card, new RColor(8, 10, 22, 190), 56 * k, 14 * k, 110, 22 * k);

        var badge = OverlayKit.Px(view, Badge);
        ui.Shape(badge, badge.Width / 2, OverlayKit.Blue, 0, default, 0);
        ui.Icon("share", OverlayKit.Inset(badge, 0.24f), RColor.White);

        var close = OverlayKit.Px(view, CloseButton);
        var closeFill = _pressed == Hit.Close ? new RColor(200, 208, 230, 255) : new RColor(228, 233, 245, 255);
        ui.Shape(close, close.Width / 2, closeFill, 0, default, 0);
        ui.Icon("close", OverlayKit.Inset(close, 0.26f), OverlayKit.Ink);

        var title = share.ChooserTitle.Length > 0 ? share.ChooserTitle : "Share";
        ui.Label(_text[0], title, OverlayKit.Px(view, Title), OverlayKit.TextPx(66, k, 11), true, OverlayKit.Ink, shadow: false);
        if (share.Subject.Length > 0)
            ui.Label(_text[1], share.Subject, OverlayKit.Px(view, Subject), OverlayKit.TextPx(46, k, 9), true, OverlayKit.Muted, shadow: false);

        var well = OverlayKit.Px(view, Well);
        ui.Shape(well, 32 * k, TextWell, 0, default, 0);
        var inner = new Rectangle(well.X + 30 * k, well.Y + 16 * k, well.Width - 60 * k, well.Height - 32 * k);
        // A text of any length stays inside its well; the copy button still copies all of it.
        ui.BoxLabel(_text[2], share.Text, inner, OverlayKit.TextPx(44, k, 9), 9, false, OverlayKit.Ink, shadow: false);

        if (_clip is not null)
        {
            // The clip goes with the text: its file, and the button copies both.
            var line = OverlayKit.Px(view, ClipLine);
            ui.Label(_text[5], "Clip: " + GameHost.ShortPath(_clip), line, OverlayKit.TextPx(34, k, 8), false, OverlayKit.Muted, shadow: false);
        }
        var copy = OverlayKit.Px(view, CopyButton);
        var down = _pressed == Hit.Copy;
        if (!down)
            ui.Shape(new Rectangle(copy.X, copy.Y + 8 * k, copy.Width, copy.Height), copy.Height / 2, new RColor(0, 0, 0, 60), 0, default, 10 * k);
        ui.Shape(copy, copy.Height / 2, down ? new RColor(38, 96, 192, 255) : OverlayKit.Blue, 0, default, 0);
        ui.Label(_text[3], _clip is null ? CopyLabel : CopyWithClipLabel, copy, OverlayKit.TextPx(52, k, 10), true, RColor.White);

        if (CopiedNoteShown(app))
            ui.Label(_text[4], CopiedNote, OverlayKit.Px(view, Status), OverlayKit.TextPx(42, k, 9), true, Done, shadow: false);
        else
            ui.Label(_text[4], "Close with \u00d7 or Esc", OverlayKit.Px(view, Status), OverlayKit.TextPx(38, k, 8), false, OverlayKit.Muted, shadow: false);
    }
}
