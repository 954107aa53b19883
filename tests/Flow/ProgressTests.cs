using Tarvok.Game.content;
using Tarvok.Game.flow;
using Tarvok.Platform.Input;
using Tarvok.Platform.Ui;

namespace Tarvok.Tests.Flow;

/// <summary>What tells the player they are getting somewhere: best score, the next level, the lists that remember.</summary>
public class ProgressTests
{
    [Fact]
    public void TheBestScore_ShowsOnTheMenuAndOnBothEndPanels_AsStoredWhenTheyShow()
    {
        using var run = new MenuRun(store: app => Keys.HighScore.Write(app.Prefs, 42)).InMainGame();
        var menu = run.Menu;
        static string Best(Platform.Core.Entity under) => under.FindChild("BestScore")!.Get<UiText>()!.Text;
        Assert.Equal(BestScoreLine.Prefix + "42", Best(menu.pnlMainMenu!));
        // A win that beat it: the panel shows the new best.
        Keys.HighScore.Write(run.App.Prefs, 57);
        menu.OpenWinPanel();
        Assert.Equal(BestScoreLine.Prefix + "57", Best(menu.WinPanel!));
        menu.WinPanel!.SetActive(false);
        menu.OpenLosePanel();
        run.App.Run(3.1f);
        Assert.True(menu.RestartButton!.FindChild("BestScore")!.ActiveInHierarchy);
        Assert.Equal(BestScoreLine.Prefix + "57", Best(menu.LosePanel!));
    }

    // The ball stores its best only after the win panel has opened: the panel still shows the new
    // best, and says it is one, online (panel after the interstitial) and offline (panel at once).
    [Theory]
    [InlineData(false, 3, 5, "NEW BEST SCORE 5!")]
    [InlineData(false, 9, 5, "BEST SCORE 9")]
    [InlineData(false, 5, 5, "BEST SCORE 5")]
    [InlineData(true, 3, 5, "NEW BEST SCORE 5!")]
    public void AWinByTheBall_ShowsTheBestAfterIt_AndSaysWhenItIsNew(bool online, int bestBefore, int kills, string shown)
    {
        using var run = new MenuRun(online, store: app => Keys.HighScore.Write(app.Prefs, bestBefore));
        if (online)
        {
            run.FromSplash();
            run.CloseAd();
            run.Until(() => run.MenuShown, 12f, "the menu");
        }
        else run.InMainGame();
        run.PlaySurvival(0);
        run.App.Run(3.2f);
        run.Player!.scoree = kills;
        var enemies = new List<Game.arena.EnemyController>();
        run.App.FindAll(enemies);
        foreach (var e in enemies) e.Entity.Destroy();
        if (online) run.CloseAd();
        run.Until(() => run.Menu.WinPanel!.ActiveSelf, 3f, "the win panel");
        run.App.Frames(2);
        Assert.Equal(shown, run.Menu.WinPanel!.FindChild("BestScore")!.Get<UiText>()!.Text);
        // The menu after it shows the stored best, with no claim.
        run.Menu.BTN_Home();
        run.Until(() => run.MenuShown, 5f, "the menu");
        Assert.Equal(BestScoreLine.Prefix + Math.Max(bestBefore, kills), run.Menu.pnlMainMenu!.FindChild("BestScore")!.Get<UiText>()!.Text);
    }

