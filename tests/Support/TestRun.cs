using Tarvok.Platform.Core;
using Tarvok.Platform.Runtime;
using Tarvok.Platform.Time;

namespace Tarvok.Tests.Support;

/// <summary>
/// The one way tests move time: a fresh run with a fixed seed, advanced in whole frames of a
/// fixed length, either by a span of time, by frames, or by physics steps. The benches that
/// drive matches share it.
/// </summary>
public static class TestRun
{
    /// <summary>One display frame, as the desktop host runs them.</summary>
    public const float Frame = 1f / 60f;

    /// <summary>A fresh run. Unless the options bring their own services, the internet is unreachable, so no test depends on the machine's network.</summary>
    public static App NewApp(int seed = 1234, AppOptions? options = null)
    {
        options ??= new AppOptions();
        if (options.Services is null)
        {
            var services = new AppServices();
            services.OverrideReachability(false);
            options = options with { Services = services };
        }
        return new App(options with { Seed = seed });
    }

    /// <summary>Runs frames of <paramref name="frame"/> seconds until <paramref name="seconds"/> of real time have passed.</summary>
    public static void Run(this App app, float seconds, float frame = Frame) =>
        app.Frames((int)MathF.Round(seconds / frame), frame);

    /// <summary>Runs <paramref name="count"/> frames of exactly one physics step each.</summary>
    public static void Steps(this App app, int count) => app.Frames(count, Clock.StepSeconds);

    /// <summary>
    /// Runs frames of <paramref name="frame"/> seconds until <paramref name="done"/> holds, checked
    /// after each; throws, naming <paramref name="what"/>, when <paramref name="seconds"/> of them pass first.
    /// </summary>
    public static void Until(this App app, Func<bool> done, float seconds, string what = "the condition", float frame = Frame)
    {
        for (var t = 0f; !done(); t += frame)
        {
            if (t >= seconds) throw new TimeoutException($"{what} did not come within {seconds} s");
            app.Frame(frame);
        }
    }

    /// <summary>Runs <paramref name="count"/> frames of <paramref name="frame"/> seconds.</summary>
    public static void Frames(this App app, int count, float frame = Frame)
    {
        for (var i = 0; i < count; i++) app.Frame(frame);
    }
}
