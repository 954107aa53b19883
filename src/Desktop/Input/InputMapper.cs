using System.Numerics;
using Raylib_cs;
using Tarvok.Platform.Core;
using Tarvok.Platform.Input;

namespace Tarvok.Desktop.Input;

/// <summary>
/// Reads mouse, touch and keys from Raylib once a frame and feeds the run's input. Logical buttons:
/// "Fire1" (left button, Left Ctrl), "Fire2" (right button, Left Alt), "Fire3" (middle button),
/// "Cancel" (Esc, Backspace), "Submit" (Enter), "Jump" (Space).
/// </summary>
public sealed class InputMapper
{
    private readonly List<string> _buttons = new(8);
    private Vector2 _lastCanvas;
    private bool _wasHeld;

    public static readonly string[] LogicalButtons = ["Fire1", "Fire2", "Fire3", "Cancel", "Submit", "Jump"];

    public void Feed(App app, in ViewLayout view)
    {
        var touches = Raylib.GetTouchPointCount();
        var held = touches > 0 || Raylib.IsMouseButtonDown(MouseButton.Left);
        var windowPoint = touches > 0 ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        var canvas = view.WindowToCanvas(windowPoint);
        var pressed = held && !_wasHeld;

        var axes = held && _wasHeld ? PointerAxes.FromCanvasDelta(canvas - _lastCanvas) : Vector2.Zero;
        _lastCanvas = canvas;
        _wasHeld = held;

        // A press that lands on a button or slider belongs to the widget, not to the ball under it.
        var onWidget = pressed && app.Ui.TopWidgetAt(canvas) is not null;
        var hasRay = false;
        Vector3 origin = default, dir = default;
        if (!onWidget && app.Rendering.MainCamera is { } cam && view.Contains(windowPoint))
        {
            var t = cam.Transform;
            (origin, dir) = view.RayThrough(windowPoint, t.Position, t.Rotation, cam.FieldOfView);
            hasRay = true;
        }

        _buttons.Clear();
        if (Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsKeyDown(KeyboardKey.LeftControl)) _buttons.Add("Fire1");
        if (Raylib.IsMouseButtonDown(MouseButton.Right) || Raylib.IsKeyDown(KeyboardKey.LeftAlt)) _buttons.Add("Fire2");
        if (Raylib.IsMouseButtonDown(MouseButton.Middle)) _buttons.Add("Fire3");
        if (Raylib.IsKeyDown(KeyboardKey.Escape) || Raylib.IsKeyDown(KeyboardKey.Backspace)) _buttons.Add("Cancel");
        if (Raylib.IsKeyDown(KeyboardKey.Enter) || Raylib.IsKeyDown(KeyboardKey.KpEnter)) _buttons.Add("Submit");
        if (Raylib.IsKeyDown(KeyboardKey.Space)) _buttons.Add("Jump");
        app.Input.Feed(new InputSnapshot
        {
            PointerHeld = held,
            PointerPosition = canvas,
            PointerAxes = axes,
            RayOrigin = origin,
            RayDirection = dir,
            HasRay = hasRay,
            // No list at all when nothing is held: the input state then walks nothing.
            Buttons = _buttons.Count > 0 ? _buttons : null,
        });
    }
}
