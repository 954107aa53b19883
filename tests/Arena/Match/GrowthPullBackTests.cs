using Tarvok.Game.arena;
using Tarvok.Game.fx;

namespace Tarvok.Tests.Arena.Match;

public class GrowthPullBackTests
{
    // A ball grown by kills keeps at most a fifth of the view's height: the camera backs off along
    // its line of sight, a little at a time, and comes in again when the ball is small once more.
    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(6f)]
    [InlineData(9f)]
    public void GrownBall_TheCameraBacksOffUntilTheBallTakesAFifthOfTheView(float size)
    {
        using var a = new FlowArena(fieldOfView: 55f);
        var pull = a.MainCamera.Entity.Add<GrowthPullBack>();
        a.Spawner.SpwanPlayers();
        a.Camera.FocusOnCam = true;
        a.App.Frames(2);
        var ball = a.App.FindFirst<ControllerSphere>()!;

        var view = 2 * MathF.Tan(a.MainCamera.FieldOfView * MathF.PI / 360f);
        var backs = size / (view * Vector3.Distance(a.MainCamera.Transform.Position, ball.Transform.Position)) > 0.2f;
        ball.Transform.LocalScale = new Vector3(size);
        a.App.Frames(1);
        Assert.True(pull.Back <= 6f * 0.05f, "no jump: it eases back");
        a.App.Run(8f);

        Assert.Equal(backs, pull.Back > 0.01f);
        var distance = Vector3.Distance(a.MainCamera.Transform.Position, ball.Transform.Position);
        Assert.True(size / (view * distance) <= 0.2f + 0.005f, $"the ball takes {size / (view * distance):P0} of the view");
        // Straight back along its own view, so the ball stays where it was on the screen.
        var cam = a.MainCamera.Transform;
        Assert.True(Vector3.Distance(cam.Position - cam.Parent!.Position, -cam.Forward * pull.Back) < 1e-3f);

        ball.Transform.LocalScale = Vector3.One;
        a.App.Run(8f);
        Assert.Equal(0f, pull.Back, 3);
    }
}
