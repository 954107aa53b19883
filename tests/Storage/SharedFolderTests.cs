using Tarvok.Platform.Runtime;
using Tarvok.Platform.Storage;

namespace Tarvok.Tests.Storage;

/// <summary>Two copies of the game on one data folder: the first writes, the second only reads.</summary>
public class SharedFolderTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public SharedFolderTests() => Log.ResetForRun();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void SecondCopy_InAnotherProcess_ReadsTheFirstsProgress_AndNeverWritesOverIt()
    {
        using var first = ChildProcess.Start("hold", _folder.Path);
        try
        {
            first.WaitForLine("ready");

            using (var second = PrefsStore.Open(_folder.Path))
            {
                Assert.False(second.IsPersistent);
                Assert.Equal($"Progress will not be saved: another copy of Tarvok is using {_folder.Path}.", second.Problem);
                Assert.Equal(50, second.GetInt("HighScore"));
                // A stale value of this copy's own: kept for its run, never written over the first's.
                second.SetInt("HighScore", 20);
                Assert.Equal(20, second.GetInt("HighScore"));
                Assert.Single(Log.Recent, l => l.Contains("another copy of Tarvok"));
            }

            first.StandardInput.WriteLine("done");
            first.WaitForLine("set 50");
            Assert.True(first.WaitForExit(10_000));
            Assert.Equal(0, first.ExitCode);
        }
        finally
        {
            if (!first.HasExited) first.Kill();
        }

        // The first copy is gone: the next copy writes again, and finds 50.
        using var next = PrefsStore.Open(_folder.Path);
        Assert.True(next.IsPersistent);
        Assert.Equal(50, next.GetInt("HighScore"));
    }

    [PermissionsFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void LockFileThatCannotBeWritten_IsNotTakenForAnotherCopy()
    {
        using (var s = PrefsStore.Open(_folder.Path)) s.SetInt("HighScore", 50);
        var lockFile = _folder.File(PrefsStore.LockFileName);
        File.SetUnixFileMode(lockFile, UnixFileMode.UserRead);

        using var again = PrefsStore.Open(_folder.Path);

        Assert.False(again.IsPersistent);
        Assert.Equal($"Progress will not be saved: {lockFile} cannot be written to.", again.Problem);
        Assert.Equal(50, again.GetInt("HighScore"));
    }
}
