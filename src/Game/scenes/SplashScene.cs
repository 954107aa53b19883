using System.Numerics;
using Tarvok.Game.content;
using Tarvok.Game.flow;
using Tarvok.Platform.Animation;
using Tarvok.Platform.Core;
using Tarvok.Platform.Rendering;
using Tarvok.Platform.Ui;

namespace Tarvok.Game.scenes;

/// <summary>The splash scene: the name on a night sky, a bouncing ball, then the main scene.</summary>
public static class SplashScene
{
    /// <summary>How long the splash stays before it hands over, in seconds.</summary>
    public const float Duration = 1.6f;

    public static void Build(App app)
    {
        AdsScene.Build(app);

        app.Rendering.Sky = Skies.Night;

        var cam = app.CreateEntity("Main Camera", new Vector3(0, 1.6f, -6));
        cam.Transform.LookAt(new Vector3(0, 1.5f, 0));
        cam.Add<Camera>().FieldOfView = 50;

        var sun = app.CreateEntity("Sun");
        sun.Transform.LookAt(new Vector3(0.3f, -1, 0.5f));
        sun.Add<Light>();

        // Turned to face the camera, which looks along +Z from behind.
        var ball = app.CreateEntity("Ball", new Vector3(0, 0.8f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        BallLooks.DressPlayer(ball, BallLooks.DefaultPlayer);
        ball.Add<Animator>().Bind("start", Bounce).SetTrigger("start");

        var canvas = app.CreateEntity("Canvas");
        canvas.Add<UiCanvas>();
        var title = canvas.AddChild("Title");
        title.Add(new UiRect { Anchor = new Vector2(0.5f, 0.2f), Size = new Vector2(1000, 220) });
        title.Add(new UiText { Text = "TARVOK", FontSize = 180, Bold = true, Color = Color.Hex("#ffd23f") });
        var tagline = canvas.AddChild("Tagline");
        tagline.Add(new UiRect { Anchor = new Vector2(0.5f, 0.28f), Size = new Vector2(1000, 80) });
        tagline.Add(new UiText { Text = "a cartoonish ball brawl", FontSize = 52, Color = Color.Hex("#fff6e0") });

        var splash = app.CreateEntity("SplashScreen").Add<SplashScreen>();
        splash.CallLater(nameof(SplashScreen.LoadMainMenu), Duration);
    }

    // A little hop while the splash shows.
    private static readonly AnimationClip Bounce = new("Bounce", 0.8f, (e, t) =>
        e.Transform.LocalPosition = new Vector3(0, 0.8f + 0.6f * MathF.Sin(t * MathF.PI), 0), loop: true);
}
