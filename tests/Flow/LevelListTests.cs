/*
 * Drives the three level screens of the real scene: page 0 picks an arena, page 1 a Survival level
 * and page 2 a Timer level. The tests write saved progress through the store callback where they
 * need it, open a screen with OpenLevelScreen and click its buttons by name. What a click stored
 * is read inside PlayersSpwanersScript.OnPlayerSpawned, because the values must be in place by the
 * time a ball is put down, not merely after the click. That event is static, so handlers are taken
 * off in a finally block.
 */
using System.Globalization;
using Tarvok.Game.arena;
using Tarvok.Game.flow;
using Tarvok.Platform.Core;
using Tarvok.Platform.Ui;

namespace Tarvok.Tests.Flow;

/// <summary>The real scene's level screens: unlocking, and what a choice stores before the balls are placed.</summary>
public class LevelListTests
{
    /// <summary>
    /// The counter is the index of the highest open button, held within 0 to 11, so one more button
    /// than its value is open: 3 opens four, 20 opens all twelve, and a missing counter counts as
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(1, null, 1)]
    [InlineData(1, 3, 4)]
    [InlineData(1, 20, 12)]
    [InlineData(2, null, 1)]
    [InlineData(2, 3, 4)]
    [InlineData(2, 20, 12)]
    [InlineData(1, -5, 1)]              // a counter below 0 still opens the first level
    [InlineData(2, int.MinValue, 1)]
    public void AList_OpensButtonsZeroToTheCounter_AndNoFurther(int page, int? counter, int open)
    {
        using var run = new MenuRun(store: app =>
        {
            // With null nothing is written, which tests a player who has no saved progress.
            if (counter is not { } n) return;
            (page == 1 ? Keys.LevelNoSurvivalCompleted : Keys.LevelNoTimerCompleted).Write(app.Prefs, n);
        }).InMainGame();
        var screen = run.OpenLevelScreen(page);
        UiButton?[] levels = page == 1 ? screen.Get<LevelSelectionSurvivalMode>()!.Levels : screen.Get<LevelSelectionTimerMode>()!.Levels;
        Assert.Equal(12, levels.Length);
        // The levels below the counter were won, and say so.
        var won = Math.Clamp(counter ?? 0, 0, 12);
        for (var i = 0; i < levels.Length; i++)
        {
            var b = levels[i]!;
            Assert.Equal(i < open, b.Interactable);
            // The mark of a locked level is found by its position, the third child, so a change in
            // the order of a button's children breaks this line.
            Assert.Equal(i >= open, b.Entity.Transform.GetChild(2).Entity.ActiveSelf);
            Assert.Equal(i < won, b.Entity.FindChild(LevelList.BeatenMark)!.ActiveSelf);
            Assert.False(string.IsNullOrWhiteSpace(b.Entity.FindChild("Name")!.Get<UiText>()!.Text));
            // The tick once covered the end of the name.
            var (tick, tickSize) = b.Entity.FindChild(LevelList.BeatenMark)!.Get<UiRect>()!.CanvasRect;
            foreach (var text in new[] { "Name", "Line" })
            {
                var (min, size) = b.Entity.FindChild(text)!.Get<UiRect>()!.CanvasRect;
                // Compares heights alone: the tick has to lie wholly above or below the text, with
                // touching edges allowed. A tick beside the text at the same height would fail.
                Assert.True(tick.Y >= min.Y + size.Y || tick.Y + tickSize.Y <= min.Y, $"the tick lies over the {text} of level {i + 1}");
            }
        }
    }

    // list page, button, key of the level number, key and value of the button's own setting
    [Theory]
    [InlineData(1, 2, "LevelNoSurvival", "TotalEnemies", 4f)]
    [InlineData(2, 3, "LevelNoTimer", "LevelTime", 30f)]
    public void ALevelButton_StoresTheChoiceBeforeTheBallsArePlaced_AndClosesItsList(int page, int button, string levelKey, string key, float value)
    {
        using var run = new MenuRun(store: app =>
        {
            // Counters of 5 unlock buttons 0 to 5, so the buttons clicked here, 2 and 3, take a
            // click.
            Keys.LevelNoSurvivalCompleted.Write(app.Prefs, 5);
            Keys.LevelNoTimerCompleted.Write(app.Prefs, 5);
        }).InMainGame();
        var screen = run.OpenLevelScreen(page);
        (string Mode, int Level, float Value)? seen = null;
        // Runs inside the click, as a ball is placed. LevelTime is stored as a float and
        // TotalEnemies as an int, so the getter follows the key; the int is widened to fit the
        // tuple.
        void OnSpawned(Transform _) => seen = (Keys.LevelMode.Read(run.App.Prefs), run.App.Prefs.GetInt(levelKey),
            key == "LevelTime" ? run.App.Prefs.GetFloat(key) : run.App.Prefs.GetInt(key));
        PlayersSpwanersScript.OnPlayerSpawned += OnSpawned;
        // A handler left on the static event would go on running for later tests, so it comes off
        // even when the click throws.
        try { MenuRun.Click(screen, "Level" + button.ToString(CultureInfo.InvariantCulture)); }
        finally { PlayersSpwanersScript.OnPlayerSpawned -= OnSpawned; }

        // If no ball was placed, seen is still null and this fails too.
        Assert.Equal((page == 1 ? Keys.ModeSurvival : Keys.ModeTimer, button, value), seen);
        Assert.False(screen.ActiveSelf);
        Assert.True(run.Menu.Tutorial!.ActiveSelf);
        // TotalEnemies counts the player's ball as well: 4 stored gives 3 enemies.
        if (page == 1) Assert.Equal(3, run.Enemies());
    }

    [Fact]
    public void TheMapCarousel_WrapsBothWays()
    {
        using var run = new MenuRun().InMainGame();
        var screen = run.OpenLevelScreen(0);
        var maps = screen.Get<LevelSelectionCustomMode>()!;
        Assert.Equal(12, maps.totalMaps);
        int Shown() => Array.FindIndex(maps.pnlMaps, p => p!.ActiveSelf);

        // The carousel opens on map 0, so one step back wraps to the last, 11. MapIndex and the
        // visible panel are compared together, as either could move without the other.
        MenuRun.Click(screen, "PreviousMap");
        Assert.Equal((11, 11), (maps.MapIndex, Shown()));
        MenuRun.Click(screen, "NextMap");
        Assert.Equal((0, 0), (maps.MapIndex, Shown()));
        MenuRun.Click(screen, "NextMap");
        Assert.Equal((1, 1), (maps.MapIndex, Shown()));
        Assert.Single(maps.pnlMaps, p => p!.ActiveSelf);
    }

    // The pick is played at once: the arena the player chose is the one on show when the balls come.
    [Fact]
    public void PlayThisArena_StoresCustomAndTheMap_AndTheMatchIsOnThatArena()
    {
        // Starts from a stored Survival mode, so finding Custom later proves that the pick wrote
        // it.
        using var run = new MenuRun(store: app => Keys.LevelMode.Write(app.Prefs, Keys.ModeSurvival)).InMainGame();
        var loader = LevelLoader.instance!;
        var screen = run.OpenLevelScreen(0);
        // Five steps from map 0 reach map 5. If the scene already shows arena 5, one more step
        // makes the pick 6, so pick and current arena differ.
        for (var i = 0; i < 5; i++) MenuRun.Click(screen, "NextMap");
        if (loader.LevelIndex == 5)
        {
            // Start from another arena, so the switch shows.
            MenuRun.Click(screen, "NextMap");
        }
        var pick = screen.Get<LevelSelectionCustomMode>()!.MapIndex;
        Assert.NotEqual(pick, loader.LevelIndex);
        int? levelSeen = null;
        void OnSpawned(Transform _) => levelSeen = Keys.Level.Read(run.App.Prefs);
        PlayersSpwanersScript.OnPlayerSpawned += OnSpawned;
        // Counted before the click, to be compared with the count after it.
        var reports = LevelStarts(run);
        try { MenuRun.Click(screen, "SelectMap"); }
        finally { PlayersSpwanersScript.OnPlayerSpawned -= OnSpawned; }

        Assert.Equal(pick, levelSeen);
        // The load reported its pair; the pick switches the arena without a second one.
        Assert.Equal(2, reports);
        Assert.Equal(reports, LevelStarts(run));
        Assert.Equal(Keys.ModeCustom, Keys.LevelMode.Read(run.App.Prefs));
        Assert.False(screen.ActiveSelf);
        OnlyArena(loader, pick);
        run.App.Run(3.2f);
        // The player's ball has to sit under the picked arena's own object, not just anywhere in
        // the scene.
        Assert.NotNull(loader.Levels[pick]!.GetInChildren<ControllerSphere>());
    }

    /// <summary>
    /// The quotes belong to the searched text, so an event whose name merely begins the same way is
    /// not counted.
    /// </summary>
    private static int LevelStarts(MenuRun run) => run.App.Analytics.Lines.Count(l => l.Contains("\"level_start\"", StringComparison.Ordinal));

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void SurpriseMe_PlaysOneOfTheFirstElevenArenas_TheOneItStored(int seed)
    {
        using var run = new MenuRun().InMainGame();
        // A fixed seed makes a failing pick repeatable.
        run.App.Random.Reseed(seed);
        var screen = run.OpenLevelScreen(0);
        MenuRun.Click(screen, "RandomMap");

        var level = Keys.Level.Read(run.App.Prefs);
        // Indexes 0 to 10 are the first eleven of the twelve arenas; 11 would fail.
        Assert.InRange(level, 0, 10);
        Assert.Equal(Keys.ModeCustom, Keys.LevelMode.Read(run.App.Prefs));
        Assert.False(screen.ActiveSelf);
        OnlyArena(LevelLoader.instance!, level);
        Assert.NotNull(LevelLoader.instance!.Levels[level]!.GetInChildren<ControllerSphere>());
    }

    /// <summary>
    /// The loader's index and the active objects must agree: the given arena is on and every other
    /// one off.
    /// </summary>
    private static void OnlyArena(LevelLoader loader, int level)
    {
        Assert.Equal(level, loader.LevelIndex);
        for (var i = 0; i < loader.Levels.Length; i++) Assert.Equal(i == level, loader.Levels[i]!.ActiveSelf);
    }
}
