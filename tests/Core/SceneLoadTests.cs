/*
 * Checks loading scenes by name, reloading the active one, and resetting static fields marked
 * PerRun whenever a new app is made. Scene builders add their name to a list, and a marker
 * behaviour counts its creations in statics, so a test can tell how often a scene was built and
 * which instance is current. Those statics outlive an app and its scene loads; only the next
 * TestRun.NewApp puts them back, which is why the counts start from zero in each test.
 */
namespace Tarvok.Tests.Core;

public class SceneLoadTests
{
    private sealed class Marker : Behaviour
    {
        [PerRun] public static Marker? instance;
        [PerRun] public static int created;
        protected internal override void OnCreated()
        {
            created++;
            // Takes over only when the earlier holder is gone, so a second marker beside a living
            // one would not replace it.
            if (instance.IsMissing()) instance = this;
        }
    }

    private static App AppWithScenes(List<string> builds)
    {
        var app = TestRun.NewApp();
        app.Scenes.Register("Splash", 0, a => { builds.Add("Splash"); a.CreateEntity("logo"); });
        app.Scenes.Register("MainGame", 1, a => { builds.Add("MainGame"); a.CreateEntity("level").Add<Marker>(); });
        return app;
    }

    [Fact]
    public void Reload_KeepsKeptEntitiesAndStatics_ReplacesTheRest()
    {
        var builds = new List<string>();
        using var app = AppWithScenes(builds);
        app.Scenes.LoadNow("MainGame");
        var kept = app.CreateEntity("ads");
        // Exempts this root from the clearing that a reload does; "level" has no such mark and is
        // replaced.
        kept.KeepAcrossLoads();
        var firstLevel = app.FindRoot("level")!;
        var first = Marker.instance;

        var op = app.Scenes.ReloadActive();
        // The load needs two frames: after the first the old level still stands, and during the
        // second the swap completes.
        app.Frame(0.016f);
        Assert.False(op.IsDone); // loads in the background
        Assert.True(firstLevel.IsPresent());
        app.Frame(0.016f);

        Assert.True(op.IsDone);
        Assert.Equal(new[] { "MainGame", "MainGame" }, builds);
        Assert.True(kept.IsPresent());
        Assert.False(firstLevel.IsPresent());
        Assert.Equal(2, Marker.created);
        // The static survived the load; the destroyed first instance no longer counts, so the new one took over.
        Assert.NotSame(first, Marker.instance);
        Assert.True(Marker.instance.IsPresent());
    }

    [Fact]
    public void NewApp_ResetsPerRunStatics()
    {
        var builds = new List<string>();
        using (var app = AppWithScenes(builds)) app.Scenes.LoadNow("MainGame");
        // The first app is already disposed here, yet the count is still 1, so the zero below
        // comes from making the second app.
        Assert.Equal(1, Marker.created);
        using var second = TestRun.NewApp();
        Assert.Equal(0, Marker.created);
        Assert.Null(Marker.instance);
    }

    private static class RunState
    {
        /// <summary>
        /// The attribute's argument is the value to reset to; without one, as on the marker's
        /// statics, the field returns to its type's default.
        /// </summary>
        [PerRun(10f)] public static float banner = 10f;
        /// <summary>
        /// The field target puts the attribute on the event's backing field, which holds the
        /// handlers.
        /// </summary>
        [field: PerRun] public static event Action? Started;
        [PerRun] private static List<int>? _seen;
        [PerRun] public static readonly List<int> Fixed = new();
        /// <summary>
        /// Creates the list on demand, so reading it after a reset to null gives a fresh, empty
        /// one.
        /// </summary>
        public static List<int> Seen => _seen ??= new();
        public static bool HasListener => Started is not null;
    }

    private static class Generic<T>
    {
        [PerRun] public static T? value;
    }

    // Each kind of run state the game keeps: a reset value, an event's handlers, a private field;
    // a read-only field stays, and a field of a generic type neither resets nor stops the others.
    [Fact]
    public void NewApp_ResetsEveryKindOfPerRunStatic()
    {
        RunState.banner = 3f;
        RunState.Started += () => { };
        RunState.Seen.Add(1);
        RunState.Fixed.Add(1);
        Generic<int>.value = 7;

        using var app = TestRun.NewApp();

        Assert.Equal(10f, RunState.banner);
        Assert.False(RunState.HasListener);
        Assert.Empty(RunState.Seen);
        Assert.Equal([1], RunState.Fixed);
        Assert.Equal(7, Generic<int>.value);
    }

    [Fact]
    public void LoadByName_UnknownScene_IsAClearError()
    {
        using var app = AppWithScenes(new List<string>());
        var ex = Assert.Throws<ArgumentException>(() => app.Scenes.LoadInBackground("Nope"));
        Assert.Contains("Nope", ex.Message);
    }
}
