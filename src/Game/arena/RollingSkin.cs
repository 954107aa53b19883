using System.Numerics;
using Tarvok.Game.content;
using Tarvok.Platform.Core;
using Tarvok.Platform.Rendering;

namespace Tarvok.Game.arena;

/// <summary>
/// Rolls a ball's body by the ground it covers, so its stripes and spots show the roll while the
/// face and gear (its parts) keep the heading the ball turns to. Sits on the ball's "Look"; the body
/// is the renderer on its "Visual" child. Runs after the frame's moves, from where the ball is.
/// </summary>
public sealed class RollingSkin : Behaviour
{
    // Farther than this in one frame is a respawn or a pool reuse, not a roll.
    private const float MaxStep = 3f;

    private MeshRenderer? _skin;
    private Transform? _frame;
    private Vector3 _last;
    private bool _placed;

    protected override void OnCreated()
    {
        var visual = Entity.FindChild(BallLooks.VisualName);
        _skin = visual?.Get<MeshRenderer>();
        _frame = visual?.Transform;
    }

    protected override void OnEnabled() => _placed = false;

    protected override void OnAfterFrame()
    {
        if (_skin is null || _frame is null) return;
        var t = Transform;
        var at = t.Position;
        if (!_placed)
        {
            _last = at;
            _placed = true;
            return;
        }
        var step = at - _last;
        _last = at;
        step.Y = 0;
        var distance = step.Length();
        if (distance < 1e-5f || distance > MaxStep) return;
        var radius = 0.5f * MathF.Max(1e-3f, t.LossyScale.X);
        // Rolling along the step turns the ball about the level axis across it, in the body's own frame
        // since its rotation is local to the visual and the ball turns under it.
        var axis = Vector3.Cross(Vector3.UnitY, step / distance);
        var local = Vector3.Transform(axis, Quaternion.Inverse(_frame.Rotation));
        _skin.LocalRotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.Normalize(local), distance / radius) * _skin.LocalRotation);
    }
}
