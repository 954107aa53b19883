using System.Numerics;
using Tarvok.Platform.Core;

namespace Tarvok.Platform.Ui;

/// <summary>
/// Keeps the canvases and turns pointer presses and releases into clicks and slider drags. A
/// press is taken when the frame's input comes in (against the layout the player saw); the click
/// comes on release, if it is let go over the same button.
/// </summary>
public sealed class UiSystem
{
    /// <summary>How long a button pressed by <see cref="PressCancel"/> shows pushed in, in real seconds.</summary>
    public const float CancelFlashSeconds = 0.15f;

    private readonly App _app;
    private readonly ActiveSet<UiCanvas> _canvases = new();
    private readonly List<Widget> _scratch = new();
    private readonly List<UiButton> _cancels = new();
    private readonly List<UiButton> _buttons = new();
    private UiButton? _pressed;
    // A press on a button that is not interactable: a release on it tells the button, which may say why.
    private UiButton? _pressedLocked;
    private UiSlider? _dragging;
    private UiButton? _flashing;
    private float _flashUntil;

    internal UiSystem(App app) => _app = app;

    /// <summary>How much larger every text is drawn with <see cref="LargeText"/> on; text too big for its box still shrinks to fit.</summary>
    public const float LargeTextScale = 1.25f;

    private bool _largeText;

    /// <summary>The player's larger-text setting.</summary>
    public bool LargeText
    {
        get => _largeText;
        set
        {
            if (value == _largeText) return;
            _largeText = value;
            LargeTextChanged?.Invoke(value);
        }
    }

    /// <summary>The larger-text setting changed (the host keeps it in its settings file).</summary>
    public event Action<bool>? LargeTextChanged;

    /// <summary>The factor every text's size is drawn at.</summary>
    public float TextScale => LargeText ? LargeTextScale : 1f;

    /// <summary>The active canvases, lowest <see cref="UiCanvas.SortOrder"/> first.</summary>
    public ActiveSet<UiCanvas> Canvases => _canvases;

    /// <summary>True while the pointer held went down on a widget (a button, a slider or a blocking image).</summary>
    public bool PointerOnWidget => _app.Input.PointerOnWidget;

    internal void Track(UiCanvas c, bool active)
    {
        _canvases.Set(c, active);
        _canvases.Sort(static (a, b) => a.SortOrder.CompareTo(b.SortOrder));
    }

    /// <summary>
    /// A fresh press at <paramref name="p"/> (frame phase 1): the button or slider under it takes
    /// it. True when any widget lies there, a blocking image included: the press is then not the game's.
    /// </summary>
    internal bool TakePress(Vector2 p)
    {
        if (_pressed is not null && _pressed != _flashing) _pressed.Pressed = false;
        var top = TopWidgetAt(p);
        _pressed = top as UiButton is { Interactable: true } b ? b : null;
        _pressedLocked = top as UiButton is { Interactable: false } l ? l : null;
        _dragging = top as UiSlider is { Interactable: true } s ? s : null;
        if (_pressed is not null) _pressed.Pressed = true;
        return top is not null;
    }

    /// <summary>Frame phase 7: the slider held follows the pointer; a release over the pressed button clicks it.</summary>
    internal void Frame()
    {
        var input = _app.Input;
        var p = input.PointerPosition;
        if (_flashing is not null && _app.Clock.RealTime >= _flashUntil)
        {
            if (_flashing != _pressed) _flashing.Pressed = false;
            _flashing = null;
        }
        if (_dragging is not null)
        {
            if (!input.UiPointerHeld || !_dragging.IsShown) _dragging = null;
            else if (_dragging.Rect is { } rect)
            {
                var (min, size) = rect.CanvasRect;
                var t = size.X <= 0 ? 0 : Math.Clamp((p.X - min.X) / size.X, 0, 1);
                _dragging.Value = _dragging.Min + t * (_dragging.Max - _dragging.Min);
            }
        }
        if (!input.UiPointerHeld && _pressedLocked is not null)
        {
            var l = _pressedLocked;
            _pressedLocked = null;
            if (input.UiPointerReleased && l.IsShown && l.Rect is { } r && r.Contains(p)) l.TapWhileLocked();
        }
        if (!input.UiPointerHeld && _pressed is not null)
        {
            var b = _pressed;
            _pressed = null;
            if (b != _flashing) b.Pressed = false;
            if (input.UiPointerReleased && b.IsShown && b.Rect is { } r && r.Contains(p)) b.Click();
        }
    }

