using System.Numerics;
using Tarvok.Game.arena;
using Tarvok.Game.flow;
using Tarvok.Game.replay;
using Tarvok.Game.scenes;
using Tarvok.Platform.Input;
using Tarvok.Platform.Physics;
using Tarvok.Platform.Replay;
using Tarvok.Platform.Runtime;
using Tarvok.Platform.Services;
using Tarvok.Platform.Ui;
using Tarvok.Tests.Pilots;

namespace Tarvok.Tests.Replay;

/// <summary>Every ball's pose and motion at one moment, bit for bit.</summary>
internal sealed record BallState(string Name, Vector3 Position, Quaternion Rotation, Vector3 Velocity, Vector3 AngularVelocity);

/// <summary>How a recorded match came out, and the balls at its last frame.</summary>
/// <param name="Trace">Every ball's position at the start of each tape frame, for telling where two runs part.</param>
internal sealed record Played(MatchReplay.MatchResult? Result, int Revives, BallState[] Balls, int Frames, List<string> Trace);

/// <summary>Records matches played by the human-like pilot and plays them back in fresh runs.</summary>
internal static class ReplayRig
{
    public sealed record Plan(LaunchOptions Launch, int Seed, bool Keys, bool Revive = false, bool JitterFrames = true, float MaxSeconds = 300f, bool AfterAnother = false, float Steering = 1f);

    /// <summary>Plays a match to its end (through a revive if asked) and a second beyond, and returns its recording.</summary>
    public static (ReplayFile File, Played Live) Record(Plan plan, string? dataDirectory = null)
    {
        var services = new AppServices();
        services.OverrideReachability(plan.Revive);
        using var app = TestRun.NewApp(plan.Seed, new AppOptions
        {
            Services = services,
            DataDirectory = dataDirectory,
            AdSettings = new AdServiceSettings { LoadLatency = 0.1f, InitDelay = 0.05f, CloseButtonDelay = 0, RewardedVideoSeconds = 0 },
        });
        app.Input.PointerSensitivity = plan.Steering;
        var pilot = new HumanPilot(app, plan.Seed) { UseKeys = plan.Keys };
        var frameTimes = new Random(plan.Seed);
        HeadlessMatch.Launch(app, plan.Launch);
        if (plan.AfterAnother)
        {
            // A first match, left by "play again": the recorded one starts in a run with a past.
            var pilotOne = new MatchPilot(app);
            for (var t = 0f; t < 60f && MatchReplay.Result is null; t += TestRun.Frame)
            {
                pilotOne.Steer();
                Serve(app);
                app.Frame(TestRun.Frame);
            }
            MenuSystem.instance!.BTN_Retry();
            // Up to the new match's start: its first recorded frame is the loop's first.
            for (var i = 0; i < 600 && !(app.Replay.IsRecording && app.Replay.FrameCount == 0 && MatchReplay.Result is null); i++)
                app.Frame(TestRun.Frame);
        }
        var revived = !plan.Revive;
        var trace = new List<string>();
        var pressing = 0;
        float? endedAt = null;
        var until = app.Clock.Time + plan.MaxSeconds;
        while (app.Clock.Time < until && (endedAt is null || app.Clock.Time < endedAt + 1f))
        {
            var menu = MenuSystem.instance!;
            if (!revived && menu.WatchVideoBtn is { ActiveInHierarchy: true } offer && menu.LosePanel!.ActiveSelf)
                pressing = Tap(app, offer, pressing);
            // Before the revive the ball rolls on unsteered, to the edge or into the enemies; after it, the pilot plays.
            else if (revived) pilot.Steer();
            else app.Input.Feed(new InputSnapshot { PointerPosition = new Vector2(-100, -100) });
            if (Serve(app)) revived = true;
            if (app.Replay.IsRecording) trace.Add(Positions(app));
            app.Frame(plan.JitterFrames ? 0.008f + 0.025f * (float)frameTimes.NextDouble() : TestRun.Frame);
            var over = MatchReplay.Result is { } r && (r.Outcome == ReplayOutcome.Won || revived);
            if (over && endedAt is null) endedAt = app.Clock.Time;
            if (!over) endedAt = null;
        }
        var live = new Played(MatchReplay.Result, MatchReplay.Revives, Balls(app), app.Replay.FrameCount, trace);
        var file = MatchReplay.Finish(app) ?? throw new InvalidOperationException("nothing was recorded");
        return (file, live);
    }

    // What a player does with the overlays: answers the consent form, watches the video to its
    // end, closes other ads. True when a video paid.
    private static bool Serve(Platform.Core.App app)
    {
        if (app.Consent.FormOnScreen is not null) app.Consent.Answer(false);
        if (app.Ads.Presenting is { Format: AdFormat.Rewarded } && app.Ads.FinishRewardedVideo()) return true;
        if (app.Ads.Presenting is not null) app.Ads.CloseFullScreen();
        return false;
    }

    // A finger on the button's centre for a few frames, then off it: a click through the input.
    private static int Tap(Platform.Core.App app, Platform.Core.Entity button, int pressing)
    {
        var (min, size) = button.Get<UiRect>()!.CanvasRect;
        var at = min + size / 2;
        app.Input.Feed(new InputSnapshot { PointerHeld = pressing < 3, PointerPosition = at });
        return pressing + 1;
    }

    /// <summary>Plays <paramref name="file"/> to its end in a fresh run.</summary>
    public static Played Play(ReplayFile file)
    {
        using var run = ReplayRun.Open(file, out var error) ?? throw new InvalidOperationException(error);
        var trace = new List<string>();
        while (!run.Ended)
        {
            trace.Add(Positions(run.App));
            run.Step();
        }
        return new Played(MatchReplay.Result, MatchReplay.Revives, Balls(run.App), trace.Count, trace);
    }

    /// <summary>One line that two processes can compare: the result and every ball's state, bit for bit.</summary>
    public static string Describe(Played p) =>
        $"{p.Result} revives={p.Revives} frames={p.Frames} " + string.Join(";", p.Balls.Select(b =>
            $"{b.Name} {Bits(b.Position)} {Bits(b.Velocity)} {Bits(b.AngularVelocity)} {BitConverter.SingleToInt32Bits(b.Rotation.W):x8}"));

    private static string Bits(Vector3 v) => $"{BitConverter.SingleToInt32Bits(v.X):x8}{BitConverter.SingleToInt32Bits(v.Y):x8}{BitConverter.SingleToInt32Bits(v.Z):x8}";

    private static string Positions(Platform.Core.App app) =>
        string.Join(";", Balls(app).Select(b => $"{b.Name} {b.Position.X:R} {b.Position.Y:R} {b.Position.Z:R}"));

    public static BallState[] Balls(Platform.Core.App app)
    {
        var found = new List<BallState>();
        foreach (var root in app.Roots) Collect(root, found);
        return found.ToArray();

        static void Collect(Platform.Core.Entity e, List<BallState> into)
        {
            if (e.IsDestroyed) return;
            if ((e.Get<ControllerSphere>() is not null || e.Get<EnemyController>() is not null) && e.Get<RigidBody>() is { } rb)
                into.Add(new BallState(e.Name, e.Transform.Position, e.Transform.Rotation, rb.Velocity, rb.AngularVelocity));
            foreach (var c in e.Transform.Children) Collect(c.Entity, into);
        }
    }
}
