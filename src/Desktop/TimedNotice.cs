using Raylib_cs;
using Tarvok.Desktop.Ui;
using RColor = Raylib_cs.Color;

namespace Tarvok.Desktop;

/// <summary>
/// A line of the host's own laid over the game for a few seconds (the saved-settings problem, the
/// screenshot toast): a rounded box with bold white text that fades out over its last moments.
/// Sizes are in canvas units; a newer line replaces the one shown.
/// </summary>
internal sealed class TimedNotice(RColor fill, float radius, float textSize, float inset, float fadeSeconds, float leastPrint = OverlayKit.MinPrint)
{
    private readonly TextLayout _layout = new();
    // Measures the text in the whole place; the drawn layout fits the box that hugs it.
    private readonly TextLayout _measure = new();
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
    /// Draws the notice at the top of <paramref name="place"/> (window pixels, <paramref name="k"/>
    /// per canvas unit) while it lasts, as tall as its text: <paramref name="textScale"/> times its
    /// size where the place has room, never smaller than the overlays' least print; a long line
    /// wraps, then shrinks.
    /// </summary>
    /// <returns>The bottom of the box drawn, or the top of the place when nothing is up.</returns>
    public float Draw(UiRenderer ui, float now, Rectangle place, float k, float textScale = 1f)
    {
        if (_text is not { } text || now >= _until) return place.Y;
        var fade = Math.Clamp((_until - now) / fadeSeconds, 0, 1);
        var pad = MathF.Max(3, 16 * k);
        var textBox = new Rectangle(place.X + inset * k, place.Y + pad, place.Width - 2 * inset * k, place.Height - 2 * pad);
        var size = ui.BoxLines(_measure, text, textBox, OverlayKit.TextPx(textSize * textScale, k), leastPrint, true, out var lines);
        textBox.Height = MathF.Min(textBox.Height, lines * ui.LineHeight(size, true));
        var box = new Rectangle(place.X, place.Y, place.Width, textBox.Height + 2 * pad);
        ui.Shape(box, MathF.Min(radius * k, box.Height / 2), new RColor(fill.R, fill.G, fill.B, (int)(fill.A * fade)), 0, default, 0);
        ui.BoxLabel(_layout, text, textBox, size, leastPrint, true,
            new RColor(255, 255, 255, (int)(255 * fade)));
        return box.Y + box.Height;
    }
}
