using Raylib_cs;
using Tarvok.Desktop.Ui;
using RColor = Raylib_cs.Color;

namespace Tarvok.Desktop;

/// <summary>
/// A line of the host's own laid over the game for a few seconds (the saved-settings problem, the
/// screenshot toast): a rounded box with bold white text that fades out over its last moments.
/// Sizes are in canvas units; a newer line replaces the one shown.
/// </summary>
internal sealed class TimedNotice(RColor fill, float radius, float textSize, float inset, float fadeSeconds)
{
    private readonly TextLayout _layout = new();
    private string? _text;
    private float _until;

    public void Show(string text, float now, float seconds)
    {
        _text = text;
        _until = now + seconds;
    }

    /// <summary>The text shown at <paramref name="now"/>, or null.</summary>
    public string? TextAt(float now) => now < _until ? _text : null;

    /// <summary>
    /// Draws the notice into <paramref name="box"/> (window pixels, <paramref name="k"/> per canvas
    /// unit) while it lasts, its text <paramref name="textScale"/> times its size where the box has
    /// room, and never smaller than the overlays' least print: a long line wraps, then shrinks.
    /// </summary>
    public void Draw(UiRenderer ui, float now, Rectangle box, float k, float textScale = 1f)
    {
        if (_text is not { } text || now >= _until) return;
        var fade = Math.Clamp((_until - now) / fadeSeconds, 0, 1);
        ui.Shape(box, radius * k, new RColor(fill.R, fill.G, fill.B, (int)(fill.A * fade)), 0, default, 0);
        var textBox = new Rectangle(box.X + inset * k, box.Y, box.Width - 2 * inset * k, box.Height);
        var size = OverlayKit.TextPx(textSize * textScale, k);
        ui.BoxLabel(_layout, text, textBox, size, OverlayKit.MinPrint, true, new RColor(255, 255, 255, (int)(255 * fade)));
    }
}
