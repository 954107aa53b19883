/*
 * Checks how player and enemy balls look and how their looks animate. Tests of the drawing alone
 * use Dressed, which puts a look on a bare entity, while tests of animation use Spawned, which
 * copies a match template, switches its behaviours off and hands back the animators they would
 * fire. The tests then pull the "start" trigger themselves and run the app for a set time,
 * sampling once in mid-animation and again at rest. Looks feeds the theories that must hold for
 * every player and enemy look.
 */
using System.Numerics;
using Tarvok.Game.arena;
using Tarvok.Game.content;
using Tarvok.Game.fx;
using Tarvok.Game.scenes;
using Tarvok.Platform.Animation;
using Tarvok.Platform.Core;
using Tarvok.Platform.Physics;
using Tarvok.Platform.Rendering;
using Tarvok.Platform.Ui;
using Tarvok.Tests.Support;
using Xunit;

namespace Tarvok.Tests.Arena.Content;

public class BallLookTests
{
    /// <summary>
    /// The flag picks the family and the number counts from zero within it. The rows follow the
    /// counts in BallLooks, so an added look is tested without a change here.
    /// </summary>
    public static TheoryData<bool, int> Looks()
    {
        var d = new TheoryData<bool, int>();
        for (var i = 0; i < BallLooks.PlayerCount; i++) d.Add(true, i);
        for (var i = 0; i < BallLooks.EnemyCount; i++) d.Add(false, i);
        return d;
    }

    /// <summary>
    /// The entity starts bare, so whatever the tests find on it or below it was put there by the
    /// dressing.
    /// </summary>
    private static Entity Dressed(App app, bool player, int i)
    {
        var ball = app.CreateEntity(player ? BallLooks.PlayerName(i) : "Enemy" + i, new Vector3(0, 0.5f, 0));
        if (player) BallLooks.DressPlayer(ball, i);
        else BallLooks.DressEnemy(ball, i);
        return ball;
    }

    // A ball as the match spawns it, from its template. Its own behaviours are switched off: these
    // tests watch the looks and the animators the behaviours fire, not the match.
    private static (Entity Ball, Animator? Squash, Animator? Pop, UiText? KillText) Spawned(App app, bool player, int i)
    {
        var tuning = MainGameScene.Tuning.Default;
        var ball = (player ? MainGameScene.PlayerTemplate(i, tuning) : MainGameScene.EnemyTemplate(i, tuning)).Copy(app, new Vector3(0, 0.5f, 0));
        var behaviours = new List<Behaviour>();
        ball.GetAll(behaviours);
        foreach (var b in behaviours) b.Enabled = false;
        // A player's ball hands back just its squash animator; the pop animator and kill text are
        // null, so only tests that pass player: false may use them.
        if (player) return (ball, ball.Get<ControllerSphere>()!.JiggleJiglo, null, null);
        var enemy = ball.Get<EnemyController>()!;
        return (ball, enemy.BumpJiggleAnim, enemy.FloatingText, enemy.KillPoint);
    }

    [Fact]
    public void PlayerNames_TwelveDistinct_DefaultIsEntryEleven()
    {
        var names = Enumerable.Range(0, BallLooks.PlayerCount).Select(BallLooks.PlayerName).ToList();
        // A saved name selects the player's template, so two looks sharing a name could not be
        // told apart.
        Assert.Equal(12, names.Distinct().Count());
        Assert.All(names, n => Assert.False(string.IsNullOrWhiteSpace(n)));
        Assert.Equal(11, BallLooks.DefaultPlayer);
    }

    [Theory]
    [MemberData(nameof(Looks))]
    public void Dress_AnyLook_AddsOnlyDrawing(bool player, int i)
    {
        var app = TestRun.NewApp();
        var ball = Dressed(app, player, i);
        var colliders = new List<Collider>();
        var behaviours = new List<Behaviour>();
        var bodies = new List<RigidBody>();
        ball.GetAllInChildren(colliders);
        ball.GetAllInChildren(behaviours);
        ball.GetAllInChildren(bodies);
        Assert.Empty(colliders);
        Assert.Empty(behaviours);
        Assert.Empty(bodies);
        // The three empty lists would also pass for a dressing that did nothing, so a minimum of
        // four renderers proves something was drawn.
        var renderers = new List<MeshRenderer>();
        ball.GetAllInChildren(renderers);
        Assert.True(renderers.Count >= 4, $"only {renderers.Count} renderers");
    }

    [Theory]
    [MemberData(nameof(Looks))]
    public void Template_AnyLook_CarriesOnlyTheAnimatorsItsBallFires(bool player, int i)
    {
        var app = TestRun.NewApp();
        var (ball, squash, pop, _) = Spawned(app, player, i);
        Assert.NotNull(squash);
        // A second animator beside them would never fire, and a test of it would prove nothing.
        var fired = player ? new[] { squash } : new[] { squash, pop };
        // Equal counts plus each fired animator being found leave no room for an extra one: one
        // for a player, two for an enemy.
        var animators = new List<Animator>();
        ball.GetAllInChildren(animators);
        Assert.Equal(fired.Length, animators.Count);
        Assert.All(fired, a => Assert.Contains(a!, animators));
    }

    [Fact]
    public void Dress_AllLooks_DifferFromEachOther()
    {
        var app = TestRun.NewApp();
        // Players and enemies share one set, so an enemy may not repeat a player's look either.
        var signatures = new HashSet<string>();
        for (var i = 0; i < BallLooks.PlayerCount; i++) Assert.True(signatures.Add(Signature(Dressed(app, true, i))), $"player look {i} repeats another");
        for (var i = 0; i < BallLooks.EnemyCount; i++) Assert.True(signatures.Add(Signature(Dressed(app, false, i))), $"enemy look {i} repeats another");

        // Part names are sorted, so the order of attachment does not count. Sizes, places and
        // colours of the parts other than the body are left out: two looks that differ only there
        // count as a repeat.
        static string Signature(Entity ball)
        {
            var body = ball.FindChild(BallLooks.VisualName)!.Get<MeshRenderer>()!.SharedMaterial;
            var parts = new List<MeshRenderer>();
            ball.GetAllInChildren(parts);
            return $"{body.Color}/{body.SecondColor}/{body.Pattern}/" + string.Join(",", parts.Select(p => p.Entity.Name).Order());
        }
    }