    // mode, level just won -> Next shown, and what it stores
    [Theory]
    [InlineData(Keys.ModeSurvival, 0, true, 1)]
    [InlineData(Keys.ModeSurvival, 10, true, 11)]
    [InlineData(Keys.ModeSurvival, 11, false, 11)]   // the last level has no next
    [InlineData(Keys.ModeTimer, 4, true, 5)]
    [InlineData(Keys.ModeTimer, 11, false, 11)]
    [InlineData(Keys.ModeCustom, 3, true, 4)]
    [InlineData(Keys.ModeCustom, 11, true, 0)]       // the arenas go round
    [InlineData("", 0, false, 0)]
    public void NextLevel_StartsTheLevelAfterTheOneWon_WhereThereIsOne(string mode, int won, bool shown, int next)
    {
        using var run = new MenuRun(store: app =>
        {
            Keys.LevelMode.Write(app.Prefs, mode);
            Keys.LevelNoSurvival.Write(app.Prefs, won);
            Keys.LevelNoTimer.Write(app.Prefs, won);
            Keys.Level.Write(app.Prefs, won);
        }).InMainGame();
        var menu = run.Menu;
        menu.OpenWinPanel();
        Assert.Equal(shown, menu.NextLevelButton!.ActiveSelf);
        if (!shown) return;
        MenuRun.Click(menu.WinPanel!, "NextButton");
        // The reload, and the match's start in the new scene.
        run.App.Frames(4);
        var p = run.App.Prefs;
        switch (mode)
        {
            case Keys.ModeSurvival:
                Assert.Equal((next, ModeLevels.SurvivalBalls[next]), (Keys.LevelNoSurvival.Read(p), Keys.TotalEnemies.Read(p)));
                Assert.Equal(ModeLevels.SurvivalBalls[next] - 1, run.Enemies());
                break;
            case Keys.ModeTimer:
                Assert.Equal((next, ModeLevels.TimerSeconds[next]), (Keys.LevelNoTimer.Read(p), Keys.LevelTime.Read(p)));
                break;
            default:
                Assert.Equal(next, LevelLoader.instance!.LevelIndex);
                break;
        }
        Assert.NotNull(run.Player);
    }

    [Fact]
    public void TheCustomList_OpensOnTheArenaLastPlayed()
    {
        using var run = new MenuRun(store: app =>
        {
            Keys.LevelMode.Write(app.Prefs, Keys.ModeCustom);
            Keys.Level.Write(app.Prefs, 7);
            Keys.RestartGame.Write(app.Prefs, 1);
        }).InMainGame();
        var list = run.Menu.pnlCustomLevels!;
        Assert.True(list.ActiveSelf);
        run.App.Frames(1);
        Assert.Equal(7, list.Get<LevelSelectionCustomMode>()!.MapIndex);
        Assert.True(list.Get<LevelSelectionCustomMode>()!.pnlMaps[7]!.ActiveSelf);
    }

    // Levels 1 to 3 are open (two won): the note names the win the player needs next.
    [Theory]
    [InlineData(3, "Win level 3 to open level 4")]
    [InlineData(5, "Levels open one by one: win level 3 next")]
    [InlineData(11, "Levels open one by one: win level 3 next")]
    public void ATapOnALockedLevel_SaysWhichWinOpensIt(int tapped, string note)
    {
        using var run = new MenuRun(store: app => Keys.LevelNoSurvivalCompleted.Write(app.Prefs, 2)).InMainGame();
        var screen = run.OpenLevelScreen(1);
        var locked = MenuRun.Button(screen, "Level" + tapped.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.False(locked.Interactable);
        Tap(run, locked);
        Assert.True(run.Menu.NotePanel!.ActiveSelf);
        Assert.Equal(note, run.Menu.Note!.Text);
        Assert.True(screen.ActiveSelf);
        Assert.Null(run.Player);
        // The note goes by itself.
        run.App.Run(3f);
        Assert.False(run.Menu.NotePanel.ActiveSelf);
    }

    // A press and release at the button's centre, as a finger would.
    private static void Tap(MenuRun run, UiButton b)
    {
        var (min, size) = b.Rect!.CanvasRect;
        var at = min + size / 2;
        run.App.Input.Feed(new InputSnapshot { PointerHeld = true, PointerPosition = at });
        run.App.Frames(1);
        run.App.Input.Feed(new InputSnapshot { PointerHeld = false, PointerPosition = at });
        run.App.Frames(1);
    }

    [Fact]
    public void TheLevelNames_AreAllDifferent()
    {
        Assert.Equal(ModeLevels.SurvivalNames.Length + ModeLevels.TimerNames.Length, ModeLevels.SurvivalNames.Concat(ModeLevels.TimerNames).Distinct().Count());
    }
}
