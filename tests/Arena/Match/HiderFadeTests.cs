using Tarvok.Game.arena;
using Tarvok.Game.fx;
using Tarvok.Game.scenes;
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
        var fade = a.Camera.Entity.Add<HiderFade>();
        a.Spawner.SpwanPlayers();
        a.Camera.FocusOnCam = true;
        a.App.Frames(2);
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
}
