using Tarvok.Desktop.Input;

namespace Tarvok.Tests.Desktop;

/// <summary>The turn keys turn for as long as they were held, whatever the frame's length.</summary>
public class HoldTimerTests
{
    // Polls are (seconds, down) between a first take at 0 and a second at 0.1 s (a slow frame).
    [Theory]
    [InlineData("", false, 0f)]                              // untouched
    [InlineData("0.00:1", false, 1f)]                        // held the whole frame
    [InlineData("0.02:1 0.024:0", false, 0.04f)]             // a 4 ms tap turns 4 ms' worth, not a frame's
    [InlineData("0.05:1", false, 0.5f)]                      // pressed half-way and still down
    [InlineData("0.01:1 0.03:0 0.06:1 0.08:0", false, 0.4f)] // two taps add up
    [InlineData("", true, HoldTimer.UnseenTap)]              // a press no poll saw held still turns a little
    public void Take_GivesTheShareOfTheFrameTheKeyWasDown(string polls, bool latched, float share)
    {
        var timer = new HoldTimer();
        timer.Take(0, latched: false);
        foreach (var poll in polls.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = poll.Split(':');
            timer.Sample(parts[1] == "1", double.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture));
        }
        Assert.Equal(share, timer.Take(0.1, latched), 3);
    }

    [Fact]
    public void HeldAcrossFrames_EachFrameCountsItsOwnPart()
    {
        var timer = new HoldTimer();
        timer.Take(0, false);
        timer.Sample(true, 0.075);
        Assert.Equal(0.25f, timer.Take(0.1, true), 3);
        Assert.Equal(1f, timer.Take(0.2, true), 3);
        timer.Sample(false, 0.25);
        Assert.Equal(0.5f, timer.Take(0.3, false), 3);
        Assert.Equal(0f, timer.Take(0.4, false), 3);
    }
}
