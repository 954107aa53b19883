/*
 * Runs the ball spawner in a small arena and checks what lands on its slots. Tests create a
 * BallArena, store the preferences they need, then call SpwanPlayers or RespwanPlayer and read the
 * slots, the spawn event or the log. The preferences must be written before the call, because the
 * spawner reads them while it places balls. Slot zero belongs to the player and the later slots
 * take enemies in template order.
 */
using Tarvok.Game.arena;
using Tarvok.Game.flow;
using Tarvok.Platform.Runtime;

namespace Tarvok.Tests.Arena.Balls;

public class SpawnerTests
{
    /// <summary>What sits on each slot: the ball's name, or null for an empty slot.</summary>
    private static string?[] Placed(BallArena a) =>
        a.Spawner.Transform.Children.Select(s => s.ChildCount == 0 ? null : s.GetChild(0).Entity.Name).ToArray();

    /// <summary>
    /// In Survival the stored total includes the player, so 4 gives P11 and Enemy1 to Enemy3, while
    /// zero or less falls back to 4. Custom and Timer ignore that total and fill the 6 positions.
    /// The mode must match exactly: an empty or lower-case one places nothing, not even the player.
    /// </summary>
    [Theory]
    [InlineData(Keys.ModeSurvival, 4, 6, 4)]
    [InlineData(Keys.ModeSurvival, 1, 6, 1)]
    [InlineData(Keys.ModeSurvival, 0, 6, 4)]   // out of range: the default
    [InlineData(Keys.ModeSurvival, -3, 6, 4)]
    [InlineData(Keys.ModeCustom, 2, 6, 6)]
    [InlineData(Keys.ModeTimer, 2, 6, 6)]
    [InlineData("", 4, 6, 0)]
    [InlineData("survival", 4, 6, 0)]
    public void SpwanPlayers_CountsByMode_PlayerOnSlotZero_EnemiesNamedBySlot(string mode, int totalEnemies, int positions, int expected)
    {
        using var a = BallArena.Create(mode, slots: 8, positions: positions);
        Keys.TotalEnemies.Write(a.App.Prefs, totalEnemies);

        a.Spawner.SpwanPlayers();

        var placed = Placed(a);
        Assert.Equal(expected, placed.Count(n => n is not null));
        for (var k = 0; k < 8; k++)
        {
            if (k >= expected) { Assert.Null(placed[k]); continue; }
            Assert.Equal(k == 0 ? "P11" : "Enemy" + k, placed[k]);
            var ball = a.Spawner.Transform.GetChild(k).GetChild(0);
            Assert.Equal(a.Spawner.Transform.GetChild(k).Position, ball.Position);
            Assert.Equal(Quaternion.Identity, ball.Rotation);
            if (k > 0) Assert.NotNull(ball.Entity.FindChild("Look" + (k - 1))); // templates in order
        }
        // Contains compares whole log entries here, so the line must end with the mode, and it is
        // expected even when no ball was placed.
        Assert.Contains("PlayerPref Value " + mode, Log.Recent);
    }

    [Fact]
    public void SpwanPlayers_NoTotalEnemiesStored_PlacesFour()
    {
        using var a = BallArena.Create(slots: 8);
        a.Spawner.SpwanPlayers();
        Assert.Equal(4, Placed(a).Count(n => n is not null));
    }

    [Theory]
    [InlineData("", "P11")]
    [InlineData("P3", "P3")]
    [InlineData("Nobody", "P11")]
    public void SpwanPlayers_PlayerTemplateByName_NoMatchPlacesTheDefault(string name, string? expected)
    {
        using var a = BallArena.Create(slots: 4);
        Keys.Name.Write(a.App.Prefs, name);
        var announced = new List<Transform>();
        PlayersSpwanersScript.OnPlayerSpawned += t =>
        {
            Assert.Equal(a.Spawner.Transform.GetChild(0), t.Parent); // placed and parented before the call
            announced.Add(t);
        };

        a.Spawner.SpwanPlayers();

        var placed = Placed(a);
        Assert.Equal(expected, placed[0]);
        Assert.Equal(new[] { "Enemy1", "Enemy2", "Enemy3" }, placed.Skip(1));
        Assert.Same(a.Spawner.Transform.GetChild(0).GetChild(0), Assert.Single(announced));
        // An empty name takes the default silently; a stored name that matches no template is
        // logged once.
        Assert.Equal(name == "Nobody" ? 1 : 0, Log.Recent.Count(l => l.Contains("Saved Name")));
    }

