/*
 * Records a Survival match in this process, has a child process replay the saved file, and
 * compares the one line the child prints with the live match's description.
 */
using Tarvok.Game.flow;
using Tarvok.Game.scenes;
using Tarvok.Tests.Support;

namespace Tarvok.Tests.Replay;

public class ReplayProcessTests
{
    [Fact]
    public void Replay_RecordedHere_PlaysTheSameInAChildProcess()
    {
        var dir = Directory.CreateTempSubdirectory("tarvok-replay-").FullName;
        try
        {
            var launch = new LaunchOptions { Match = Keys.ModeSurvival, Balls = 6 };
            var (file, live) = ReplayRig.Record(new ReplayRig.Plan(launch, 31, Keys: false));
            var path = Path.Combine(dir, "match.tvreplay");
            File.WriteAllBytes(path, file.ToBytes());

            using var child = ChildProcess.Start("replay", path);
            // Waits for a line or the end of the output, so the limit below starts counting only
            // after that. No line gives null, which fails the last comparison.
            var line = child.StandardOutput.ReadLine();
            Assert.True(child.WaitForExit(60_000), "the child did not finish");
            Assert.Equal(0, child.ExitCode);
            Assert.Equal(ReplayRig.Describe(live), line);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
