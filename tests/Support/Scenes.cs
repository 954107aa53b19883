using Tarvok.Platform.Core;

namespace Tarvok.Tests.Support;

/// <summary>Small helpers every test shares: a fresh run with a fixed seed, stepped with a fixed delta.</summary>
public static class TestRun
{
    public const float Frame = 1f / 60f;

    public static App NewApp(int seed = 1234, AppOptions? options = null) =>
        new((options ?? new AppOptions()) with { Seed = seed });

    /// <summary>Advances the run by <paramref name="seconds"/> of real time in fixed frames.</summary>
    public static void Run(this App app, float seconds, float delta = Frame) => app.Advance(seconds, delta);
}
