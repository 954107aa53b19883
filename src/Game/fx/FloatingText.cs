using System.Numerics;
using Tarvok.Game.editor;
using Tarvok.Game.flow;
using Tarvok.Platform.Core;

namespace Tarvok.Game.fx;

/// <summary>
/// Turns a label by where the player camera is: the label-minus-camera difference, read as Euler
/// angles in degrees (not as a direction to face).
/// </summary>
public sealed class FloatingText : Behaviour
{
    /// <summary>Authoring value; no behaviour reads it. Its name is bound: keep the spelling.</summary>
    [HelpBox("Kept for the scene; nothing reads it.")]
    public Vector3 Gap;
    /// <summary>The transform of the player camera. Its name is bound: keep the spelling.</summary>
    public Transform? camTransform;

    protected override void OnFirstFrame() => camTransform = PlayerCamera();

    protected override void OnFrame()
    {
        if (camTransform.IsMissing()) camTransform = PlayerCamera();
        if (camTransform is null) return;
        var d = Transform.Position - camTransform.Position;
        Transform.Rotation = MathUtil.FromEuler(d);
    }

    private static Transform? PlayerCamera()
    {
        var camera = LevelLoader.instance.IsPresent() ? LevelLoader.instance!.playerCamera : null;
        return camera.IsPresent() ? camera!.Transform : null;
    }
}
