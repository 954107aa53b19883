/*
 * Checks what happens to replays around a match: which ones the shelf keeps, when a match is
 * saved, what a playback leaves untouched and what recording costs. The shelf tests each work in a
 * temporary data folder that is deleted at the end, even on failure. Where a running app does the
 * saving, WaitForSaves must come before the folder is looked at, or a save still under way could
 * be missed.
 */
using System.Numerics;
using Tarvok.Game.flow;
using Tarvok.Game.replay;
using Tarvok.Game.scenes;
using Tarvok.Platform.Input;
using Tarvok.Platform.Replay;
using Tarvok.Tests.Pilots;

namespace Tarvok.Tests.Replay;

public class ReplayShelfTests
{
    /// <summary>
    /// The shelf tests need only the header's mode, time, kills and outcome, so the tape is a token
    /// one: a single byte, a count of 1 and no events.
    /// </summary>
    private static ReplayFile Fake(string mode, DateTime at, int kills, ReplayOutcome outcome = ReplayOutcome.Lost)
    {
        var header = new ReplayHeader { BuildId = MatchReplay.BuildId, Mode = mode, RecordedAtUtc = at, Kills = kills, Outcome = outcome };
        return new ReplayFile(header, new RecordedTape([0], 1, []));
    }

    [Fact]
    public void Prune_KeepsTheLastTwentyAndTheBestOfEachMode_AndLeavesOtherFilesAlone()
    {
        var dir = Directory.CreateTempSubdirectory("tarvok-shelf-").FullName;
        try
        {
            var start = new DateTime(2026, 12, 1, 12, 0, 0, DateTimeKind.Utc);
            // The best Survival and Timer matches are old; the Custom ones are all recent.
            ReplayShelf.Save(dir, Fake(Keys.ModeSurvival, start, kills: 9, ReplayOutcome.Won));
            ReplayShelf.Save(dir, Fake(Keys.ModeTimer, start.AddMinutes(1), kills: 3));
            // Times run from minute 10 to minute 39, with even turns Custom and odd ones Survival,
            // all with one kill so that none beats the old Survival win.
            for (var i = 0; i < 30; i++) ReplayShelf.Save(dir, Fake(i % 2 == 0 ? Keys.ModeCustom : Keys.ModeSurvival, start.AddMinutes(10 + i), kills: 1));
            var folder = ReplayShelf.FolderOf(dir);
            // It has the replay extension but no replay inside, so it must be neither listed nor
            // deleted.
            File.WriteAllText(Path.Combine(folder, "notes" + ReplayFile.Extension), "not a replay");

            var kept = ReplayShelf.List(dir);

            // The newest twenty are minutes 20 to 39. The old Survival win and the only Timer
            // match are kept on top as the best of their modes, which makes 22; Custom adds none,
            // as its best is already among the twenty.
            Assert.Equal(22, kept.Count);
            Assert.Equal(start.AddMinutes(39), kept[0].Header.RecordedAtUtc);
            Assert.Contains(kept, k => k.Header.Mode == Keys.ModeSurvival && k.Header.Kills == 9);
            Assert.Contains(kept, k => k.Header.Mode == Keys.ModeTimer);
            Assert.True(File.Exists(Path.Combine(folder, "notes" + ReplayFile.Extension)));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void Match_WithADataFolder_IsKeptWhenTheSceneIsLeft()
    {
        var dir = Directory.CreateTempSubdirectory("tarvok-shelf-").FullName;
        try
        {
            using (var app = TestRun.NewApp(5, new AppOptions { DataDirectory = dir }))
            {
                HeadlessMatch.Launch(app, new LaunchOptions { Match = Keys.ModeTimer, Time = 2f });
                // No input is fed. The frame limit ends the loop if the match never does, and the
                // assertion after it then fails.
                for (var i = 0; i < 420 && MatchReplay.Result is null; i++) app.Frame(TestRun.Frame);
                Assert.NotNull(MatchReplay.Result);
                MenuSystem.instance!.BTN_Home();
                // The scene change needs some frames to go through, and it is leaving the scene
                // that gets the match saved.
                app.Frames(3);
                ReplayShelf.WaitForSaves();
            }
            var (path, header) = Assert.Single(ReplayShelf.List(dir));
            Assert.Equal(Keys.ModeTimer, header.Mode);
            Assert.Equal(ReplayOutcome.Won, header.Outcome);
            Assert.NotNull(ReplayFile.ReadFile(path, MatchReplay.BuildId, out _));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void Replay_OfAWin_SavesNoProgressRequestsNoAdAndReportsNothing()
    {
        var dir = Directory.CreateTempSubdirectory("tarvok-shelf-").FullName;
        try
        {
            // The live match gets the data folder, so its own saves are in place before the first
            // snapshot.
            var (file, live) = ReplayRig.Record(new ReplayRig.Plan(new LaunchOptions { Match = Keys.ModeSurvival, Balls = 1 }, 51, Keys: false), dir);
            Assert.Equal(ReplayOutcome.Won, live.Result!.Value.Outcome);
            ReplayShelf.WaitForSaves();
            var before = Snapshot(dir);

            using (var run = ReplayRun.Open(file, out var error)!)
            {
                Assert.Null(error);
                // Step returns false once the tape has ended.
                while (run.Step()) { }
                Assert.Equal(ReplayOutcome.Won, MatchReplay.Result!.Value.Outcome);
                Assert.Empty(run.App.Ads.Requests);
                Assert.Null(run.App.DataDirectory);
                Assert.False(run.App.Prefs.IsPersistent);
            }

            // Compared after the run is disposed, so that a write made while closing would show
            // too. The snapshot sorts its paths because the listing order isn't guaranteed.
            Assert.Equal(before, Snapshot(dir));
        }
        finally { Directory.Delete(dir, recursive: true); }

        // Every file of the data folder with its length and time of writing.
        static string Snapshot(string dir) => string.Join("\n", Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories).Order()
            .Select(f => $"{f} {new FileInfo(f).Length} {File.GetLastWriteTimeUtc(f).Ticks}"));
    }

    [Fact]
    public void Recording_AllocatesNothingPerFrame_AndTakesFewBytesAMinute()
    {
        using var app = TestRun.NewApp();
        app.Replay.StartRecording();
        // One list serves all frames, as a new one for each press would count as an allocation.
        var buttons = new List<string> { "Fire1" };
        void Feed(int i) => app.Input.Feed(new InputSnapshot
        {
            PointerHeld = i % 300 < 250,
            PointerPosition = new Vector2(500 + i % 97, 900 + i % 13),
            PointerAxes = new Vector2(0.01f * (i % 17), -0.02f * (i % 5)),
            Horizontal = i % 50 < 10 ? 1f : 0f,
            Buttons = i % 120 < 5 ? buttons : null,
        });
        // The first 300 frames are a warm-up that takes one-time allocations out of the
        // measurement. The measured loop goes on from 300, so the input pattern continues
        // unbroken.
        for (var i = 0; i < 300; i++) { Feed(i); app.Frame(0.0166f + 0.0001f * (i % 3)); }
        // This counter covers the current thread only, so work on other threads doesn't disturb
        // the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 300; i < 2100; i++) { Feed(i); app.Frame(0.0166f + 0.0001f * (i % 3)); }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);

        // A minute of steady dragging with uneven frame times: the worst case for the tape.
        var tape = app.Replay.StopRecording()!;
        // Scales the tape to 3600 frames, a minute at 60 a second: 21000 bytes over 2100 frames
        // would give about 35 KB. The lower bound of 1 below also fails a tape that holds next to
        // nothing.
        var kb = tape.Frames.Length / 1024.0 * 3600 / tape.FrameCount;
        Assert.InRange(kb, 1, 100);
    }
}
