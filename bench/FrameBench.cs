/*
 * Times one App.Frame of 1/60 s over many entities that each carry a Spinner. BenchmarkDotNet
 * drives Setup, Frame and Cleanup through their attributes, while Quick calls the same three by
 * hand in that order and prints averages over 3,000 frames.
 */
using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tarvok.Platform.Core;

namespace Tarvok.Bench;

/// <summary>A behaviour with the hooks a ball uses, doing a little transform work each.</summary>
internal sealed class Spinner : Behaviour
{
    private float _angle;
    protected internal override void OnPhysicsStep() => Transform.Translate(new Vector3(0, 0, 0.001f));
    protected internal override void OnFrame()
    {
        _angle += Clock.Delta;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _angle);
    }
    /// <summary>
    /// Does nothing, so what it adds to the measured frame is the cost of calling the hook.
    /// </summary>
    protected internal override void OnAfterFrame() { }
}

[MemoryDiagnoser]
public class FrameBench
{
    private App _app = null!;

    [Params(1000)]
    public int Behaviours;

    [GlobalSetup]
    public void Setup()
    {
        _app = new App(new AppOptions { Seed = 1 });
        for (var i = 0; i < Behaviours; i++) _app.CreateEntity("s" + i).Add<Spinner>();
        // Two seconds of game time run before measuring starts, which keeps first-call compilation
        // and early growth of lists out of the results.
        for (var i = 0; i < 120; i++) _app.Frame(1f / 60f);
    }

    [Benchmark]
    public void Frame() => _app.Frame(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => _app.Dispose();

    [QuickReport("frame")]
    public static void Quick()
    {
        var b = new FrameBench { Behaviours = 1000 };
        b.Setup();
        const int frames = 3000;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++) b.Frame();
        sw.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"1,000 behaviours with step, frame and after-frame hooks: {sw.Elapsed.TotalMilliseconds * 1000 / frames:0.0} us per frame, {bytes / (double)frames:0.0} bytes allocated per frame ({frames} frames)");
        b.Cleanup();
    }
}
