using System.Numerics;
using Tarvok.Platform.Physics;

namespace Tarvok.Platform.Input;

/// <summary>What the backend reports for one frame.</summary>
/// <param name="PointerHeld">The primary pointer is down.</param>
/// <param name="PointerPosition">Where the pointer is, in canvas units (see <see cref="Ui.UiCanvas.ReferenceSize"/>), y down.</param>
/// <param name="PointerAxes">Pointer movement this frame, already scaled to axis units.</param>
/// <param name="RayOrigin">Start of the world ray under the pointer (for picking the collider it was pressed on).</param>
/// <param name="RayDirection">Direction of that ray.</param>
/// <param name="HasRay">The ray is set: the pointer is over the view of a camera, and no press there landed on a widget.</param>
/// <param name="Buttons">Logical buttons held this frame, by name; read when the frame begins, so the backend may reuse its list.</param>
public readonly record struct InputSnapshot(
    bool PointerHeld,
    Vector2 PointerPosition,
    Vector2 PointerAxes,
    Vector3 RayOrigin,
    Vector3 RayDirection,
    bool HasRay,
    IReadOnlyList<string>? Buttons);

/// <summary>
/// Input as behaviours read it: the primary pointer button, the axes "Mouse X" and "Mouse Y",
/// logical buttons by name, and the collider that a held pointer was pressed on.
/// </summary>
public sealed class InputState
{
    private InputSnapshot _next;
    private InputSnapshot _current;
    private bool _wasHeld;
    private readonly HashSet<string> _held = new();
    private readonly HashSet<string> _heldBefore = new();

    /// <summary>The backend (or a test) sets the state for the coming frame.</summary>
    public void Feed(in InputSnapshot snapshot) => _next = snapshot;

    public bool PointerHeld => _current.PointerHeld;
    public bool PointerPressed => _current.PointerHeld && !_wasHeld;
    public bool PointerReleased => !_current.PointerHeld && _wasHeld;
    public Vector2 PointerPosition => _current.PointerPosition;

    /// <summary>The collider a held pointer was pressed on, while it stays held.</summary>
    public Collider? DragCollider { get; private set; }

    public float GetAxis(string name) => name switch
    {
        "Mouse X" => _current.PointerAxes.X,
        "Mouse Y" => _current.PointerAxes.Y,
        _ => 0f,
    };

    /// <summary>Button 0 is the primary pointer.</summary>
    public bool GetPointerButton(int button) => button == 0 && PointerHeld;

    public bool GetButton(string name) => _held.Contains(name);
    public bool GetButtonDown(string name) => _held.Contains(name) && !_heldBefore.Contains(name);

    internal void BeginFrame(PhysicsWorld physics)
    {
        _wasHeld = _current.PointerHeld;
        _current = _next;
        _next = _next with { PointerAxes = default }; // movement is per frame; held state persists until fed again
        _heldBefore.Clear();
        foreach (var b in _held) _heldBefore.Add(b);
        _held.Clear();
        if (_current.Buttons is { } buttons) for (var i = 0; i < buttons.Count; i++) _held.Add(buttons[i]);

        if (PointerPressed)
            DragCollider = _current.HasRay ? physics.Raycast(_current.RayOrigin, _current.RayDirection) : null;
        else if (!PointerHeld)
            DragCollider = null;
    }

    internal void EndFrame() { }
}
