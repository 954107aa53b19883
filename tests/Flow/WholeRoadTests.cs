/*
 * Plays the game end to end through its real scenes, twice on one data folder. The first run goes
 * from the splash scene through a won Survival level back to the main menu; the second opens the
 * same folder and checks that the progress is read back. MenuRun does the clicking and waiting.
 * The knock-out is not simulated: the test hands the enemy its contact notices directly.
 */
using Tarvok.Game.arena;
using Tarvok.Game.flow;
using Tarvok.Platform.Physics;
using Tarvok.Platform.Storage;
using Tarvok.Platform.Time;
using Tarvok.Tests.Storage;

namespace Tarvok.Tests.Flow;

public class WholeRoadTests
{
    /// <summary>
    /// A player's whole road through the real scenes, with the clicks a finger would make: the
    /// first Survival level won, home, and the next launch on the same data folder finds level 2 open.
    /// </summary>
    [Fact]
    public void SplashMenuSurvivalWinHome_ThenANewLaunch_FindsTheNextLevelOpen()
    {
        using var folder = new TempFolder();
        // This run is disposed before the second one opens the same folder, and the folder,
        // declared first, outlives both.
        using (var run = new MenuRun(prefs: PrefsStore.Open(folder.Path)).FromSplash())
        {
            run.Until(() => run.MenuShown, 1f);
            var survival = run.OpenLevelScreen(1);
            Assert.True(MenuRun.Button(survival, "Level0").Interactable);
            Assert.False(MenuRun.Button(survival, "Level1").Interactable);
            MenuRun.Click(survival, "Level0");
            Assert.False(survival.ActiveSelf);
            run.App.Run(3.2f);
            Assert.True(CountDownTimer.instance!.CanPlay);

            // The player's ball knocks the one enemy of the first level into the water.
            var player = run.Player!;
            var level = LevelLoader.instance!.Levels[LevelLoader.instance.LevelIndex]!;
            var water = level.FindChild("Water")!.GetInChildren<Collider>()!;
            var enemies = new List<EnemyController>();
            run.App.FindAll(enemies);
            Assert.Single(enemies);
            foreach (var enemy in enemies)
            {
                var at = enemy.Transform.Position;
                // The ball's touch comes first and the water's second, the order of an enemy
                // pushed in by the player, which the kill count below expects.
                Notices.Begin(enemy, player.Entity.Get<Collider>()!, at);
                Notices.Begin(enemy, water, at);
            }
            run.Until(() => run.Menu.WinPanel!.ActiveSelf, 3f, "the win panel");

            // Winning Level0 stores 1, and in the next run that opens Level0 and Level1 but not
            // Level2.
            Assert.Equal(1, Keys.LevelNoSurvivalCompleted.Read(run.App.Prefs));
            Assert.Equal(1, Keys.Kills.Read(run.App.Prefs));
            Assert.Equal("1", run.Menu.KillsWin!.Text);
            MenuRun.Click(run.Menu.WinPanel!, "HomeButton");
            var old = run.Menu;
            // Home brings a new MenuSystem, so the old one is remembered: without comparing the
            // two, the wait could end on the menu of the match just played.
            run.Until(() => MenuSystem.instance != old && run.MenuShown, 1f, "the main menu after home");
        }

        using (var next = new MenuRun(prefs: PrefsStore.Open(folder.Path)).FromSplash())
        {
            next.Until(() => next.MenuShown, 1f);
            var survival = next.OpenLevelScreen(1);
            foreach (var (name, open) in new[] { ("Level0", true), ("Level1", true), ("Level2", false) })
            {
                var b = MenuRun.Button(survival, name);
                Assert.Equal(open, b.Interactable);
                // The button's child 2 must be active exactly while the level is locked, so Level2
                // is expected to refuse clicks and show that child.
                Assert.Equal(!open, b.Entity.Transform.GetChild(2).Entity.ActiveSelf);
            }
            MenuRun.Click(survival, "Level1");
            Assert.Equal(1, Keys.LevelNoSurvival.Read(next.App.Prefs));
            Assert.Equal(2, next.Enemies());
        }
    }
}
