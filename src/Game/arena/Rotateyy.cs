using System.Numerics;
using Tarvok.Platform.Core;

namespace Tarvok.Game.arena;

/// <summary>
/// Steers by pointer drags: turns the entity about its own vertical axis by the pointer's
/// movement. A drag that began on the entity's own collider turns it twice as far. Keys and a
/// gamepad (the axis "Horizontal") turn it at a steady rate beside the drag.
/// </summary>
public sealed class Rotateyy : Behaviour
{
    /// <summary>Degrees of turn per unit of pointer-axis value. Its name is bound: keep the spelling.</summary>
    public float rotationSpeed;

    /// <summary>Degrees per second at full "Horizontal", toward the side pressed (scaled game time, so a pause holds it).</summary>
    public float keyTurnSpeed;

    private static readonly Vector3 Down = -Vector3.UnitY;

    protected override void OnFrame()
    {
        if (App.Input.GetPointerButton(0)) TurnStep();
        // A positive angle about the downward axis turns left, so the right key turns by minus.
        Turn(-App.Input.GetAxis("Horizontal") * keyTurnSpeed * App.Clock.Delta);
    }

    protected override void OnDrag() => TurnStep();

    // Both axes turn about the same axis, so the heading changes by (x + y) * rotationSpeed.
    private void TurnStep()
    {
        var x = App.Input.GetAxis("Mouse X");
        var y = App.Input.GetAxis("Mouse Y");
        Turn(y * rotationSpeed);
        Turn(x * rotationSpeed);
    }

    // A zero turn leaves the transform untouched, so physics sees no move by code.
    private void Turn(float degrees)
    {
        if (degrees != 0) Transform.Rotate(Down, degrees, Space.Self);
    }
}
