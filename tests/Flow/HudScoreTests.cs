using Tarvok.Game.flow;
using Tarvok.Game.scenes;
using Tarvok.Tests.Pilots;

namespace Tarvok.Tests.Flow;

/// <summary>The match's score box: kills as they are credited, including the one that ends the match.</summary>
public class HudScoreTests
{
    // One enemy: its knock-out is the only kill, and it wins the match in the same moment.
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void TheLastKnockOut_ShowsInTheScoreBox_OverTheWinPanel(int seed)
    {
        using var app = TestRun.NewApp(seed);
        var pilot = new MatchPilot(app) { Careful = true };
        var result = HeadlessMatch.Play(app, new LaunchOptions { Match = Keys.ModeSurvival, Balls = 2 }, pilot.Steer);
        Assert.True(result.Won && result.PlayerKills == 1, $"the pilot did not knock the enemy off (won {result.Won}, kills {result.PlayerKills})");
        app.Frames(2);

        var menu = MenuSystem.instance!;
        Assert.Equal("1", menu.Score!.Text);
        Assert.True(menu.Score.IsShown);
        // It took the kill with a pop the player sees.
        Assert.Equal(1, menu.Score.Entity.Get<Tarvok.Platform.Animation.Animator>()!.TimesFired("start"));
        Assert.False(menu.btnPause!.Entity.ActiveSelf);
        // Drawn after the panel, so over its dimming, and clear of its card.
        var canvas = menu.Entity.Transform.Children.Select(t => t.Entity.Name).ToList();
        Assert.True(canvas.IndexOf("ScoreBox") > canvas.IndexOf("WinPanel"));
        // The pause panel dims it with the rest of the match.
        Assert.True(canvas.IndexOf("ScoreBox") < canvas.IndexOf("PausePanel"));
        var (min, size) = menu.Score.Entity.Transform.Parent!.Entity.Get<Tarvok.Platform.Ui.UiRect>()!.CanvasRect;
        var (cardMin, _) = menu.WinPanel!.FindChild("Card")!.Get<Tarvok.Platform.Ui.UiRect>()!.CanvasRect;
        Assert.True(min.Y + size.Y < cardMin.Y);
    }

    [Fact]
    public void TheScoreBox_LeavesWithTheMatch_AndComesBackWithTheNext()
    {
        using var run = new MenuRun().InMainGame();
        var box = run.Menu.Score!.Entity.Transform.Parent!.Entity;
        Assert.False(box.ActiveInHierarchy);
        run.PlaySurvival(0);
        run.App.Run(0.2f);
        Assert.True(box.ActiveInHierarchy);
        run.Fall();
        run.App.Frames(1);
        Assert.True(box.ActiveInHierarchy);
        run.Menu.BTN_Home();
        run.App.Frames(3);
        Assert.False(run.Menu.Score!.Entity.Transform.Parent!.Entity.ActiveInHierarchy);
    }
}
