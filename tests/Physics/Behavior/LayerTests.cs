/*
 * Checks that pairs of layers can be set not to collide, and that this governs solid contacts,
 * triggers and touches already under way. The tests put a ball above or on a body of water or a
 * gate, assign layers, step the app and read both positions and the notices that listeners
 * recorded. Layers left alone collide, so only the player and water pair is switched off.
 */
using Tarvok.Platform.Physics;

namespace Tarvok.Tests.Physics.Behavior;

public class LayerTests
{
    private const int Player = 1, Enemy = 2, Water = 4;

    // A deep slab of water on its own layer, which the player's layer does not collide with.
    private static Entity Pool(App app)
    {
        // The pair is set in one order and read back in the other by the first test, so the
        // setting must be symmetric.
        app.Physics.SetLayersCollide(Player, Water, false);
        var water = TestScene.Floor(app, new Vector3(20, 2, 20), "water");
        water.Get<Collider>()!.Layer = Water;
        return water;
    }

    [Fact]
    public void Layers_ThatDoNotCollide_LetThePlayerSinkThroughWater_WhileAnEnemyLandsOnIt()
    {
        using var app = TestRun.NewApp();
        var water = Pool(app);
        var player = TestBalls.Plain(app, "player", new Vector3(-2, 2, 0));
        player.Get<Collider>()!.Layer = Player;
        var enemy = TestBalls.Plain(app, "enemy", new Vector3(2, 2, 0));
        enemy.Get<Collider>()!.Layer = Enemy;
        var heard = water.Listen();

        app.Steps(100);

        Assert.True(player.Transform.Position.Y < -3f, $"sank: {player.Transform.Position}");
        Assert.Equal(0.5f, enemy.Transform.Position.Y, 0.03f);
        // Distinct allows the enemy to bounce and touch again; what matters is that the player's
        // name never appears.
        Assert.Equal(new[] { "enemy" }, heard.Of("begins").Select(h => h.Other).Distinct());
        Assert.False(app.Physics.GetLayersCollide(Water, Player));
        Assert.True(app.Physics.GetLayersCollide(Water, Enemy));
    }

    [Fact]
    public void Layer_ChangedWhileResting_EndsTheTouchOnce_AndTheBallDrops()
    {
        using var app = TestRun.NewApp();
        var water = Pool(app);
        var ball = TestBalls.Plain(app, "ball", new Vector3(0, 0.5f, 0));
        var heard = ball.Listen();
        app.Steps(60);

        // The switch comes while the touch is on, so the touch must be ended although neither
        // collider moved.
        ball.Get<Collider>()!.Layer = Player;
        app.Steps(60);

        Assert.True(ball.Transform.Position.Y < -2f);
        Assert.Single(heard.Of("begins"));
        Assert.Single(heard.Of("ends"));
    }

    [Fact]
    public void Trigger_OnALayerThatDoesNotCollide_IsNeverEntered()
    {
        using var app = TestRun.NewApp();
        app.Physics.SetLayersCollide(Player, Water, false);
        var gate = TestScene.Box(app, "gate", new Vector3(0, -2, 0), new Vector3(3, 1, 3), trigger: true);
        gate.Get<Collider>()!.Layer = Water;
        var ball = TestBalls.Plain(app, "ball", new Vector3(0, 0, 0));
        ball.Get<Collider>()!.Layer = Player;
        var ballSide = ball.Listen();
        var gateSide = gate.Listen();

        app.Steps(50);

        // The gate spans y = -2.5 to -1.5. With its centre below -3 the ball has passed right
        // through, so the empty logs are not for want of overlap.
        Assert.True(ball.Transform.Position.Y < -3f);
        Assert.Empty(ballSide.Log);
        Assert.Empty(gateSide.Log);
        // Layer numbers stop at 31; 32 is refused when set.
        Assert.Throws<ArgumentOutOfRangeException>(() => ball.Get<Collider>()!.Layer = 32);
    }
}