    [Fact]
    public void Jiggle_OnAGrownBall_SquashesTheLookAndLeavesTheBallsScale()
    {
        var app = TestRun.NewApp();
        var (ball, squash, _, _) = Spawned(app, true, BallLooks.DefaultPlayer);
        ball.Transform.LocalScale = new Vector3(3);
        var visual = squash!.Entity;
        // The squash must play on a separate entity below the ball. If it animated the ball
        // itself, settling would overwrite the scale that kills have earned.
        Assert.NotSame(ball, visual);
        squash.SetTrigger("start");
        app.Run(0.1f);
        Assert.NotEqual(Vector3.One, visual.Transform.LocalScale);
        // The kill credit grows the ball while it still jiggles.
        ball.Transform.LocalScale = new Vector3(4);
        app.Run(1f);
        Assert.Equal(Vector3.One, visual.Transform.LocalScale);
        // The ball went from 3 to 4 in mid-squash, so ending at 4 shows the clip neither reset it
        // nor put back the size it started from.
        Assert.Equal(new Vector3(4), ball.Transform.LocalScale);
    }

    [Fact]
    public void Jiggle_TwoBallsHitOneAfterTheOther_BothSettleAtRest()
    {
        // One clip serves every ball: a ball hit while another still squashes keeps its own rest.
        var app = TestRun.NewApp();
        var (_, first, _, _) = Spawned(app, true, 0);
        var (_, second, _, _) = Spawned(app, false, 1);
        first!.SetTrigger("start");
        app.Run(0.2f);
        // The second ball is hit 0.2 s after the first and sampled 0.1 s into its own squash, to
        // prove that it moved before both are checked at rest.
        second!.SetTrigger("start");
        app.Run(0.1f);
        Assert.NotEqual(Vector3.One, second.Entity.Transform.LocalScale);
        app.Run(1f);
        Assert.Equal(Vector3.One, first.Entity.Transform.LocalScale);
        Assert.Equal(Vector3.One, second.Entity.Transform.LocalScale);
    }

    [Fact]
    public void CrownAndFireworks_Added_WaitInactiveAndBurstWhenSwitchedOn()
    {
        var app = TestRun.NewApp();
        var ball = Dressed(app, true, 0);
        var crown = BallLooks.AddCrown(ball);
        var fw = BallLooks.AddFireworks(ball);
        Assert.False(crown.ActiveSelf);
        Assert.False(fw.ActiveSelf);
        Assert.True(crown.Transform.Position.Y > ball.Transform.Position.Y + 0.4f);
        var systems = new List<ParticleSystem>();
        fw.GetAllInChildren(systems);
        Assert.NotEmpty(systems);
        // Zero plays while inactive shows that no burst is spent before the win panel switches the
        // fireworks on.
        Assert.All(systems, s => Assert.Equal(0, s.TimesPlayed));
        fw.SetActive(true);
        app.Run(0.1f);
        Assert.All(systems, s => Assert.True(s.IsPlaying));
        // They keep going while the win panel shows.
        app.Run(3f);
        // About 3.1 s have passed since the switch, so three plays mean each system repeats and
        // does not burst just once.
        Assert.All(systems, s => Assert.True(s.TimesPlayed >= 3, $"played {s.TimesPlayed} times"));
    }

    [Fact]
    public void KillLabel_Added_BlankAboveTheBallAndPopsToFullSize()
    {
        var app = TestRun.NewApp();
        var (ball, _, pop, text) = Spawned(app, false, 3);
        var label = pop!.Entity;
        Assert.Equal("", text!.Text);
        Assert.True(text.Transform.Position.Y > ball.Transform.Position.Y + 0.6f);
        text.Text = "1";
        pop.SetTrigger("start");
        app.Run(0.15f);
        // At 0.15 s the label must be larger than its final size, which tells a pop from a plain
        // growth up to 1.
        Assert.True(label.Transform.LocalScale.X > 1.05f, $"no overshoot: {label.Transform.LocalScale.X}");
        app.Run(1f);
        Assert.Equal(Vector3.One, label.Transform.LocalScale);
    }

    /// <summary>
    /// For size 4 the label's world scale is 2, not 4. The ball's top is 2 above its centre and the
    /// label sits 0.55 * 2 = 1.1 over that, so 3.1 above the centre.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(4f)]
    [InlineData(9f)]
    public void KillLabel_OnAGrownBall_GrowsWithTheSquareRootOfItsSize_AndStaysJustOverItsTop(float size)
    {
        var app = TestRun.NewApp();
        var (ball, _, pop, _) = Spawned(app, false, 3);
        // LabelSize does the scaling under test, so it is enabled explicitly after Spawned has
        // switched behaviours off, and the one frame below lets it act on the new size.
        ball.GetInChildren<LabelSize>()!.Enabled = true;
        ball.Transform.LocalScale = new Vector3(size);
        app.Run(TestRun.Frame);

        var label = pop!.Entity.Transform;
        Assert.Equal(MathF.Sqrt(size), label.LossyScale.X, 3);
        var overTop = label.Position.Y - (ball.Transform.Position.Y + size / 2);
        Assert.Equal(0.55f * MathF.Sqrt(size), overTop, 3);
    }
}
