using System.Numerics;
using Tarvok.Platform.Core;

namespace Tarvok.Platform.Ui;

/// <summary>Keeps the canvases and turns pointer presses and releases into clicks and slider drags.</summary>
public sealed class UiSystem
{
    private readonly App _app;
    private readonly ActiveSet<UiCanvas> _canvases = new();
    private readonly List<Widget> _scratch = new();
    private UiButton? _pressed;
    private UiSlider? _dragging;

    internal UiSystem(App app) => _app = app;

    /// <summary>The active canvases, lowest <see cref="UiCanvas.SortOrder"/> first.</summary>
    public ActiveSet<UiCanvas> Canvases => _canvases;

    /// <summary>True while the pointer went down on a widget; the host may use it to keep the press off the arena.</summary>
    public bool PointerOnWidget => _pressed is not null || _dragging is not null;

    internal void Track(UiCanvas c, bool active)
    {
        _canvases.Set(c, active);
        _canvases.Sort(static (a, b) => a.SortOrder.CompareTo(b.SortOrder));
    }

    internal void Frame()
    {
        var input = _app.Input;
        var p = input.PointerPosition;
        if (input.PointerPressed)
        {
            var top = TopWidgetAt(p);
            _pressed = top as UiButton is { Interactable: true } b ? b : null;
            _dragging = top as UiSlider is { Interactable: true } s ? s : null;
            if (_pressed is not null) _pressed.Pressed = true;
        }
        if (_dragging is not null)
        {
            if (!input.PointerHeld || !_dragging.IsShown) _dragging = null;
            else if (_dragging.Rect is { } rect)
            {
                var (min, size) = rect.CanvasRect;
                var t = size.X <= 0 ? 0 : Math.Clamp((p.X - min.X) / size.X, 0, 1);
                _dragging.Value = _dragging.Min + t * (_dragging.Max - _dragging.Min);
            }
        }
        if (input.PointerReleased && _pressed is not null)
        {
            var b = _pressed;
            _pressed = null;
            b.Pressed = false;
            if (b.IsShown && b.Rect is { } r && r.Contains(p)) b.Click();
        }
    }

    /// <summary>The topmost shown button or slider under a canvas point (later siblings and canvases draw on top).</summary>
    public Widget? TopWidgetAt(Vector2 p)
    {
        Widget? found = null;
        foreach (var canvas in _canvases)
        {
            if (canvas.WorldSpace) continue;
            _scratch.Clear();
            Collect(canvas.Entity, _scratch);
            foreach (var w in _scratch)
                if (w.IsShown && w.Rect is { } r && r.Contains(p)) found = w;
        }
        return found;
    }

    private static void Collect(Entity e, List<Widget> into)
    {
        if (!e.ActiveInHierarchy) return;
        foreach (var c in e.Components)
            if (c is UiButton or UiSlider) into.Add((Widget)c);
        foreach (var child in e.Transform.Children) Collect(child.Entity, into);
    }
}
