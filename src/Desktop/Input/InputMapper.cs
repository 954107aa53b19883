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

        var snapshot = new InputSnapshot
        {
            PointerHeld = held,
            PointerPosition = canvas,
            PointerAxes = held && _wasHeld ? PointerAxes.FromCanvasDelta(canvas - _lastCanvas) : Vector2.Zero,
        };
        _lastCanvas = canvas;
        _wasHeld = held;

        // A press that lands on a button or slider belongs to the widget, not to the ball under it.
        var onWidget = pressed && app.Ui.TopWidgetAt(canvas) is not null;
        if (!onWidget && app.Rendering.MainCamera is { } cam && cam.IsAttached && view.Contains(windowPoint))
        {
            var t = cam.Transform;
            var (origin, dir) = view.RayThrough(windowPoint, t.Position, t.Rotation, cam.FieldOfView);
            snapshot.RayOrigin = origin;
            snapshot.RayDirection = dir;
            snapshot.HasRay = true;
        }

        _buttons.Clear();
        if (Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsKeyDown(KeyboardKey.LeftControl)) _buttons.Add("Fire1");
        if (Raylib.IsMouseButtonDown(MouseButton.Right) || Raylib.IsKeyDown(KeyboardKey.LeftAlt)) _buttons.Add("Fire2");
        if (Raylib.IsMouseButtonDown(MouseButton.Middle)) _buttons.Add("Fire3");
        if (Raylib.IsKeyDown(KeyboardKey.Escape) || Raylib.IsKeyDown(KeyboardKey.Backspace)) _buttons.Add("Cancel");
        if (Raylib.IsKeyDown(KeyboardKey.Enter) || Raylib.IsKeyDown(KeyboardKey.KpEnter)) _buttons.Add("Submit");
        if (Raylib.IsKeyDown(KeyboardKey.Space)) _buttons.Add("Jump");
        // No list at all when nothing is held: the input state then walks nothing.
        snapshot.Buttons = _buttons.Count > 0 ? _buttons : null;

        app.Input.Feed(snapshot);
    }
}
