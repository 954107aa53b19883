using System.Numerics;
using Tarvok.Game.arena;
using Tarvok.Platform.Core;
using Tarvok.Platform.Rendering;

namespace Tarvok.Game.fx;

/// <summary>
/// On the main camera, below the follow rig and its shaker: backs the camera off along its own
/// line of sight as the player's ball grows, so a ball grown by its kills never fills more than
/// <see cref="MaxShare"/> of the view's height and the arena around it stays in sight. The rig
/// still follows the ball by its fixed offset and the lens still zooms as it always does; only
/// the camera's distance along its view changes, eased, so a kill's growth is no jump.
/// </summary>
public sealed class GrowthPullBack : Behaviour
{
    /// <summary>The largest share of the view's height the player's ball may take.</summary>
    public float MaxShare = 0.2f;
    /// <summary>How fast the camera backs off or comes in, world units a second.</summary>
    public float Speed = 6f;
    private ControllerSphere? _ball;
    private Camera? _camera;

    /// <summary>How far the camera stands back from the rig now.</summary>
    public float Back { get; private set; }

    protected override void OnAfterFrame()
    {
        if (_ball.IsMissing()) _ball = App.FindFirst<ControllerSphere>();
        _camera ??= Entity.Get<Camera>();
        var wanted = 0f;
        if (_ball.IsPresent() && _camera is not null)
        {
            var size = MathF.Abs(_ball!.Transform.LocalScale.Y);
            var view = 2 * MathF.Tan(Math.Clamp(_camera.FieldOfView, 1f, 179f) * MathF.PI / 360f);
            var needed = size / (view * MathF.Max(MaxShare, 0.01f));
            // From where the camera would stand without backing off (the shaker it hangs from), the
            // way back along the view that puts the ball that far away.
            var w = (Transform.Parent?.Position ?? Transform.Position) - _ball.Transform.Position;
            var k = Vector3.Dot(w, Transform.Forward);
            var room = k * k - w.LengthSquared() + needed * needed;
            wanted = needed * needed > w.LengthSquared() ? MathF.Max(0, k + MathF.Sqrt(MathF.Max(0, room))) : 0f;
        }
        // A fallen ball keeps the view where it was until a new one is there.
        else wanted = Back;
        var step = Speed * Clock.Delta;
        Back = wanted > Back ? MathF.Min(wanted, Back + step) : MathF.Max(wanted, Back - step);
        Transform.LocalPosition = new Vector3(0, 0, -Back);
    }
}
