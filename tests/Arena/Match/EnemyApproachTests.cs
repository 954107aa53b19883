using Tarvok.Game;
using Tarvok.Game.arena;
using Tarvok.Game.content;
using Tarvok.Game.flow;
using Tarvok.Game.scenes;
using Tarvok.Platform.Navigation;
using Tarvok.Platform.Physics;
using Tarvok.Tests.Pilots;

namespace Tarvok.Tests.Arena.Match;

/// <summary>
/// Where a chasing enemy meets a ball that rolls straight on: the authored enemy, on open floor,
/// set down beside or ahead of the player's ball. A meeting within 45 degrees of the ball's
/// heading is one the ball's own push answers; one on its flank shoves it sideways.
/// </summary>
public class EnemyApproachTests
{
    [Theory]
    [InlineData(30f, 2.5f)]
    [InlineData(30f, 6f)]
    [InlineData(60f, 2.5f)]
    [InlineData(60f, 4f)]
    [InlineData(-60f, 4f)]
    [InlineData(60f, 6f)]
    public void EnemyAheadToOneSide_MeetsTheRollingBallHeadOn(float bearing, float distance)
    {
        // Leading the ball, it used to meet it on the flank (about 90-105 degrees off from 60).
        var met = FirstMeeting(MainGameScene.Tuning.Default, bearing, distance);
        Assert.NotNull(met);
        Assert.InRange(met!.Value, -45f, 45f);
    }

    [Theory]
    [InlineData(90f, 2.5f)]
    [InlineData(-90f, 4f)]
    [InlineData(120f, 2.5f)]
    public void EnemyAbreastOrBehind_NeverStrikesTheFlank(float bearing, float distance)
    {
        // It cannot get ahead of the ball first: it comes in from behind, a shove along the ball's
        // own heading, not one across it.
        if (FirstMeeting(MainGameScene.Tuning.Default, bearing, distance) is { } met)
            Assert.True(MathF.Abs(met) > 135f, $"met at {met:0} degrees");
    }

    private static App OpenMatch(MainGameScene.Tuning tuning)
    {
        var app = TestRun.NewApp(1);
        Keys.LevelMode.Write(app.Prefs, Keys.ModeSurvival);
        Keys.TotalEnemies.Write(app.Prefs, 2);
        Keys.RestartGame.Write(app.Prefs, 0);
        Keys.RetryLevel.Write(app.Prefs, 1);
        app.Scenes.Register(GameScenes.MainGame, 1, a => MainGameScene.Build(a, tuning, 1, _ => OpenFloor(a)));
        app.Scenes.LoadNow(GameScenes.MainGame);
        for (var i = 0; i < 600 && CountDownTimer.instance is not { CanPlay: true }; i++) app.Frame(TestRun.Frame);
        Assert.True(CountDownTimer.instance!.CanPlay);
        return app;
    }

    /// <summary>
    /// The bearing, in degrees off the ball's heading, of the enemy when the two first touch; null
    /// when they do not within 6 s. The ball rolls along +Z, unsteered.
    /// </summary>
    internal static float? FirstMeeting(MainGameScene.Tuning tuning, float bearing, float distance)
    {
        using var app = OpenMatch(tuning);
        var ball = app.FindFirst<ControllerSphere>()!;
        var enemy = app.FindFirst<EnemyController>()!;
        var start = new Vector3(0, 0.5f, -12f);
        ball.Transform.Position = start;
        ball.Transform.Rotation = Quaternion.Identity;
        ball.rb!.Velocity = Vector3.Zero;
        var rad = bearing * MathF.PI / 180f;
        enemy.Transform.Position = start + new Vector3(MathF.Sin(rad), 0, MathF.Cos(rad)) * distance;
        enemy.rb!.Velocity = Vector3.Zero;

        for (var i = 0; i < 360; i++)
        {
            app.Frame(TestRun.Frame);
            if (ball.Entity.IsDestroyed || enemy.Entity.IsDestroyed) return null;
            var to = enemy.Transform.Position - ball.Transform.Position;
            var flat = new Vector2(to.X, to.Z);
            if (flat.Length() > 1.05f) continue;
            var ahead = ball.Transform.Forward;
            return MathF.Atan2(ahead.X * flat.Y - ahead.Z * flat.X, ahead.X * flat.X + ahead.Z * flat.Y) * -180f / MathF.PI;
        }
        return null;
    }

    // A wide floor over water: room for six seconds of straight roll, and two spawn points.
    private static ArenaLevel OpenFloor(App app) =>
        FloorArenas.Square(app, "OpenFloor", 40f, [new(0, 0.5f, -12f), new(8, 0.5f, 8f)], "Open floor", day: true, balls: 2);
}
