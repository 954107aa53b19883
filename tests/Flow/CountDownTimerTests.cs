/*
 * Drives the countdown that holds back play, frame by frame with chosen time steps. Build makes a
 * timer with its text and runs one frame of zero length, after which CanPlay is false and the text
 * is off. Nothing counts until a test sets StartTime; when the time is used up, CanPlay turns
 * true.
 */
using Tarvok.Game.flow;
using Tarvok.Platform.Animation;
using Tarvok.Platform.Ui;

namespace Tarvok.Tests.Flow;

public class CountDownTimerTests
{
    private sealed record Fixture(App App, CountDownTimer Timer, UiText Text, Entity Display);

    /// <summary>
    /// CanPlay starts as true so that the first frame has something to close. The text starts as
    /// GO, which lets tests tell an untouched text from a written one.
    /// </summary>
    private static Fixture Build(float countDownTime)
    {
        var app = TestRun.NewApp();
        var display = app.CreateEntity("CountDown");
        display.Add<Animator>();
        display.Add<UiRect>();
        var text = display.Add<UiText>();
        text.Text = "GO";
        var timer = app.CreateEntity("Timer").Add(new CountDownTimer { CountDownText = text, TextScale = display.Transform, CountDownTime = countDownTime, CanPlay = true });
        app.Frame(0); // first frame closes the gate
        return new Fixture(app, timer, text, display);
    }

    [Fact]
    public void FirstFrame_ClosesGateAndHidesText_NothingMoreWithoutStartTime()
    {
        var f = Build(3);
        using var _ = f.App;
        Assert.False(f.Timer.CanPlay);
        Assert.False(f.Text.Enabled);
        f.App.Run(5);
        Assert.False(f.Timer.CanPlay);
        Assert.False(f.Text.Enabled);
        Assert.Equal(3f, f.Timer.CountDownTime);
    }

    [Fact]
    public void StartTime_FromThree_KeepsTextThenShowsOneAndZero_ThenOpensGate()
    {
        var f = Build(3);
        using var _ = f.App;
        f.Timer.StartTime = true;
        var shown = new List<string>();
        // Forty frames of 0.1 seconds give four seconds, enough for a count of three while still
        // ending if the gate stays shut. Only changes of text are recorded, so GO, 1, 0 is the
        // full sequence.
        for (var i = 0; i < 40 && !f.Timer.CanPlay; i++)
        {
            f.App.Frame(0.1f);
            if (shown.Count == 0 || shown[^1] != f.Text.Text) shown.Add(f.Text.Text);
        }
        Assert.True(f.Text.Enabled);
        Assert.Equal(new[] { "GO", "1", "0" }, shown);
        Assert.True(f.Timer.CanPlay);
        Assert.False(f.Display.ActiveSelf);
    }

    /// <summary>
    /// Zero and a negative time both end the count on its first frame, before any number replaces
    /// GO.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    public void StartTime_WithNothingLeft_OpensGateThatFrame_TextEnabledButUnwritten(float left)
    {
        var f = Build(left);
        using var _ = f.App;
        f.Timer.StartTime = true;
        f.App.Frame(0.016f);
        Assert.True(f.Timer.CanPlay);
        Assert.True(f.Text.Enabled);
        Assert.Equal("GO", f.Text.Text);
    }

    [Fact]
    public void SecondTimer_IsNotRegistered_AndNotDestroyed()
    {
        // The static instance must still be the first timer after the second has had its frame.
        var f = Build(3);
        using var _ = f.App;
        var second = f.App.CreateEntity("Timer2").Add(new CountDownTimer());
        f.App.Frame(0);
        Assert.Same(f.Timer, CountDownTimer.instance);
        Assert.True(second.IsPresent());
    }
}
