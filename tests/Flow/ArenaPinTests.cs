/*
 * Checks which arena the level loader picks when launch options name one and when they do not.
 * Each test launches a headless app with a fixed seed, presses Retry and reads the loader's
 * LevelIndex again after a few frames. Survival and Timer keep a named arena over retries, while
 * Custom uses it once and then follows the stored level.
 */
using Tarvok.Game.flow;
using Tarvok.Game.scenes;
using Tarvok.Tests.Pilots;

namespace Tarvok.Tests.Flow;

/// <summary>A launch that names its arena gets it at every match of the run; one that does not draws as the loader does.</summary>
public class ArenaPinTests
{
    /// <summary>
    /// Notes the arena of four matches in a row, reading it before each Retry. The loader and menu
    /// are fetched through their instance on each pass, since a retry may replace them.
    /// </summary>
    private static List<int> ArenasOverRetries(LaunchOptions launch, int seed)
    {
        using var app = TestRun.NewApp(seed);
        HeadlessMatch.Launch(app, launch);
        var seen = new List<int>();
        for (var match = 0; match < 4; match++)
        {
            app.Run(0.5f);
            seen.Add(LevelLoader.instance!.LevelIndex);
            MenuSystem.instance!.BTN_Retry();
            app.Frames(3);
        }
        return seen;
    }

    [Theory]
    [InlineData(Keys.ModeSurvival, 3)]
    [InlineData(Keys.ModeTimer, 11)]
    public void NamedArena_HoldsForEveryRetryOfTheRun(string mode, int arena)
    {
        foreach (var seed in new[] { 1, 2, 3 })
            Assert.All(ArenasOverRetries(new LaunchOptions { Match = mode, Balls = 2, Time = 30, Arena = arena }, seed), a => Assert.Equal(arena, a));
    }

    [Fact]
    public void NoArenaNamed_SurvivalStillDrawsOne()
    {
        // Three seeds of four matches give 12 draws; at least three different arenas must turn up.
        var seen = Enumerable.Range(1, 3).SelectMany(seed => ArenasOverRetries(new LaunchOptions { Match = Keys.ModeSurvival, Balls = 2 }, seed)).ToHashSet();
        Assert.True(seen.Count > 2, $"only arenas {string.Join(", ", seen)} in 12 matches");
    }

    [Fact]
    public void NamedArena_InCustom_IsTheFirstArena_AndThePlayersPickStillCounts()
    {
        using var app = TestRun.NewApp(4);
        HeadlessMatch.Launch(app, new LaunchOptions { Match = Keys.ModeCustom, Arena = 7 });
        app.Run(0.5f);
        Assert.Equal(7, LevelLoader.instance!.LevelIndex);
        // The pick must be stored before Retry, because the next match takes its arena from it.
        Keys.Level.Write(app.Prefs, 2);
        MenuSystem.instance!.BTN_Retry();
        app.Frames(3);
        Assert.Equal(2, LevelLoader.instance!.LevelIndex);
    }
}
