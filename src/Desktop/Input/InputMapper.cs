using System.Numerics;
using Tarvok.Platform.Core;
using Tarvok.Platform.Input;
using Tarvok.Platform.Ui;

namespace Tarvok.Desktop.Input;

/// <summary>The logical buttons, as the keys and mouse buttons behind them were found this frame.</summary>
[Flags]
public enum LogicalKeys
{
    None = 0,
    Fire1 = 1,
    Fire2 = 2,
    Fire3 = 4,
    Cancel = 8,
    Submit = 16,
    Jump = 32,
}

/// <summary>What mouse, touch, keys and gamepad said this frame, before anyone took it.</summary>
/// <param name="Held">The left button or a touch is down.</param>
/// <param name="WindowPoint">Where, in window pixels.</param>
/// <param name="Keys">The logical buttons held.</param>
public readonly record struct RawInput(bool Held, Vector2 WindowPoint, LogicalKeys Keys)
{
    /// <summary>Nothing held, far off the window: what an overlay beneath one that took the input sees.</summary>
    public static readonly RawInput Nothing = new(false, new Vector2(-100_000, -100_000), LogicalKeys.None);

    /// <summary>Steering from A/D, the arrow keys, the d-pad and the left stick: -1 left to 1 right.</summary>
    public float Horizontal { get; init; }
}

/// <summary>
/// Feeds the run's input from what was read this frame. Logical buttons: "Fire1" (left button,
/// Left Ctrl), "Fire2" (right button, Left Alt), "Fire3" (middle button), "Cancel" (Esc,
/// Backspace, gamepad Start), "Submit" (Enter, gamepad A), "Jump" (Space); the axis "Horizontal"
/// from A/D, the arrow keys, the d-pad and the left stick. Esc presses the game's topmost cancel
/// button (the visible pause, back or close button) as a finger would; Submit presses the default
/// button of the panel on top (see <see cref="DefaultButton"/>). While the host's overlays (ads, the
/// consent form, the share sheet) take the input, the game sees nothing held; a press or key that
/// was down while they took it stays hidden from the game until it is let go, so closing an ad
/// never turns into a click, a drag or a pause beneath it.
/// </summary>
public sealed class InputMapper
{
    private readonly List<string> _buttons = new(8);
    private Vector2 _lastCanvas;
    private bool _wasHeld;
    private bool _wasCancel;
    private bool _wasSubmit;
    private bool _pointerSwallowed;
    private LogicalKeys _keysSwallowed;

    public static readonly string[] LogicalButtons = ["Fire1", "Fire2", "Fire3", "Cancel", "Submit", "Jump"];

    // Far off the canvas: a release there lands on no widget.
    private static readonly Vector2 Nowhere = new(-100_000, -100_000);

    /// <summary>Feeds the game what was read this frame.</summary>
    /// <param name="captured">An overlay of the host takes this frame's input.</param>
    public void Feed(App app, in ViewLayout view, in RawInput raw, bool captured)
    {
        if (captured)
        {
            _pointerSwallowed = raw.Held;
            _keysSwallowed = raw.Keys;
        }
        else
        {
            if (!raw.Held) _pointerSwallowed = false;
            _keysSwallowed &= raw.Keys;
        }
        var hidden = captured || _pointerSwallowed;
        var held = raw.Held && !hidden;
        var windowPoint = raw.WindowPoint;
        var canvas = hidden ? Nowhere : view.WindowToCanvas(windowPoint);

        var axes = held && _wasHeld ? PointerAxes.FromCanvasDelta(canvas - _lastCanvas) : Vector2.Zero;
        _lastCanvas = canvas;
        _wasHeld = held;

        // Whether a press is a widget's or the ball's, the run decides from its own layout.
        var hasRay = false;
        Vector3 origin = default, dir = default;
        if (!hidden && app.Rendering.MainCamera is { } cam && view.Contains(windowPoint))
        {
            var t = cam.Transform;
            (origin, dir) = view.RayThrough(windowPoint, t.Position, t.Rotation, cam.FieldOfView);
            hasRay = true;
        }

        var keys = captured ? LogicalKeys.None : raw.Keys & ~_keysSwallowed;
        // The pointer's own button follows the pointer.
        if (hidden) keys &= ~LogicalKeys.Fire1;
        // The presses themselves come at the start of the frame, as part of its input (and its recording).
        var cancel = (keys & LogicalKeys.Cancel) != 0;
        var cancelPressed = cancel && !_wasCancel;
        _wasCancel = cancel;
        var submit = (keys & LogicalKeys.Submit) != 0;
        var submitPressed = submit && !_wasSubmit;
        _wasSubmit = submit;
        _buttons.Clear();
        for (var i = 0; i < LogicalButtons.Length; i++)
            if (((int)keys & (1 << i)) != 0) _buttons.Add(LogicalButtons[i]);
        app.Input.Feed(new InputSnapshot
        {
            PointerHeld = held,
            PointerPosition = canvas,
            PointerAxes = axes,
            RayOrigin = origin,
            RayDirection = dir,
            HasRay = hasRay,
            Horizontal = captured ? 0f : raw.Horizontal,
            // No list at all when nothing is held: the input state then walks nothing.
            Buttons = _buttons.Count > 0 ? _buttons : null,
            CancelPressed = cancelPressed,
            SubmitPressed = submitPressed,
        });
    }

    /// <summary>The button that Submit presses (see <see cref="UiSystem.DefaultButton"/>).</summary>
    public UiButton? DefaultButton(App app) => app.Ui.DefaultButton();
}
