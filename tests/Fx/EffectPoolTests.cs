/*
 * Checks how placed effects are reused: a copy plays at its point, goes idle in the pool, and is
 * handed out again restarted. EffectPool.Place takes the app and works with or without a pool in
 * it, so each test decides by adding the pool entity before the first placement. Time is then run
 * past the effect's length to see whether the copy was switched off for reuse or destroyed.
 */
using Tarvok.Game.content;
using Tarvok.Game.fx;
using Tarvok.Platform.Animation;
using Tarvok.Tests.Arena.Content;

namespace Tarvok.Tests.Fx;

public class EffectPoolTests
{
    [Theory]
    [MemberData(nameof(EffectTests.Placed), MemberType = typeof(EffectTests))]
    public void PooledEffect_PlaysAtThePointAndGoes_ThenComesBackWholeWithoutAllocating(string name)
    {
        var app = TestRun.NewApp();
        var pool = app.CreateEntity("EffectPool").Add(new EffectPool());
        app.Frame(TestRun.Frame);

        // The pool starts empty, so this placement has to make the copy. Only the second one is
        // measured for allocations.
        var first = EffectPool.Place(app, EffectTests.ByName(name), new Vector3(-4, 0.5f, 2), Quaternion.Identity)!;
        app.Run(2.2f);
        Assert.False(first.ActiveSelf);
        Assert.False(first.IsDestroyed);
        Assert.Equal(1, pool.IdleCount);

        var at = new Vector3(5, 0.5f, -3);
        // The measured stretch is the placement plus six frames. It closes before the lists and
        // checks below, which allocate memory themselves.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var again = EffectPool.Place(app, EffectTests.ByName(name), at, Quaternion.Identity)!;
        app.Frames(6);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        Assert.Same(first, again);
        Assert.True(again.ActiveSelf);
        Assert.Equal(at, again.Transform.Position);
        var systems = new List<ParticleSystem>();
        again.GetAllInChildren(systems);
        // The two points are about 10.3 units apart, so a particle left from the first placement
        // would fall far outside the 1.5 limit.
        Assert.All(systems, s => Assert.True(s.IsPlaying && Vector3.Distance(s.Particles[0].Position, at) < 1.5f));
        // The pulses start over: grown from their first size, not left at their last.
        var pulses = new List<FadePulse>();
        again.GetAllInChildren(pulses);
        Assert.All(pulses, p => Assert.True(p.Transform.LocalScale.X < p.To.X));
        app.Run(2.2f);
        Assert.False(again.ActiveSelf);
    }

    [Fact]
    public void WarmPool_CopiesMadeAtLoad_ShowNothingUntilPlaced_AndTheFirstPlacementTakesOne()
    {
        var app = TestRun.NewApp();
        var pool = app.CreateEntity("EffectPool").Add(new EffectPool { Warm = [EffectLooks.DeathVfx], WarmCopies = 2 });
        // Read with no frame run since the pool was added, so the warm copies must exist as soon
        // as Add returns.
        Assert.Equal(2, pool.IdleCount);
        app.Run(1f);
        Assert.Empty(app.Animation.ParticleSystems);

        // The children are listed before the placement, so the check below tells a warm copy from
        // one made on demand.
        var warm = pool.Transform.Children.Select(c => c.Entity).ToList();
        var at = new Vector3(2, 0.5f, 1);
        var copy = EffectPool.Place(app, EffectLooks.DeathVfx, at, Quaternion.Identity)!;
        app.Frames(6);
        Assert.Contains(copy, warm);
        Assert.Equal(at, copy.Transform.Position);
        Assert.NotEmpty(app.Animation.ParticleSystems);
        Assert.Equal(1, pool.IdleCount);
    }

    [Fact]
    public void WithoutAPool_PlacedEffectsAreCopiesThatDestroyThemselves()
    {
        var app = TestRun.NewApp();
        var copy = EffectPool.Place(app, EffectLooks.DeathVfx, Vector3.Zero, Quaternion.Identity)!;
        // Placing a null effect is allowed and gives null.
        Assert.Null(EffectPool.Place(app, null, Vector3.Zero, Quaternion.Identity));
        app.Run(2f);
        Assert.True(copy.IsDestroyed);
    }

    [Fact]
    public void Pool_TwoAtOnce_GetTwoCopies_AndTheWaoRisesFromItsStartEveryTime()
    {
        var app = TestRun.NewApp();
        app.CreateEntity("EffectPool").Add(new EffectPool());
        var a = EffectPool.Place(app, EffectLooks.WaoVfx, Vector3.Zero, Quaternion.Identity)!;
        var b = EffectPool.Place(app, EffectLooks.WaoVfx, Vector3.Zero, Quaternion.Identity)!;
        Assert.NotSame(a, b);
        var word = a.FindChild("Wao")!;
        // The height is noted before any time passes, as the word moves while the effect plays.
        var start = word.Transform.LocalPosition.Y;
        app.Run(2f);
        // Both copies have had 2 s to finish, so either may be returned, but not a third.
        var c = EffectPool.Place(app, EffectLooks.WaoVfx, Vector3.Zero, Quaternion.Identity)!;
        Assert.True(c == a || c == b);
        Assert.Equal(start, c.FindChild("Wao")!.Transform.LocalPosition.Y, 4);
    }
}
