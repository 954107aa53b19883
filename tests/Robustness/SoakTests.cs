using Tarvok.Game.arena;
using Tarvok.Game.flow;
using Tarvok.Platform.Physics;
using Tarvok.Platform.Runtime;
using Tarvok.Tests.Flow;
using Xunit.Abstractions;

namespace Tarvok.Tests.Robustness;

/// <summary>
/// Many matches of every mode in one run, ended every way (won, lost, revived) and left every way
/// (home, play again, the level list): each time the main menu is back, the run holds what it held
/// the first time, no entity, body, routine or handler more.
/// </summary>
public class SoakTests(ITestOutputHelper output)
{
    private const int RoundsPerMode = 10;

    private enum End { Lost, Won, RevivedThenLost }
    private enum Leave { Home, PlayAgain, Levels }

    [Fact]
    public void ManyMatchesOfEachMode_WithRevivesAndReloads_EveryReturnHomeIsBackAtTheBaseline()
    {
        using var run = new MenuRun(online: true).FromSplash();
        Serve(run, () => Reach.AtHome(run.App), 15f, "the first main menu");
        // The baseline is the menu after one reload: the launch itself brings the splash's hand-over.
        var first = run.Menu;
        first.BTN_Home();
        Serve(run, () => MenuSystem.instance != first && Reach.AtHome(run.App), 10f, "the main menu after a reload");
        // Only the arena on show has its colliders and its bobbing floats in the world: each arena
        // keeps its own counts.
        var baseline = Settled(run);
        var arenas = new Dictionary<int, (int Colliders, int Bodies)> { [LevelLoader.instance!.LevelIndex] = (baseline.Colliders, baseline.Bodies) };
        output.WriteLine("baseline " + baseline);

        var matches = 0;
        var reloads = 0;
        string[] modes = [Keys.ModeCustom, Keys.ModeSurvival, Keys.ModeTimer];
        for (var round = 0; round < RoundsPerMode; round++)
        {
            for (var page = 0; page < modes.Length; page++)
            {
                var end = (End)((round + page) % 3);
                var leave = (Leave)(round % 3);
                var what = $"round {round}, {modes[page]}, {end}, {leave}";
                var menuBefore = run.Menu;

                StartFromHome(run, page, round);
                Play(run, end, what);
                matches++;
                switch (leave)
                {
                    case Leave.Home:
                        PressOnPanel(run, "HomeButton");
                        reloads++;
                        break;
                    case Leave.PlayAgain:
                        var endedMenu = run.Menu;
                        PressOnPanel(run, "RetryButton");
                        reloads++;
                        Serve(run, () => MenuSystem.instance != endedMenu && CountDownTimer.instance?.CanPlay == true, 10f, what + ": the match again");
                        Play(run, End.Lost, what + " again");
                        matches++;
                        PressOnPanel(run, "HomeButton");
                        reloads++;
                        break;
                    case Leave.Levels:
                        var panelMenu = run.Menu;
                        PressOnPanel(run, "LevelsButton");
                        reloads++;
                        Entity list() => page switch { 0 => run.Menu.pnlCustomLevels!, 1 => run.Menu.pnlSurvivalLevels!, _ => run.Menu.pnlTimerLevels! };
                        Serve(run, () => MenuSystem.instance != panelMenu && list().ActiveInHierarchy, 10f, what + ": the level list");
                        MenuRun.Click(list(), "BackButton");
                        break;
                }
                Serve(run, () => MenuSystem.instance != menuBefore && Reach.AtHome(run.App), 10f, what + ": home");
                var now = Settled(run);
                var level = LevelLoader.instance!.LevelIndex;
                Assert.Equal(baseline with { Colliders = 0, Bodies = 0 }, now with { Colliders = 0, Bodies = 0 });
                Assert.Equal(arenas.TryAdd(level, (now.Colliders, now.Bodies)) ? (now.Colliders, now.Bodies) : arenas[level], (now.Colliders, now.Bodies));
            }
        }
        output.WriteLine($"{matches} matches, {reloads} reloads, {run.App.Clock.FrameCount} frames");
        Assert.Empty(Log.RecentErrors);
    }

    private static void StartFromHome(MenuRun run, int page, int round)
    {
        var screen = run.OpenLevelScreen(page);
        if (page == 0)
        {
            for (var i = 0; i < round; i++) MenuRun.Click(screen, "NextMap");
            MenuRun.Click(screen, "SelectMap");
        }
        else MenuRun.Click(screen, "Level0");
        Serve(run, () => CountDownTimer.instance?.CanPlay == true, 10f, "the gate to open");
        run.App.Run(0.5f);
    }

    private static void Play(MenuRun run, End end, string what)
    {
        switch (end)
        {
            case End.Lost:
                run.Fall();
                Serve(run, () => HomeShown(run), 10f, what + ": the lose panel's home");
                break;
            case End.RevivedThenLost:
                run.Fall();
                Serve(run, () => run.Menu.LosePanel!.ActiveInHierarchy, 5f, what + ": the lose panel");
                PressOnPanel(run, "WatchVideoButton");
                Serve(run, () => run.Player is not null && CountDownTimer.instance?.CanPlay == true, 10f, what + ": the revive");
                run.App.Run(0.5f);
                run.Fall();
                Serve(run, () => HomeShown(run), 10f, what + ": the second lose panel's home");
                break;
            case End.Won:
                var player = run.Player!;
                var level = LevelLoader.instance!.Levels[LevelLoader.instance.LevelIndex]!;
                var water = level.FindChild("Water")!.GetInChildren<Collider>()!;
                var enemies = new List<EnemyController>();
                run.App.FindAll(enemies);
                // The player's ball knocks two of them in and the rest fall on their own: a ball
                // credited with every enemy of a full arena grows too big to stay on it.
                for (var i = 0; i < enemies.Count; i++)
                {
                    var at = enemies[i].Transform.Position;
                    if (i < 2) Notices.Begin(enemies[i], player.Entity.Get<Collider>()!, at);
                    Notices.Begin(enemies[i], water, at);
                }
                Serve(run, () => run.Menu.WinPanel!.ActiveInHierarchy, 10f, what + ": the win panel");
                break;
        }
    }

    // The menu's own timers (its opening, banners) run out within a few seconds.
    private static Census Settled(MenuRun run)
    {
        Serve(run, () => false, 5f, null);
        return Census.Of(run.App);
    }

    private static bool HomeShown(MenuRun run) => Reach.Buttons(run.App).Exists(b => b.Entity.Name == "HomeButton");

    private static void PressOnPanel(MenuRun run, string name)
    {
        var button = Reach.Buttons(run.App).Find(b => b.Entity.Name == name);
        Assert.True(button is not null, name + " is not on screen");
        button!.Click();
        run.App.Frames(1);
    }

    /// <summary>Runs frames as the host would, paying out rewarded videos and closing every ad, until <paramref name="done"/>.</summary>
    private static void Serve(MenuRun run, Func<bool> done, float seconds, string? what)
    {
        var ads = run.App.Ads;
        for (var t = 0f; t < seconds && !done(); t += TestRun.Frame)
        {
            if (ads.Presenting is not null)
            {
                ads.FinishRewardedVideo();
                if (ads.CloseOffered && ads.Presenting is { RewardPending: false }) ads.CloseFullScreen();
            }
            run.App.Frame(TestRun.Frame);
        }
        if (what is not null) Assert.True(done(), what + " did not come in time");
    }
}
