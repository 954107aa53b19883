using System.Diagnostics;
using System.Reflection;
using Tarvok.Game.arena;
using Tarvok.Platform.Physics;
using Xunit.Abstractions;

namespace Tarvok.Tests.Physics.Regression;

/// <summary>
/// A seeded match must play out the same in every process. Hash codes of pairs and strings are
/// seeded afresh per process, so an order that leans on them agrees with itself within one
/// process and only shows up across two.
/// </summary>
public class ReproducibilityTests(ITestOutputHelper output)
{
#if DEBUG
    private const string Configuration = "Debug";
#else
    private const string Configuration = "Release";
#endif

    [Theory]
    [InlineData(1, 16, 25)] // a crowd: many touches found in one step
    [InlineData(3, 6, 40)]  // a ball grows into the floor strips around it after a kill
    public void SeededMatch_PlayedInSeveralProcesses_GivesTheSameBallPoses(int seed, int balls, int seconds)
    {
        var bench = BenchDll();

        // The first process plays the match twice, so it also shows the match repeats within a
        // process; the others draw a few object hash codes first, so their sets and dictionaries
        // keyed by objects are ordered otherwise.
        var first = Fingerprint(bench, seed, balls, seconds, runs: 2, shift: 0);
        Assert.Equal(2 * seconds + 2, first.Count);
        var once = first.Skip(1).Take(seconds).ToList();
        Assert.Equal(once, first.Skip(seconds + 2).ToList());
        Assert.NotEqual(once[3], once[^1]); // the balls did move
        foreach (var shift in new[] { 3, 8 })
        {
            var other = Fingerprint(bench, seed, balls, seconds, runs: 1, shift);
            Assert.Equal(seconds, other.Count);
            for (var i = 0; i < seconds; i++)
                Assert.True(once[i] == other[i], $"the process shifted by {shift} parts at second {i + 1}:\n{once[i]}\n{other[i]}");
        }
    }

    private List<string> Fingerprint(string bench, int seed, int balls, int seconds, int runs, int shift)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(bench);
        psi.ArgumentList.Add("quick");
        psi.ArgumentList.Add("fingerprint");
        psi.Environment["TARVOK_FINGERPRINT_SEED"] = seed.ToString();
        psi.Environment["TARVOK_FINGERPRINT_SECONDS"] = seconds.ToString();
        psi.Environment["TARVOK_FINGERPRINT_BALLS"] = balls.ToString();
        psi.Environment["TARVOK_FINGERPRINT_RUNS"] = runs.ToString();
        psi.Environment["TARVOK_FINGERPRINT_SHIFT"] = shift.ToString();
        var (code, stdout, stderr) = Run(psi, timeoutSeconds: 180);
        Assert.True(code == 0, $"fingerprint exited {code}\n{stdout}\n{stderr}");
        return stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => l.StartsWith("t=", StringComparison.Ordinal) || l.StartsWith("run ", StringComparison.Ordinal))
            .ToList();
    }

    /// <summary>
    /// The bench build of this configuration, rebuilt first when its engine and game are not the
    /// ones this test run loaded (a plain `dotnet test tests` does not build the bench).
    /// </summary>
    private string BenchDll()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Tarvok.slnx"))) root = root.Parent;
        Assert.True(root is not null, "no Tarvok.slnx above " + AppContext.BaseDirectory);
        var folder = Path.Combine(root!.FullName, "bench", "bin", Configuration, "net10.0");
        var dll = Path.Combine(folder, "Tarvok.Bench.dll");
        if (!SameBuild(folder))
        {
            output.WriteLine("building the bench: its copy of the engine or the game differs from this run's");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "build", Path.Combine(root.FullName, "bench", "Tarvok.Bench.csproj"), "-c", Configuration, "--nologo", "-v", "q" })
                psi.ArgumentList.Add(a);
            var (code, stdout, stderr) = Run(psi, timeoutSeconds: 280);
            Assert.True(code == 0, $"the bench did not build\n{stdout}\n{stderr}");
        }
        Assert.True(File.Exists(dll), "no bench build at " + dll);
        return dll;
    }

    private static bool SameBuild(string folder)
    {
        foreach (var loaded in new[] { typeof(PhysicsWorld).Assembly, typeof(ControllerSphere).Assembly })
        {
            var copy = Path.Combine(folder, Path.GetFileName(loaded.Location));
            if (!File.Exists(copy)) return false;
            if (AssemblyName.GetAssemblyName(copy).FullName != loaded.FullName) return false;
            using var stream = File.OpenRead(copy);
            using var pe = new System.Reflection.PortableExecutable.PEReader(stream);
            var md = System.Reflection.Metadata.PEReaderExtensions.GetMetadataReader(pe);
            if (md.GetGuid(md.GetModuleDefinition().Mvid) != loaded.ManifestModule.ModuleVersionId) return false;
        }
        return true;
    }

    private static (int Code, string Stdout, string Stderr) Run(ProcessStartInfo psi, int timeoutSeconds)
    {
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"'{psi.FileName} {string.Join(' ', psi.ArgumentList)}' did not finish within {timeoutSeconds} s");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
