using System.Numerics;
using Tarvok.Platform.Core;
using Tarvok.Platform.Rendering;
using Tarvok.Platform.Ui;

namespace Tarvok.Game.scenes;

/// <summary>How the host asked the game to start.</summary>
public sealed record LaunchOptions
{
    /// <summary>Start a match of this mode at once ("Custom", "Survival" or "Timer"), skipping the menus.</summary>
    public string? Match { get; init; }
    /// <summary>Balls of a Survival match, the player's included.</summary>
    public int? Balls { get; init; }
    /// <summary>Arena level for a Custom match.</summary>
    public int? Level { get; init; }
    /// <summary>Time limit of a Timer match, in seconds.</summary>
    public float? Time { get; init; }
}

/// <summary>The game's scenes, registered with the app by name and build index.</summary>
public static class GameScenes
{
    public const string Splash = "Splash";
    public const string MainGame = "MainGame";

    /// <summary>Registers every scene; the host then loads <see cref="First"/>.</summary>
    public static void Register(App app, LaunchOptions? launch = null)
    {
        app.Scenes.Register(Splash, 0, BuildDemo);
        app.Scenes.Register(MainGame, 1, BuildDemo);
    }

    public static string First => Splash;

    // A lit floor, a ball and a label: enough to see the host draw until the arena lands.
    private static void BuildDemo(App app)
    {
        var sky = new Material("Night sky") { Pattern = SurfacePattern.SkyGradient, Color = Color.Hex("#0b1633"), SecondColor = Color.Hex("#3b5a9a"), Unlit = true };
        app.Rendering.Sky = sky;

        var cam = app.CreateEntity("Main Camera", new Vector3(0, 9, -12));
        cam.Transform.LookAt(Vector3.Zero);
        cam.Add<Camera>().FieldOfView = 60;

        var sun = app.CreateEntity("Sun");
        sun.Transform.LookAt(new Vector3(0.4f, -1, 0.6f));
        sun.Add<Light>();

        var floor = app.CreateEntity("Floor", new Vector3(0, -0.25f, 0));
        floor.Tag = "ground";
        floor.Transform.LocalScale = new Vector3(12, 0.5f, 12);
        var fr = floor.Add<MeshRenderer>();
        fr.Mesh = Mesh.Cube;
        fr.SharedMaterial = new Material("Floor") { Color = Color.Hex("#5fbf6a"), SecondColor = Color.Hex("#4aa457"), Pattern = SurfacePattern.Checker, PatternScale = 6 };

        var ball = app.CreateEntity("Ball", new Vector3(0, 0.5f, 0));
        var br = ball.Add<MeshRenderer>();
        br.SharedMaterial = new Material("Ball") { Color = Color.Hex("#ff6f3c"), SecondColor = Color.White, Pattern = SurfacePattern.Stripes, PatternScale = 3 };

        var canvas = app.CreateEntity("Canvas");
        canvas.Add<UiCanvas>();
        var label = canvas.AddChild("Title");
        var rect = label.Add<UiRect>();
        rect.Anchor = new Vector2(0.5f, 0.12f);
        rect.Size = new Vector2(900, 160);
        var text = label.Add<UiText>();
        text.Text = "TARVOK";
        text.FontSize = 120;
        text.Bold = true;
        text.Color = Color.Hex("#ffe066");
    }
}
