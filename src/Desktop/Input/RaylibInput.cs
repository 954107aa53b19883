using Raylib_cs;

namespace Tarvok.Desktop.Input;

/// <summary>
/// The window's buttons, keys and gamepad, read after every poll of its events so that nothing is
/// lost between frames. Raylib keeps only the state at the end of a poll, so the host polls
/// several times a frame and latches what each poll saw; mouse presses also come from
/// <see cref="ButtonEventHook"/> where it is on (a press and its release in one poll), and key
/// presses from Raylib's queue, which holds every press of a poll.
/// </summary>
public sealed class RaylibInput
{
    /// <summary>The buttons and keys latched, by index.</summary>
    public enum Source
    {
        MouseLeft, MouseRight, MouseMiddle,
        LeftControl, LeftAlt, Escape, Backspace, Enter, KeypadEnter, Space,
        A, D, Left, Right,
        PadStart, PadA, PadLeft, PadRight,
        Count,
    }

    private static readonly KeyboardKey[] Keys =
    [
        KeyboardKey.LeftControl, KeyboardKey.LeftAlt, KeyboardKey.Escape, KeyboardKey.Backspace, KeyboardKey.Enter,
        KeyboardKey.KpEnter, KeyboardKey.Space, KeyboardKey.A, KeyboardKey.D, KeyboardKey.Left, KeyboardKey.Right,
    ];

    private static readonly MouseButton[] Mouse = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];

    private static readonly GamepadButton[] Pad =
        [GamepadButton.MiddleRight, GamepadButton.RightFaceDown, GamepadButton.LeftFaceLeft, GamepadButton.LeftFaceRight];

    private const int FirstKey = (int)Source.LeftControl;
    private const int FirstPad = (int)Source.PadStart;

    /// <summary>Stick values nearer the centre than this count as centred.</summary>
    public const float StickDeadZone = 0.25f;

    private readonly PressLatch _latch = new((int)Source.Count);
    private readonly HoldTimer _turnRight = new(), _turnLeft = new();
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private bool _touchSeen;

    /// <summary>F11 presses since the frame last took them.</summary>
    public int FullScreenTaps { get; private set; }

    /// <summary>F12 presses since the frame last took them.</summary>
    public int ScreenshotTaps { get; private set; }

    /// <summary>Reads what the last poll left; call after every poll (the frame's own and the extra ones).</summary>
    public void Sample()
    {
        for (var i = 0; i < Mouse.Length; i++) _latch.Sample(i, Raylib.IsMouseButtonDown(Mouse[i]));
        for (var i = 0; i < Keys.Length; i++) _latch.Sample(FirstKey + i, Raylib.IsKeyDown(Keys[i]));
        if (Raylib.IsGamepadAvailable(0))
            for (var i = 0; i < Pad.Length; i++) _latch.Sample(FirstPad + i, Raylib.IsGamepadButtonDown(0, Pad[i]));
        if (Raylib.GetTouchPointCount() > 0) _touchSeen = true;
        var now = _clock.Elapsed.TotalSeconds;
        _turnRight.Sample(TurnKeyDown(KeyboardKey.D, KeyboardKey.Right, GamepadButton.LeftFaceRight), now);
        _turnLeft.Sample(TurnKeyDown(KeyboardKey.A, KeyboardKey.Left, GamepadButton.LeftFaceLeft), now);
        // The queue empties at the next poll: take every press now.
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            var k = (KeyboardKey)key;
            if (k == KeyboardKey.F11) FullScreenTaps++;
            else if (k == KeyboardKey.F12) ScreenshotTaps++;
            else if (Array.IndexOf(Keys, k) is var i and >= 0) _latch.Pressed(FirstKey + i);
        }
    }

    /// <summary>Takes the F11 and F12 presses counted so far.</summary>
    public (int fullScreen, int screenshots) TakeTaps()
    {
        var taps = (FullScreenTaps, ScreenshotTaps);
        FullScreenTaps = ScreenshotTaps = 0;
        return taps;
    }

    private static bool TurnKeyDown(KeyboardKey key, KeyboardKey arrow, GamepadButton pad) =>
        Raylib.IsKeyDown(key) || Raylib.IsKeyDown(arrow) || (Raylib.IsGamepadAvailable(0) && Raylib.IsGamepadButtonDown(0, pad));

    private bool Take(Source s)
    {
        if (s >= Source.PadStart)
            return _latch.Take((int)s, Raylib.IsGamepadAvailable(0) && Raylib.IsGamepadButtonDown(0, Pad[(int)s - FirstPad]));
        if (s >= Source.LeftControl) return _latch.Take((int)s, Raylib.IsKeyDown(Keys[(int)s - FirstKey]));
        var button = Mouse[(int)s];
        // Take both: the hook's press and the polls' one are the same click.
        var hooked = ButtonEventHook.TakePressed(button);
        return _latch.Take((int)s, Raylib.IsMouseButtonDown(button)) | hooked;
    }

    /// <summary>This frame's input: what is down now, and what went down since the last frame.</summary>
    public RawInput Read()
    {
        var touches = Raylib.GetTouchPointCount();
        var left = Take(Source.MouseLeft);
        var held = touches > 0 || _touchSeen || left;
        _touchSeen = false;
        var point = touches > 0 ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        var keys = LogicalKeys.None;
        if (left | Take(Source.LeftControl)) keys |= LogicalKeys.Fire1;
        if (Take(Source.MouseRight) | Take(Source.LeftAlt)) keys |= LogicalKeys.Fire2;
        if (Take(Source.MouseMiddle)) keys |= LogicalKeys.Fire3;
        if (Take(Source.Escape) | Take(Source.Backspace) | Take(Source.PadStart))
            keys |= LogicalKeys.Cancel;
        if (Take(Source.Enter) | Take(Source.KeypadEnter) | Take(Source.PadA))
            keys |= LogicalKeys.Submit;
        if (Take(Source.Space)) keys |= LogicalKeys.Jump;

        // The turn keys turn for as long as they were down, not for every frame they touched.
        var now = _clock.Elapsed.TotalSeconds;
        var right = _turnRight.Take(now, Take(Source.D) | Take(Source.Right) | Take(Source.PadRight))
            - _turnLeft.Take(now, Take(Source.A) | Take(Source.Left) | Take(Source.PadLeft));
        if (Raylib.IsGamepadAvailable(0)) right += StickAxis(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX));
        return new RawInput(held, point, keys) { Horizontal = Math.Clamp(right, -1f, 1f) };
    }

    /// <summary>A stick's travel past the dead zone, rescaled to 0..1 each way so small tilts turn slowly.</summary>
    public static float StickAxis(float raw)
    {
        if (!float.IsFinite(raw)) return 0;
        var a = MathF.Abs(raw);
        if (a <= StickDeadZone) return 0;
        return MathF.Sign(raw) * MathF.Min(1, (a - StickDeadZone) / (1 - StickDeadZone));
    }
}
