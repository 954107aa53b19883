using System.Numerics;
using Raylib_cs;
using Tarvok.Desktop.Input;
using RColor = Raylib_cs.Color;

namespace Tarvok.Desktop.Ui;

/// <summary>A rectangle of a host overlay on the reference canvas (1080 by 1920 units, y down).</summary>
public readonly record struct OverlayRect(float X, float Y, float W, float H)
{
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X <= X + W && p.Y <= Y + H;
}

/// <summary>The look the host's own overlays share (the ads' cards, the consent form, the share sheet).</summary>
public static class OverlayKit
{
    public static readonly RColor Ink = new(24, 28, 48, 255);
    public static readonly RColor Paper = new(246, 248, 252, 255);
    public static readonly RColor Blue = new(48, 120, 240, 255);
    public static readonly RColor Soft = new(214, 222, 246, 255);
    /// <summary>Body text on paper.</summary>
    public static readonly RColor Muted = new(60, 66, 90, 255);

    /// <summary>An overlay rectangle in window pixels.</summary>
    public static Rectangle Px(in ViewLayout view, OverlayRect r)
    {
        var p = view.CanvasToWindow(new Vector2(r.X, r.Y));
        var k = view.Scale;
        return new Rectangle(p.X, p.Y, r.W * k, r.H * k);
    }

    /// <summary>Dims the whole view and lays a paper card with a soft drop shadow over it; returns the card's rectangle.</summary>
    public static Rectangle ModalCard(UiRenderer ui, in ViewLayout view, OverlayRect card, RColor dim, float radius, float lift, int shadowAlpha, float blur)
    {
        ui.Shape(new Rectangle(view.X, view.Y, view.Width, view.Height), 0, dim, 0, default, 0);
        var panel = Px(view, card);
        ui.Shape(new Rectangle(panel.X, panel.Y + lift, panel.Width, panel.Height), radius, new RColor(0, 0, 0, shadowAlpha), 0, default, blur);
        ui.Shape(panel, radius, Paper, 0, default, 0);
        return panel;
    }

    /// <summary>Smallest size of the overlays' small print, in window pixels.</summary>
    public const float MinPrint = 10f;

    /// <summary>
    /// A text size in window pixels: the canvas size at the view's scale, kept legible in the
    /// smallest windows, where that scale alone would make it tiny.
    /// </summary>
    public static float TextPx(float canvasUnits, float scale, float minPixels = MinPrint) => MathF.Max(canvasUnits * scale, minPixels);

    /// <summary><paramref name="r"/> shrunk by <paramref name="share"/> of its size on every side.</summary>
    public static Rectangle Inset(Rectangle r, float share) =>
        new(r.X + r.Width * share, r.Y + r.Height * share, r.Width * (1 - 2 * share), r.Height * (1 - 2 * share));
}
