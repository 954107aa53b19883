using Tarvok.Game.arena;
using Tarvok.Game.flow;
using Tarvok.Game.scenes;
using Tarvok.Platform.Physics;
using Tarvok.Tests.Pilots;

namespace Tarvok.Tests.Fx;

public class MatchAllocationTests
{
    [Theory]
    [InlineData(2)]
    [InlineData(7)]
    [InlineData(9)]
    public void RunningMatch_FramesWithAHitOrAKnockOut_AllocateNothing(int seed)
    {
        using var app = TestRun.NewApp(seed);
        HeadlessMatch.Launch(app, new LaunchOptions { Match = Keys.ModeSurvival, Balls = 12, Level = 4 });
        // A first match warms what a run makes once (method look-ups, the runtime's own caches);
        // then the player retries, and the new scene's match is the one measured.
        var first = Play(app, measure: false);
        Assert.True(first.KnockOuts > 0, "no knock-out in the first match");
        // A match can end before it has seen enough: retry until it has (a few matches at most).
        var hits = 0;
        var knockOuts = 0;
        var offending = new List<string>();
        for (var round = 0; round < 6 && (hits < 10 || knockOuts < 1); round++)
        {
            var old = MenuSystem.instance!;
            old.BTN_Retry();
            while (MenuSystem.instance == old || app.FindFirst<ControllerSphere>() is null) app.Frame(TestRun.Frame);
            var next = Play(app, measure: true);
            hits += next.Hits;
            knockOuts += next.KnockOuts;
            offending.AddRange(next.Offending);
        }

        Assert.True(hits >= 10 && knockOuts >= 1, $"only {hits} hit and {knockOuts} knock-out frames measured (first {first.KnockOuts})");
        Assert.True(offending.Count == 0, string.Join("; ", offending));
    }

    private sealed record Measured(int Hits, int KnockOuts, List<string> Offending);

    /// <summary>
    /// Plays one match with the pilot until it ends. Once it runs (a second after its first
    /// knock-out), every frame in which a ball is hit or knocked out has its allocations checked,
    /// apart from the physics library's own bookkeeping.
    /// </summary>
    private static Measured Play(App app, bool measure)
    {
        var pilot = new MatchPilot(app) { Careful = true };
        var enemies = new List<EnemyController>();
        var sparks = new Dictionary<EnemyController, int>();
        var offending = new List<string>();
        int hits = 0, knockOuts = 0, left = -1;
        float? running = null;
        var end = app.Clock.Time + 240;
        while (app.Clock.Time < end)
        {
            pilot.Steer();
            var library = app.Physics.LibraryAllocatedBytes;
            var mark = GC.GetAllocatedBytesForCurrentThread();
            app.Frame(TestRun.Frame);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - mark - (app.Physics.LibraryAllocatedBytes - library);

            // Over once a panel is up or the player's ball has gone through a barrier.
            var menu = MenuSystem.instance!;
            if (menu.WinPanel!.ActiveSelf || menu.LosePanel!.ActiveSelf) break;
            var player = app.FindFirst<ControllerSphere>();
            if (player?.Entity.Get<SphereCollider>() is { Enabled: false } || player is null && left >= 0) break;

            enemies.Clear();
            app.FindAll(enemies);
            var hit = false;
            foreach (var e in enemies)
            {
                var played = e.EPS!.TimesPlayed;
                hit |= sparks.TryGetValue(e, out var before) && played > before;
                sparks[e] = played;
            }
            var knockOut = left >= 0 && enemies.Count < left;
            if (player is not null) left = enemies.Count;
            if (knockOut) running ??= app.Clock.Time + 1f;
            if (!measure) { knockOuts += knockOut ? 1 : 0; continue; }

            if (running is null || app.Clock.Time < running || !(hit || knockOut)) continue;
            hits += hit ? 1 : 0;
            knockOuts += knockOut ? 1 : 0;
            if (bytes != 0) offending.Add($"{bytes} bytes at {app.Clock.Time:0.00} s (hit {hit}, knock-out {knockOut})");
        }
        return new Measured(hits, knockOuts, offending);
    }
}