    /// <summary>
    /// The smallest limit wins: 20 wanted on 5 slots gives 5, and 3 enemy templates plus the player
    /// give 4 although 8 slots are free.
    /// </summary>
    [Theory]
    [InlineData(Keys.ModeSurvival, 20, 5, 10, 20, 5)]  // more than the slots
    [InlineData(Keys.ModeSurvival, 8, 8, 3, 8, 4)]     // more than the enemy templates
    [InlineData(Keys.ModeCustom, 4, 4, 10, 10, 4)]     // Positions longer than the slots
    public void SpwanPlayers_MoreBallsThanFit_PlacesWhatFitsAndLogsOnce(string mode, int totalEnemies, int slots, int templates, int wanted, int placed)
    {
        // Custom takes its count from positions, so wanted goes in there; in Survival positions
        // equals the slots and adds no limit of its own.
        using var a = BallArena.Create(mode, slots: slots, enemyTemplates: templates, positions: mode == Keys.ModeCustom ? wanted : slots);
        Keys.TotalEnemies.Write(a.App.Prefs, totalEnemies);
        var before = Log.Recent.Count;

        a.Spawner.SpwanPlayers();

        Assert.Equal(placed, Placed(a).Count(n => n is not null));
        var lines = Log.Recent.Skip(before).Where(l => !l.StartsWith("PlayerPref Value ")).ToList();
        var line = Assert.Single(lines);
        Assert.Contains(wanted.ToString(), line);
        Assert.Contains(placed.ToString(), line);
    }

    [Fact]
    public void RespwanPlayer_RestoresScaleStrengthAndScore_ClockStartsAgain()
    {
        using var a = BallArena.Create(Keys.ModeTimer, slots: 3);
        Keys.LevelTime.Write(a.App.Prefs, 30f);
        a.Spawner.SpwanPlayers();
        a.App.Frame(0);
        a.OpenGate();
        a.App.Run(0.5f);

        var first = a.Spawner.Transform.GetChild(0).GetChild(0).Entity;
        // These values go on before the fall, because the replacement has to carry them over from
        // a ball that is destroyed by then.
        first.Transform.LocalScale = new Vector3(3, 3, 3);
        first.Get<ControllerSphere>()!.bumplogic = 2f;
        first.Get<ControllerSphere>()!.scoree = 2;
        first.Transform.Position = new Vector3(0, -3, 0);
        a.App.Frames(1); // the fall
        Assert.True(first.IsDestroyed);
        Assert.True(a.Camera.follow);

        // Subscribing after the first spawn means the single announcement can only be the
        // replacement.
        var announced = new List<Transform>();
        PlayersSpwanersScript.OnPlayerSpawned += announced.Add;
        a.Spawner.RespwanPlayer();

        var ball = Assert.Single(announced);
        var sphere = ball.Entity.Get<ControllerSphere>()!;
        Assert.Equal("P11", ball.Entity.Name);
        Assert.Equal(new Vector3(3, 3, 3), ball.LocalScale);
        Assert.Equal(2f, sphere.bumplogic);
        Assert.Equal(2, sphere.scoree);
        Assert.True(a.Spawner.respwan);
        Assert.False(a.Camera.follow);

        a.App.Frames(1);
        Assert.False(a.Spawner.respwan); // the first enemy's physics step took it
        // Half a second was played before the fall, so a full 30 shows the clock restarting from
        // the stored level time, not resuming.
        Assert.Equal("30", a.Menu.txtTimer!.Text);
        Assert.False(sphere.win);
    }

    [Fact]
    public void RespwanPlayer_NoMatchingTemplate_BringsTheDefaultBallBack()
    {
        // Nothing is spawned or dropped first: follow is set by hand, so the respawn itself must
        // fill the empty slot and clear it. No frame runs, so respwan is still set at the end.
        using var a = BallArena.Create(slots: 2);
        Keys.Name.Write(a.App.Prefs, "Nobody");
        a.Camera.follow = true;
        a.Spawner.RespwanPlayer();
        Assert.Equal("P11", a.Spawner.Transform.GetChild(0).GetChild(0).Entity.Name);
        Assert.False(a.Camera.follow);
        Assert.True(a.Spawner.respwan);
    }
}
