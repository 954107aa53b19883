/*
 * Checks how LevelLoader turns the stored mode and level into an active level, and what it
 * announces, stores and reports on the way. Preferences are written through LoaderArena before a
 * loader exists; then the loader is added and one zero-length frame runs, after which the choice
 * has been made. Results are read back from the arena: active level roots, announced camera
 * placements, sky, stored level and analytics lines. The loader is also held in a static instance,
 * so a duplicate and a replacement after destruction are covered too.
 */
using Tarvok.Game.content;
using Tarvok.Game.flow;

namespace Tarvok.Tests.Arena.Match;

public class LevelLoaderTests
{
    /// <summary>
    /// Returns an arena whose loader has already chosen. A null mode or level leaves its key
    /// unwritten, which is a different case from an empty mode, which is written. The caller must
    /// dispose the arena, since it listens to a static event that would otherwise keep feeding it.
    /// </summary>
    private static LoaderArena Loaded(string? mode, int? level = null, int levels = 12, int seed = 1234)
    {
        var arena = new LoaderArena(levels, seed, app =>
        {
            if (mode is not null) Keys.LevelMode.Write(app.Prefs, mode);
            if (level is { } l) Keys.Level.Write(app.Prefs, l);
        });
        arena.AddLoader();
        arena.App.Frame(0);
        return arena;
    }

    [Fact]
    public void Loadlevel_CustomLevel4_ActivatesAnnouncesStoresAndReportsLevel4()
    {
        using var a = Loaded(Keys.ModeCustom, 4);
        // Comparing whole arrays also proves that no second level stayed active and that the
        // placement was announced just once.
        Assert.Equal(new[] { 4 }, a.ActiveLevels());
        Assert.Equal(new[] { a.Placements[4] }, a.Announced);
        Assert.Same(LoaderArena.Night, a.App.Rendering.Sky);
        Assert.Equal(4, Keys.Level.Read(a.App.Prefs));
        // One level start sends two events, first on the report channel and then on the custom
        // one, with the same index.
        Assert.Equal(new[] { ("report", "level_start", 4), ("custom", "level_start", 4) }, a.Events());
        Assert.Contains("AnalyticResult : Ok", a.LogLines);
        Assert.False(a.RestartButton.ActiveSelf);
    }

    [Theory]
    [InlineData(Keys.ModeSurvival)]
    [InlineData(Keys.ModeTimer)]
    public void Loadlevel_RandomModes_DrawFrom0To10AndStoreTheDraw(string mode)
    {
        var seen = new HashSet<int>();
        for (var seed = 1; seed <= 60; seed++)
        {
            using var a = Loaded(mode, level: 7, seed: seed);
            // A second generator with the app's seed predicts the pick. This holds only while the
            // loader's pick is the first draw from the app's random numbers; an extra draw before
            // it would shift the result. The stored level 7 must play no part and is overwritten.
            var expected = ArenaLevels.PickRandom(new Platform.Time.GameRandom(seed));
            Assert.Equal(new[] { expected }, a.ActiveLevels());
            Assert.Equal(new[] { a.Placements[expected] }, a.Announced);
            Assert.Equal(expected, Keys.Level.Read(a.App.Prefs));
            Assert.Equal(expected, a.Events()[0].LevelIndex);
            seen.Add(expected);
        }
        // Only the levels a random pick draws from (never the twelfth), and the draw really varies.
        Assert.All(seen, level => Assert.InRange(level, 0, ArenaLevels.RandomLevels - 1));
        // The range check alone would pass if the same level came up for all seeds, so the spread
        // is checked too: at least 8 of the 11 possible levels.
        Assert.True(seen.Count >= 8, $"only {seen.Count} distinct levels in 60 seeds");
    }

