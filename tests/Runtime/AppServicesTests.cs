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
        Assert.False(services.NeverSleep);
    }
}
