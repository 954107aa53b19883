using System.Numerics;
using Tarvok.Platform.Core;

namespace Tarvok.Game.arena;

/// <summary>
/// Steers by pointer drags: turns the entity about its own vertical axis by the pointer's
/// movement. A drag that began on the entity's own collider turns it twice as far.
/// </summary>
public sealed class Rotateyy : Behaviour
{
    /// <summary>Degrees of turn per unit of pointer-axis value.</summary>
    public float rotationSpeed;

    private static readonly Vector3 Down = -Vector3.UnitY;

    protected override void OnFrame()
    {
        if (App.Input.GetPointerButton(0)) TurnStep();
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
