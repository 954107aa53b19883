using Tarvok.Game.content;
using Tarvok.Game.flow;

namespace Tarvok.Tests.Flow;

/// <summary>The BALLS screen of the real scene: looks opened by levels won, the choice stored where the spawner reads it.</summary>
public class BallPickerTests
{
    [Fact]
    public void EveryLookOfThePlayer_IsOnThePicker_OnceEach_OpenedInRisingOrderFromTheDefault()
    {
        var looks = BallUnlocks.All.Select(u => u.Look).ToArray();
        Assert.Equal(Enumerable.Range(0, BallLooks.PlayerCount), looks.Order());
        Assert.Equal((BallLooks.DefaultPlayer, 0), (BallUnlocks.All[0].Look, BallUnlocks.All[0].LevelsToWin));
        Assert.Equal(BallUnlocks.All.Select(u => u.LevelsToWin).Order(), BallUnlocks.All.Select(u => u.LevelsToWin));
        // The last one asks for every level of both lists, no more.
        Assert.Equal(ModeLevels.SurvivalBalls.Length + ModeLevels.TimerSeconds.Length, BallUnlocks.All[^1].LevelsToWin);
    }

    // levels won in Survival and in Timer -> looks open
    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(1, 0, 2)]
    [InlineData(2, 2, 5)]
    [InlineData(12, 12, 12)]
    [InlineData(40, -3, 9)]    // a counter out of its list counts as the list's end, or none
    public void LooksOpen_WithTheLevelsWonInBothModes(int survival, int timer, int open)
    {
        using var run = new MenuRun(store: app =>
        {
            Keys.LevelNoSurvivalCompleted.Write(app.Prefs, survival);
            Keys.LevelNoTimerCompleted.Write(app.Prefs, timer);
        }).InMainGame();
        MenuRun.Click(run.Menu.pnlMainMenu!, "ShopButton");
        var picker = run.Menu.ShopMenu!.Get<BallPicker>()!;
        Assert.Equal(open, Enumerable.Range(0, picker.Looks.Length).Count(picker.IsOpen));
        // A locked look shows, but cannot be chosen.
        if (open < picker.Looks.Length)
        {
            for (var i = 0; i < open; i++) MenuRun.Click(run.Menu.ShopMenu!, "NextBall");
            Assert.False(picker.Choose!.Interactable);
            Assert.Equal("LOCKED", picker.ChooseLabel!.Text);
            Assert.True(picker.LockBadge!.ActiveSelf);
            picker.ChooseShown();
            Assert.Equal("", Keys.Name.Read(run.App.Prefs));
        }
    }

    [Fact]
    public void AChosenLook_IsTheBallOfTheNextMatch_AndThePickerOpensOnIt()
    {
        using var run = new MenuRun(store: app => Keys.LevelNoSurvivalCompleted.Write(app.Prefs, 4)).InMainGame();
        var shop = run.Menu.ShopMenu!;
        MenuRun.Click(run.Menu.pnlMainMenu!, "ShopButton");
        var picker = shop.Get<BallPicker>()!;
        Assert.Equal(0, picker.Index);
        Assert.Equal("SELECTED", picker.ChooseLabel!.Text);
        Assert.False(picker.LockBadge!.ActiveSelf);
        for (var i = 0; i < 3; i++) MenuRun.Click(shop, "NextBall");
        // The preview shows the look on show.
        Assert.Same(picker.Looks[3].Subject, picker.Showcase!.Subject);
        MenuRun.Click(shop, "SelectButton");
        var name = BallLooks.PlayerName(BallUnlocks.All[3].Look);
        Assert.Equal(name, Keys.Name.Read(run.App.Prefs));
        Assert.Equal("SELECTED", picker.ChooseLabel.Text);

        MenuRun.Click(run.Canvas, "Backbutton");
        run.PlaySurvival(0);
        Assert.Equal(name, run.Player!.Entity.Name);

        // Back on the screen after a reload, it opens on the ball chosen.
        run.Menu.BTN_Home();
        run.App.Frames(3);
        MenuRun.Click(run.Menu.pnlMainMenu!, "ShopButton");
        Assert.Equal(3, run.Menu.ShopMenu!.Get<BallPicker>()!.Index);
    }
}
