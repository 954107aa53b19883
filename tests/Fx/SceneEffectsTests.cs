/*
 * Starts a real Survival match without a window and checks the water, floats, labels and splashes
 * in it. Match launches the scene and steps it until the countdown gate opens, so each test begins
 * with the balls free to move. One test inspects each level's objects and the enemies' labels. The
 * other drives the player's ball through a barrier, which it finds with Collect and Flat, and
 * times the large splash display.
 */
using Tarvok.Game;
using Tarvok.Game.arena;
using Tarvok.Game.content;
using Tarvok.Game.flow;
using Tarvok.Game.fx;
using Tarvok.Game.scenes;
using Tarvok.Platform.Rendering;
using Tarvok.Tests.Pilots;

namespace Tarvok.Tests.Fx;

/// <summary>The effects where the main scene puts them, and the large splash as a player meets it.</summary>
public class SceneEffectsTests
{
    private static App Match(int balls)
    {
        var app = TestRun.NewApp(3);
        HeadlessMatch.Launch(app, new LaunchOptions { Match = Keys.ModeSurvival, Balls = balls, Level = 4 });
        while (CountDownTimer.instance is not { CanPlay: true }) app.Frame(TestRun.Frame);
        return app;
    }

    /// <summary>
    /// Covers the levels that are not being played too, since the loader holds them all.
    /// </summary>
    [Fact]
    public void MainScene_EveryLevel_HasDriftingWaterAndBobbingFloats_AndEveryBallALabelTurnedByTheCamera()
    {
        using var app = Match(6);
        var loader = LevelLoader.instance!;
        foreach (var level in loader.Levels)
        {
            var scrolls = new List<offsetmove>();
            var floats = new List<FloatingEffect>();
            level!.GetAllInChildren(scrolls);
            level.GetAllInChildren(floats);
            Assert.Contains(scrolls, s => s.Entity.Tag == Tags.Water && s.Entity.Get<MeshRenderer>() is not null);
            Assert.NotEmpty(floats);
            Assert.All(floats, f => Assert.NotNull(f.rb));
        }

        var enemies = new List<EnemyController>();
        app.FindAll(enemies);
        // The ball count includes the player's own, so 6 balls make 5 enemies.
        Assert.Equal(5, enemies.Count);
        Assert.All(enemies, e => Assert.Same(loader.playerCamera!.Transform, e.Entity.GetInChildren<FloatingText>()!.camTransform));

        // The floats of the level in play sit about the water line, not sunk or flown off.
        app.Run(3f);
        // Only the level in play is measured, after 3 s in which its floats could have drifted out
        // of the band.
        var live = new List<FloatingEffect>();
        loader.Levels[loader.LevelIndex]!.GetAllInChildren(live);
        Assert.All(live, f => Assert.InRange(f.Transform.Position.Y, -1.6f, -0.4f));
    }

    [Fact]
    public void PlayersBall_ThroughABarrier_LeavesASplashAndFlashesTheLargeDisplayFor3Point5s()
    {
        using var app = Match(2);
        var display = Big_Splash.instance!.BigSplash!;
        Assert.False(display.ActiveSelf);

        // Sent straight at the barrier nearest to it.
        var ball = app.FindFirst<ControllerSphere>()!;
        var p = ball.Transform.Position;
        var walls = new List<Entity>();
        Collect(LevelLoader.instance!.Levels[LevelLoader.instance.LevelIndex]!, walls);
        // Nearness is measured on the ground plane, ignoring height. Squared lengths are enough,
        // as only their order matters.
        var wall = walls.MinBy(w => Flat(w.Transform.Position - p).LengthSquared())!;
        var to = Vector3.Normalize(Flat(wall.Transform.Position - p));
        // The ball is set 2.5 units short of the barrier's centre at its own height. At 10 units a
        // second it needs about a quarter of a second to get there.
        ball.Transform.Position = new Vector3(wall.Transform.Position.X, p.Y, wall.Transform.Position.Z) - to * 2.5f;
        ball.Transform.Rotation = MathUtil.LookRotation(to, Vector3.UnitY);
        ball.rb!.Velocity = to * 10f;

        // A negative value means not shown yet. It ends the loop on the first frame with the
        // display up, and the 120 frames limit the wait.
        var shownAt = -1f;
        for (var i = 0; i < 120 && shownAt < 0; i++)
        {
            app.Frame(TestRun.Frame);
            if (display.ActiveSelf) shownAt = app.Clock.Time;
        }
        Assert.True(shownAt > 0, "the large splash never showed");
        Assert.Contains(SplashSpwaner.splash!.Transform.Children, c => c.Entity.Name == EffectLooks.Splash.Name && c.Entity.ActiveSelf);

        // Counted from the frame the display appeared: still up after 3.4 s and gone by 3.6 s,
        // either side of the 3.5 s.
        app.Run(3.4f);
        Assert.True(display.ActiveSelf);
        app.Run(0.2f);
        Assert.False(display.ActiveSelf);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>
    /// Walks the entity and its descendants depth first and adds those tagged as walls to the
    /// caller's list, which is not cleared here.
    /// </summary>
    private static void Collect(Entity e, List<Entity> walls)
    {
        if (e.Tag == Tags.Wall) walls.Add(e);
        for (var i = 0; i < e.Transform.Children.Count; i++) Collect(e.Transform.Children[i].Entity, walls);
    }
}