    public static TheoryData<int> AllLevels()
    {
        var d = new TheoryData<int>();
        for (var i = 0; i < ArenaLevels.Count; i++) d.Add(i);
        return d;
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Loadlevel_CustomLevel_GetsItsSky(int level)
    {
        using var a = Loaded(Keys.ModeCustom, level);
        // The expected sky comes from ArenaLevels.IsDay itself, so this proves that the loader
        // follows that rule, not which levels are day levels.
        Assert.Same(ArenaLevels.IsDay(level) ? LoaderArena.Day : LoaderArena.Night, a.App.Rendering.Sky);
    }

    /// <summary>
    /// Null means no mode was stored at all. The stored level 6 is ignored in these cases and
    /// replaced by 0.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("Arcade")]
    public void Loadlevel_NoKnownMode_ShowsLevel0AtNight(string? mode)
    {
        using var a = Loaded(mode, level: 6);
        Assert.Equal(new[] { 0 }, a.ActiveLevels());
        Assert.Equal(new[] { a.Placements[0] }, a.Announced);
        Assert.Same(LoaderArena.Night, a.App.Rendering.Sky);
        Assert.Equal(0, Keys.Level.Read(a.App.Prefs));
    }

    [Fact]
    public void Loadlevel_TestMode_KeepsLevelsAsAuthoredAndUsesTestLevelForSkyOnly()
    {
        using var a = new LoaderArena(store: app =>
        {
            Keys.LevelMode.Write(app.Prefs, Keys.ModeCustom);
            Keys.Level.Write(app.Prefs, 9);
        });
        // Two active levels are a state the loader would not produce by choosing, so finding 2 and
        // 5 still active afterwards shows that it left them alone. The stored level 9 also
        // survives, the sky follows test level 3, and the events carry index 0.
        for (var i = 0; i < a.Levels.Length; i++) a.Levels[i].SetActive(i == 2 || i == 5);
        a.AddLoader(test: true, testLevel: 3);
        a.App.Frame(0);

        Assert.Equal(new[] { 2, 5 }, a.ActiveLevels());
        Assert.Empty(a.Announced);
        Assert.Equal(9, Keys.Level.Read(a.App.Prefs));
        Assert.Same(LoaderArena.Day, a.App.Rendering.Sky);
        Assert.Equal(new[] { ("report", "level_start", 0), ("custom", "level_start", 0) }, a.Events());
    }

    [Fact]
    public void Create_SecondLoader_PlaysItsMusicThenDestroysItselfWithoutChoosing()
    {
        using var a = new LoaderArena(store: app => Keys.LevelMode.Write(app.Prefs, Keys.ModeCustom));
        var first = a.AddLoader();
        var second = a.AddLoader();
        Assert.Same(first, LevelLoader.instance);
        Assert.True(first.BgMusic!.IsPlaying);
        Assert.Same(TestScene.MenuMusic, second.BgMusic!.Clip);
        Assert.True(second.BgMusic.IsPlaying);

        a.App.Frame(0);
        Assert.True(second.Entity.IsDestroyed);
        Assert.False(first.Entity.IsDestroyed);
        // One announcement and two events make up a single level start, so only the first loader
        // chose a level.
        Assert.Single(a.Announced);
        Assert.Equal(2, a.Events().Length);
    }

    [Fact]
    public void Create_AfterReload_NewLoaderReplacesTheDestroyedOne()
    {
        using var a = new LoaderArena();
        var old = a.AddLoader();
        a.App.Frame(0);
        // The static instance was set to this loader. Once it is destroyed, the next loader must
        // take its place and not be treated as a duplicate.
        old.Entity.Destroy();
        a.App.Frame(0);
        var fresh = a.AddLoader();
        Assert.Same(fresh, LevelLoader.instance);
        Assert.False(fresh.Entity.IsDestroyed);
    }

    /// <summary>
    /// Twelve levels have indices 0 to 11, so 12 and 99 become 11 and -3 becomes 0; with five
    /// levels, 7 becomes 4. The corrected index is also what gets stored and reported.
    /// </summary>
    [Theory]
    [InlineData(12, 12, 11)]
    [InlineData(99, 12, 11)]
    [InlineData(-3, 12, 0)]
    [InlineData(7, 5, 4)]
    public void Loadlevel_StoredLevelOutsideTheLevels_UsesNearestAndLogsOnce(int stored, int levels, int expected)
    {
        using var a = Loaded(Keys.ModeCustom, stored, levels);
        Assert.Equal(new[] { expected }, a.ActiveLevels());
        Assert.Equal(new[] { a.Placements[expected] }, a.Announced);
        Assert.Equal(expected, Keys.Level.Read(a.App.Prefs));
        Assert.Equal(expected, a.Events()[0].LevelIndex);
        Assert.Single(a.LogLines, l => l.StartsWith("Level " + stored + " is not one of", StringComparison.Ordinal));
    }

    [Fact]
    public void Loadlevel_RandomModeWithFewerThan11Levels_StaysInsideTheLevels()
    {
        for (var seed = 1; seed <= 30; seed++)
        {
            using var a = Loaded(Keys.ModeSurvival, levels: 4, seed: seed);
            // A draw from 0 to 10 can land beyond four levels, yet exactly one of them must be
            // active, and the stored number must name that one and not the raw draw.
            var active = Assert.Single(a.ActiveLevels());
            Assert.InRange(active, 0, 3);
            Assert.Equal(active, Keys.Level.Read(a.App.Prefs));
        }
    }
}
