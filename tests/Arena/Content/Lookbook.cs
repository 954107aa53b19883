using Tarvok.Desktop;
using Tarvok.Game.content;
using Tarvok.Game.fx;
using Tarvok.Platform.Rendering;
using Tarvok.Platform.Ui;

namespace Tarvok.Tests.Arena.Content;

/// <summary>
/// Pictures of the ball looks and effects, for the eye. Under a display (xvfb-run -a), set
/// TARVOK_LOOKBOOK to a folder and TARVOK_LOOKBOOK_SHOT to one of "players_front", "players_back",
/// "enemies_front" or "extras" (one window per test process). Without them it does nothing.
/// </summary>
public class Lookbook
{
    private static readonly string? Folder = Environment.GetEnvironmentVariable("TARVOK_LOOKBOOK");
    private static readonly string? Shot = Environment.GetEnvironmentVariable("TARVOK_LOOKBOOK_SHOT");

    [Fact]
    public void Lookbook_WhenAsked_PicturesTheChosenShot()
    {
        if (Folder is null || Shot is null) return;
        Action<App> scene = Shot switch
        {
            "players_front" => app => Lineup(app, true, front: true),
            "players_back" => app => Lineup(app, true, front: false),
            "enemies_front" => app => Lineup(app, false, front: true),
            "extras" => Extras,
            _ => throw new ArgumentException($"no shot named '{Shot}'"),
        };
        // The effects are caught early in their life; the balls once everything has settled.
        var frames = Shot == "extras" ? 14 : 40;
        using var host = new GameHost(new HostOptions { Frames = frames, Screenshot = Path.Combine(Folder, Shot + ".png") });
        Assert.True(host.Open());
        host.Start(app =>
        {
            scene(app);
            Caption(app, Shot);
        });
        Assert.Equal(0, host.Run());
    }

    // The host's screenshot needs a widget drawn over the world to show it.
    private static void Caption(App app, string text)
    {
        var canvas = app.CreateEntity("Canvas");
        canvas.Add<UiCanvas>();
        var label = canvas.AddChild("Caption");
        var rect = label.Add<UiRect>();
        rect.Anchor = new Vector2(0.5f, 0.04f);
        rect.Size = new Vector2(900, 80);
        var t = label.Add<UiText>();
        t.Text = text;
        t.FontSize = 48;
    }

    private static void Stage(App app, Vector3 eye, Vector3 at)
    {
        app.Rendering.Sky = Skies.Day;
        app.Rendering.Ambient = new Color(0.45f, 0.45f, 0.5f);
        var cam = app.CreateEntity("Camera", eye);
        cam.Transform.LookAt(at);
        cam.Add<Camera>().FieldOfView = 45;
        var sun = app.CreateEntity("Sun");
        sun.Transform.LookAt(new Vector3(0.35f, -1f, 0.55f));
        sun.Add<Light>();
        var floor = app.CreateEntity("Floor", new Vector3(0, -0.1f, 0));
        var r = floor.Add<MeshRenderer>();
        r.Mesh = Mesh.Cube;
        r.Scale = new Vector3(30, 0.2f, 30);
        r.SharedMaterial = new Material("Floor") { Color = Color.Hex("#6fd05a"), SecondColor = Color.Hex("#5cbd4b"), Pattern = SurfacePattern.Checker, PatternScale = 1 };
    }

    private static void Lineup(App app, bool players, bool front)
    {
        var count = players ? BallLooks.PlayerCount : BallLooks.EnemyCount;
        const int perRow = 3;
        var rows = (count + perRow - 1) / perRow;
        for (var i = 0; i < count; i++)
        {
            // Rows run away from the camera, so the nearer ones do not hide the farther ones' faces.
            var row = i / perRow;
            var z = (row - (rows - 1) / 2f) * 1.5f * (front ? -1 : 1);
            var ball = app.CreateEntity("Ball" + i, new Vector3((i % perRow - 1) * 1.35f, 0.5f + row * 0.0f, z));
            if (players) BallLooks.DressPlayer(ball, i);
            else BallLooks.DressEnemy(ball, i);
        }
        // Front: from +Z, where the faces are; behind: the follow camera's view of the player.
        var eye = front ? new Vector3(0, 7.5f, 9f) : new Vector3(0, 7.5f, -9f);
        Stage(app, eye, Vector3.Zero);
    }

    private static void Extras(App app)
    {
        var ball = app.CreateEntity("Winner", new Vector3(-1.6f, 0.5f, 0));
        BallLooks.DressPlayer(ball, BallLooks.DefaultPlayer);
        BallLooks.AddCrown(ball).SetActive(true);
        var enemy = app.CreateEntity("Enemy", new Vector3(1.6f, 0.5f, 0));
        BallLooks.DressEnemy(enemy, 4);
        BallLooks.AddKillLabel(enemy, out var text);
        text.Text = "3";
        var ef = EffectLooks.AddHitEffect(enemy, out _);
        ef.Get<AutoHide>()!.Seconds = 100;
        ef.SetActive(true);
        EffectLooks.DeathVfx.Copy(app, new Vector3(-1.8f, 0.3f, 2.6f));
        EffectLooks.WaoVfx.Copy(app, new Vector3(0, 0.3f, -2.5f));
        EffectLooks.Splash.Copy(app, new Vector3(1.8f, 0.3f, 2.6f));
        Stage(app, new Vector3(0, 7f, 9.5f), new Vector3(0, 0.5f, 0));
    }
}
