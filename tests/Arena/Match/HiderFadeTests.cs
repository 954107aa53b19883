using Tarvok.Game.arena;
using Tarvok.Game.content;
using Tarvok.Game.fx;
using Tarvok.Platform.Rendering;
using Tarvok.Tests.Support;

namespace Tarvok.Tests.Arena.Match;

public class HiderFadeTests
{
    [Theory]
    [InlineData("Pillar", "Untagged", true)]
    [InlineData("Barrier", "wall", false)] // rails are low: they never hide a ball for long
    public void SightLine_ThroughAnObstacle_FadesItUntilClear(string name, string tag, bool fades)
    {
        using var a = new FlowArena(fieldOfView: 60f);
        var fade = FollowingThePlayer(a);
        var ball = a.App.FindFirst<ControllerSphere>()!.Transform.Position;
        var eye = a.MainCamera.Transform.Position;

        // Halfway along the camera's sight line to the ball.
        var hider = TestScene.Box(a.App, name, (ball + eye) / 2, new Vector3(1.2f, 1.2f, 1.2f), tag);
        var look = hider.AddMesh(Mesh.Cube, new Material("Stone") { Color = Color.Hex("#c0c0c0") }, Vector3.One);
        a.App.Run(0.5f);
        Assert.Equal(fades, look.DrawMaterial.Color.A < 0.5f);
        Assert.Equal(fades, fade.IsFading(hider));

        hider.Transform.Position += new Vector3(6, 0, 0);
        a.App.Run(0.5f);
        Assert.Equal(1f, look.DrawMaterial.Color.A, 3);
        Assert.False(fade.IsFading(hider));
    }

    [Theory]
    [InlineData(1f, false)] // as big as the player's: it hides little of it
    [InlineData(2f, true)]  // grown by a kill
    public void SightLine_ThroughAnEnemyBall_FadesItOnlyWhenBigger(float scale, bool fades)
    {
        using var a = new FlowArena(fieldOfView: 60f);
        var fade = FollowingThePlayer(a);
        var ball = a.App.FindFirst<ControllerSphere>()!.Transform;
        var enemy = a.App.FindFirst<EnemyController>()!;
        var eye = a.MainCamera.Transform.Position;
        enemy.Transform.LocalScale = ball.LocalScale * scale;
        enemy.Transform.Position = Vector3.Lerp(eye, ball.Position, 0.7f);
        if (enemy.rb is { } rb) rb.UseGravity = false;
        a.App.Run(0.3f);
        Assert.Equal(fades, fade.IsFading(enemy.Entity));
    }

    // A big ball on the floor behind the player's, low enough that the lines to the ball's middle
    // and top pass over it, but not the line to the ring at its foot: it fades all the same, so the
    // ring and its arrow show through.
    [Fact]
    public void SightLine_OnlyToTheRingThroughABigBall_FadesIt()
    {
        using var a = new FlowArena(fieldOfView: 60f);
        var fade = FollowingThePlayer(a);
        var ball = a.App.FindFirst<ControllerSphere>()!.Transform;
        var enemy = a.App.FindFirst<EnemyController>()!;
        var eye = a.MainCamera.Transform.Position;
        var ring = ball.TransformPoint(new Vector3(0, -0.45f, -0.6f));
        const float radius = 1f;
        // Toward the camera along the floor, the first place where only the ring's line meets the ball.
        var back = Vector3.Normalize((eye - ball.Position) with { Y = 0 });
        Vector3? centre = null;
        for (var d = 1.6f; d < 6f && centre is null; d += 0.05f)
        {
            var c = ball.Position + back * d + new Vector3(0, radius - 0.5f, 0);
            if (Crosses(eye, ring, c, radius) && !Crosses(eye, ball.Position, c, radius) && !Crosses(eye, ball.Position + new Vector3(0, 0.4f, 0), c, radius))
                centre = c;
        }
        Assert.True(centre is not null, "no place hides only the ring");
        enemy.Transform.LocalScale = new Vector3(2 * radius);
        enemy.Transform.Position = centre!.Value;
        if (enemy.rb is { } rb) rb.UseGravity = false;
        a.App.Run(0.3f);
        Assert.True(fade.IsFading(enemy.Entity));

        static bool Crosses(Vector3 from, Vector3 to, Vector3 c, float r)
        {
            var d = to - from;
            var t = Math.Clamp(Vector3.Dot(c - from, d) / d.LengthSquared(), 0f, 1f);
            return Vector3.Distance(from + d * t, c) < r;
        }
    }

    // The camera fading what hides the player's ball, following it once it has spawned.
    private static HiderFade FollowingThePlayer(FlowArena a)
    {
        var fade = a.Camera.Entity.Add<HiderFade>();
        a.Spawner.SpwanPlayers();
        a.Camera.FocusOnCam = true;
        a.App.Frames(2);
        return fade;
    }
}