    /// <summary>
    /// Presses the topmost shown, interactable button marked <see cref="UiButton.Cancel"/> that a
    /// finger could reach (no widget drawn above it covers its centre), as a tap on it would: it
    /// clicks at once and shows pushed in for <see cref="CancelFlashSeconds"/>. The host calls it for
    /// its Esc key. Returns whether a button was pressed; none is before its <see cref="UiButton.KeysFrom"/>.
    /// </summary>
    public bool PressCancel()
    {
        _cancels.Clear();
        foreach (var canvas in _canvases)
        {
            if (canvas.WorldSpace) continue;
            _scratch.Clear();
            Collect(canvas.Entity, canvas.Entity, _scratch);
            foreach (var w in _scratch)
                if (w is UiButton { Cancel: true, Interactable: true } b && b.IsShown && b.Rect is not null) _cancels.Add(b);
        }
        // From the top down, the first one not hidden beneath a panel or another widget.
        UiButton? found = null;
        for (var i = _cancels.Count - 1; i >= 0 && found is null; i--)
        {
            var (min, size) = _cancels[i].Rect!.CanvasRect;
            if (TopWidgetAt(min + size / 2) == _cancels[i]) found = _cancels[i];
        }
        _cancels.Clear();
        // A key that comes too early is dropped, not passed to whatever lies beneath.
        if (found is null || found.KeysFrom > _app.Clock.RealTime) return false;
        if (_flashing is not null && _flashing != found && _flashing != _pressed) _flashing.Pressed = false;
        found.Pressed = true;
        _flashing = found;
        _flashUntil = _app.Clock.RealTime + CancelFlashSeconds;
        found.Click();
        return true;
    }

    /// <summary>
    /// The button that Enter presses: of the shown, interactable buttons that a finger could reach
    /// (nothing drawn over their centre), one marked <see cref="UiButton.Default"/>, else the largest
    /// one that is no way back. Panels make their main action the biggest button ("NEXT", the match
    /// modes); one whose main action is also its way back (the pause panel's RESUME) marks it.
    /// </summary>
    public UiButton? DefaultButton()
    {
        UiButton? best = null;
        var bestArea = 0f;
        foreach (var canvas in _canvases)
        {
            if (canvas.WorldSpace || !canvas.Entity.ActiveInHierarchy) continue;
            _buttons.Clear();
            canvas.Entity.GetAllInChildren(_buttons);
            foreach (var b in _buttons)
            {
                if (b is not { IsShown: true, Interactable: true } || b.Cancel && !b.Default || b.Rect is not { } rect) continue;
                var (min, size) = rect.CanvasRect;
                // A marked button outranks any size.
                var area = size.X * size.Y + (b.Default ? 1e12f : 0f);
                if (area > bestArea && TopWidgetAt(min + size / 2) == b) (best, bestArea) = (b, area);
            }
        }
        _buttons.Clear();
        return best;
    }

    /// <summary>Presses <see cref="DefaultButton"/>, if there is one; true when it did.</summary>
    public bool PressDefault()
    {
        if (DefaultButton() is not { } b || b.KeysFrom > _app.Clock.RealTime) return false;
        b.Click();
        return true;
    }

    /// <summary>
    /// The topmost shown button, slider or pointer-blocking image under a canvas point (later
    /// canvases, later siblings and children draw on top; on one entity the button or slider lies
    /// over its own image).
    /// </summary>
    public Widget? TopWidgetAt(Vector2 p)
    {
        Widget? found = null;
        foreach (var canvas in _canvases)
        {
            if (canvas.WorldSpace) continue;
            _scratch.Clear();
            Collect(canvas.Entity, canvas.Entity, _scratch);
            foreach (var w in _scratch)
                if (w.IsShown && w.Rect is { } r && r.Contains(p)) found = w;
        }
        return found;
    }

    private static void Collect(Entity e, Entity root, List<Widget> into)
    {
        if (!e.ActiveInHierarchy) return;
        // A world-space canvas inside the tree floats on its own and takes no clicks.
        if (e != root && e.Get<UiCanvas>() is { WorldSpace: true }) return;
        var comps = e.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is UiImage { BlocksPointer: true } img) into.Add(img);
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is UiButton or UiSlider) into.Add((Widget)comps[i]);
        var children = e.Transform.Children;
        for (var i = 0; i < children.Count; i++) Collect(children[i].Entity, root, into);
    }
}
