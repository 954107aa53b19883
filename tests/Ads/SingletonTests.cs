/*
 * Checks how Singleton finds, keeps and replaces its one instance, with Probe as the smallest
 * possible subclass and Mark telling its copies apart. TwoScenes loads the first of two scenes
 * that each bring a Probe, and the tests then load the second, destroy the survivor or start
 * another app. The recorded instance is shared state of the class, so each test works in an app of
 * its own and disposes it.
 */
using Tarvok.Game.ads;

namespace Tarvok.Tests.Ads;

public sealed class Probe : Singleton<Probe>
{
    public int Mark;
}

public class SingletonTests
{
    /// <summary>
    /// Reading Instance while only scene One is loaded gives the caller the first Probe; Two stays
    /// registered until a test loads it.
    /// </summary>
    private static App TwoScenes(out Probe first)
    {
        var app = TestRun.NewApp();
        app.Scenes.Register("One", 0, a => a.CreateEntity("ProbeOne").Add(new Probe { Mark = 1 }));
        app.Scenes.Register("Two", 1, a => a.CreateEntity("ProbeTwo").Add(new Probe { Mark = 2 }));
        app.Scenes.LoadNow("One");
        first = Probe.Instance;
        return app;
    }

    [Fact]
    public void ASceneBringingACopy_LosesIt_AndTheFirstSurvives()
    {
        using var app = TwoScenes(out var first);
        Assert.Equal(1, first.Mark);
        app.Scenes.LoadNow("Two");
        app.Frames(1);
        Assert.Null(app.FindRoot("ProbeTwo"));
        Assert.Same(first, Probe.Instance);
        Assert.True(first.Entity.IsPresent());
        Assert.Equal(1, app.Roots.Count(r => r.Get<Probe>() is not null));
    }

    [Fact]
    public void NoInstanceAnywhere_MakesOneOnAKeptEntityNamedAfterTheClass()
    {
        using var app = TestRun.NewApp();
        var made = Probe.Instance;
        Assert.Equal("Probe (Singleton)", made.Entity.Name);
        Assert.True(made.Entity.IsKept);
        Assert.Same(made, Probe.Instance);
        Assert.Single(app.Roots);
    }

    [Fact]
    public void AfterItsEntityIsDestroyed_TheLookupFindsOrMakesAnother()
    {
        using var app = TwoScenes(out var first);
        var spare = app.CreateEntity("Spare");
        spare.SetActive(false);
        var waiting = spare.Add(new Probe { Mark = 3 });
        first.Entity.Destroy();
        app.Frames(1);
        // An inactive copy is not found; a fresh one is made.
        var next = Probe.Instance;
        Assert.NotSame(first, next);
        // A mark of 0 shows a newly made Probe, neither the scene's copy with 1 nor the waiting
        // one with 3.
        Assert.Equal(0, next.Mark);
        // The fresh instance has to go before the spare wakes, or the spare would be the later
        // copy, which is the one that gets removed.
        next.Entity.Destroy();
        app.Frames(1);
        spare.SetActive(true); // its creation hook records it now
        Assert.Same(waiting, Probe.Instance);
    }

    [Fact]
    public void ANewRun_NeverSeesTheLastRunsInstance()
    {
        Probe old;
        // The app is disposed at the end of this statement, so only the reference to its Probe
        // outlives the run.
        using (var app = TestRun.NewApp()) old = Probe.Instance;
        using var again = TestRun.NewApp();
        Assert.NotSame(old, Probe.Instance);
        Assert.Same(again, Probe.Instance.App);
    }
}
