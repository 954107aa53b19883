/*
 * Checks what AppServices reports about the network and the screen, and how it opens links.
 * AppServicesTests sets a reachability state or a failure by hand and reads the properties back,
 * so its results don't depend on the machine's own connection. OpenUrlTests replaces the launch
 * step with a recorder, then compares the return value, the recorded addresses and the note left
 * for the player.
 */
using Tarvok.Platform.Runtime;

namespace Tarvok.Tests.Runtime;

public class AppServicesTests
{
    [Theory]
    [InlineData(Reachability.NotReachable, false)]
    [InlineData(Reachability.CarrierData, true)]
    [InlineData(Reachability.LocalAreaNetwork, true)]
    public void Reachability_AnyStateButNotReachable_CountsAsInternet(Reachability state, bool reachable)
    {
        var services = new AppServices();
        services.OverrideReachability(state);
        Assert.Equal(state, services.Reachability);
        Assert.Equal(reachable, services.InternetReachable);
    }

    [Fact]
    public void Offline_IsNotReachable()
    {
        var services = new AppServices();
        // The bool overload turns false into the NotReachable state.
        services.OverrideReachability(false);
        Assert.Equal(Reachability.NotReachable, services.Reachability);
    }

    [Fact]
    public void InjectedFailures_ThrowFromReachabilityAndNeverSleep()
    {
        var services = new AppServices
        {
            ReachabilityFailure = new InvalidOperationException("no network service"),
            NeverSleepFailure = new PlatformNotSupportedException("screen timeout is locked"),
        };
        Assert.Throws<InvalidOperationException>(() => services.Reachability);
        Assert.Throws<PlatformNotSupportedException>(() => services.NeverSleep = true);
        // The setter threw before its new value took hold, so the property still reads false.
        Assert.False(services.NeverSleep);
    }
}

public class OpenUrlTests
{
    // Records what reaches the launcher instead of starting a browser.
    private sealed class Recorder(bool launches) : AppServices
    {
        public readonly List<string> Launched = new();

        /// <summary>
        /// Records the address before returning the chosen result, so a launch that fails still
        /// shows what it was given.
        /// </summary>
        protected override bool Launch(string url)
        {
            Launched.Add(url);
            return launches;
        }
    }

    [Theory]
    [InlineData("https://example.com", true, "https://example.com/", null)]
    [InlineData(" https://example.com/a b ", true, "https://example.com/a%20b", null)] // the parsed form, never the raw string
    [InlineData("HTTP://Example.COM/x?q=1", true, "http://example.com/x?q=1", null)]
    [InlineData("https://example.com/", false, "https://example.com/", "Could not open a browser: https://example.com/")]
    [InlineData("javascript:alert(1)", true, null, "That link cannot be opened")]
    [InlineData("file:///etc/passwd", true, null, "That link cannot be opened")]
    [InlineData("", true, null, "That link cannot be opened")]
    public void OpenUrl_HandsTheParsedAddressToTheLauncher_AndTellsThePlayerWhenNothingOpens(string url, bool launches, string? launched, string? note)
    {
        var services = new Recorder(launches);

        var opened = services.OpenUrl(url);

        // Success needs both an accepted address and a launcher that returned true: the row with
        // launches false records its address, yet OpenUrl returns false.
        Assert.Equal(launched is not null && launches, opened);
        // Comparing whole lists also catches a second launch of the same address.
        Assert.Equal(launched is null ? [] : new[] { launched }, services.Launched);
        Assert.Equal(note is not null, services.TryTakeNote(out var said));
        if (note is not null) Assert.Equal(note, said);
    }
}
