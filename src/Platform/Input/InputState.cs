using System.Numerics;
using Tarvok.Platform.Physics;
using Tarvok.Platform.Ui;

namespace Tarvok.Platform.Input;

/// <summary>What the backend reports for one frame.</summary>
/// <param name="PointerHeld">The primary pointer is down.</param>
/// <param name="PointerPosition">Where the pointer is, in canvas units (see <see cref="Ui.UiCanvas.ReferenceSize"/>), y down.</param>
/// <param name="PointerAxes">Pointer movement this frame, already scaled to axis units.</param>
/// <param name="RayOrigin">Start of the world ray under the pointer (for picking the collider it was pressed on).</param>
/// <param name="RayDirection">Direction of that ray.</param>
/// <param name="HasRay">The ray is set: the pointer is over the view of a camera.</param>
/// <param name="Buttons">Logical buttons held this frame, by name; read when the frame begins, so the backend may reuse its list.</param>
public readonly record struct InputSnapshot(
    bool PointerHeld,
    Vector2 PointerPosition,
    Vector2 PointerAxes,
    Vector3 RayOrigin,
    Vector3 RayDirection,
    bool HasRay,
    IReadOnlyList<string>? Buttons)
{
    /// <summary>
    /// The steering axis "Horizontal" of keys and gamepad, -1 (left) to 1 (right). It is no
    /// pointer: it counts with no button held and is not scaled by <see cref="InputState.PointerSensitivity"/>.
    /// </summary>
    public float Horizontal { get; init; }

    /// <summary>Esc went down: the frame presses the topmost cancel button, as a tap on it would.</summary>
    public bool CancelPressed { get; init; }

    /// <summary>Enter went down: the frame presses the default button of the panel on top.</summary>
    public bool SubmitPressed { get; init; }
}

/// <summary>
/// Input as behaviours read it: the primary pointer button, the axes "Mouse X", "Mouse Y" and "Horizontal",
/// logical buttons by name, and the collider that a held pointer was pressed on. A press that
/// begins on a widget (a button, a slider or a pointer-blocking image) is the widgets' alone: until
/// it is let go the game's pointer is not held, moves no axis and has no drag collider, while the
/// widgets still read it through <see cref="UiPointerHeld"/> and its siblings.
/// </summary>
public sealed class InputState
{
    private InputSnapshot _next;
    private InputSnapshot _current;
    private bool _wasHeld;
    private bool _onWidget;
    private bool _gameHeld;
    private bool _gameWasHeld;
    private readonly HashSet<string> _held = new();
    private readonly HashSet<string> _heldBefore = new();

    /// <summary>The backend (or a test) sets the state for the coming frame.</summary>
    public void Feed(in InputSnapshot snapshot) => _next = snapshot;

    /// <summary>What the coming frame will take.</summary>
    internal ref readonly InputSnapshot Pending => ref _next;

    /// <summary>Before a frame begins: whether the pointer was held in the frame before.</summary>
    internal bool HeldLastFrame => _current.PointerHeld;

    // The presses are once each, however long the snapshot is kept.
    internal void ApplyPresses(UiSystem ui)
    {
        if (!_next.CancelPressed && !_next.SubmitPressed) return;
        var (cancel, submit) = (_next.CancelPressed, _next.SubmitPressed);
        _next = _next with { CancelPressed = false, SubmitPressed = false };
        if (cancel) ui.PressCancel();
        if (submit) ui.PressDefault();
    }

    /// <summary>The game's pointer is down (a press that began on a widget does not count).</summary>
    public bool PointerHeld => _gameHeld;
    public bool PointerPressed => _gameHeld && !_gameWasHeld;
    public bool PointerReleased => !_gameHeld && _gameWasHeld;
    public Vector2 PointerPosition => _current.PointerPosition;

    /// <summary>The pointer as the widgets see it: every press, on a widget or not.</summary>
    public bool UiPointerHeld => _current.PointerHeld;
    public bool UiPointerPressed => _current.PointerHeld && !_wasHeld;
    public bool UiPointerReleased => !_current.PointerHeld && _wasHeld;

    /// <summary>The press being held began on a widget, so the game does not see it.</summary>
    public bool PointerOnWidget => _onWidget;

    /// <summary>The collider a held pointer was pressed on, while it stays held.</summary>
    public Collider? DragCollider { get; private set; }

    /// <summary>Smallest and largest <see cref="PointerSensitivity"/>.</summary>
    public const float MinSensitivity = 0.25f, MaxSensitivity = 4f;

    private float _sensitivity = 1f;

    /// <summary>
    /// The player's steering setting: scales "Mouse X" and "Mouse Y" (1 as the backend measures
    /// them), kept within <see cref="MinSensitivity"/> and <see cref="MaxSensitivity"/>.
    /// </summary>
    public float PointerSensitivity
    {
        get => _sensitivity;
        set
        {
            var kept = float.IsFinite(value) ? Math.Clamp(value, MinSensitivity, MaxSensitivity) : 1f;
            if (kept == _sensitivity) return;
            _sensitivity = kept;
            PointerSensitivityChanged?.Invoke(kept);
        }
    }

    /// <summary>The steering setting changed, to the value given (the host keeps it in its settings file).</summary>
    public event Action<float>? PointerSensitivityChanged;

    /// <summary>"Mouse X" and "Mouse Y" while the game's pointer is held; "Horizontal" from keys and gamepad.</summary>
    public float GetAxis(string name) => name switch
    {
        "Mouse X" => _gameHeld ? _current.PointerAxes.X * _sensitivity : 0f,
        "Mouse Y" => _gameHeld ? _current.PointerAxes.Y * _sensitivity : 0f,
        "Horizontal" => float.IsFinite(_current.Horizontal) ? Math.Clamp(_current.Horizontal, -1f, 1f) : 0f,
        _ => 0f,
    };

    /// <summary>The logical button the primary pointer also holds; hidden from the game with a widget's press.</summary>
    public const string PointerButtonName = "Fire1";

    /// <summary>Button 0 is the primary pointer.</summary>
    public bool GetPointerButton(int button) => button == 0 && PointerHeld;

    public bool GetButton(string name) => _held.Contains(name);
    public bool GetButtonDown(string name) => _held.Contains(name) && !_heldBefore.Contains(name);

    /// <summary>
    /// Takes the snapshot for the frame. A fresh press is offered to the widgets first
    /// (against the layout on screen when it came); one they do not take picks the collider under
    /// the pointer.
    /// </summary>
    internal void BeginFrame(PhysicsWorld physics, UiSystem ui)
    {
        _wasHeld = _current.PointerHeld;
        _current = _next;
        _next = _next with { PointerAxes = default }; // movement is per frame; held state persists until fed again
        _heldBefore.Clear();
        foreach (var b in _held) _heldBefore.Add(b);
        _held.Clear();
        if (_current.Buttons is { } buttons) for (var i = 0; i < buttons.Count; i++) _held.Add(buttons[i]);

        if (UiPointerPressed) _onWidget = ui.TakePress(_current.PointerPosition);
        else if (!_current.PointerHeld) _onWidget = false;
        // The pointer's own button goes with the press: a tap on a widget fires nothing in the game.
        if (_onWidget) _held.Remove(PointerButtonName);
        _gameWasHeld = _gameHeld;
        _gameHeld = _current.PointerHeld && !_onWidget;

        if (PointerPressed)
            DragCollider = _current.HasRay ? physics.Raycast(_current.RayOrigin, _current.RayDirection) : null;
        else if (!PointerHeld)
            DragCollider = null;
    }

}
