using System.Diagnostics;

namespace Tarvok.Tests.Support;

/// <summary>A program run to its end, as a shell would: what it printed and how it exited.</summary>
public static class Command
{
    public readonly record struct Result(int Code, string Stdout, string Stderr);

    /// <summary>Runs <paramref name="file"/>; <paramref name="setup"/> may change the environment. Fails after <paramref name="seconds"/>.</summary>
    public static Result Run(string file, IEnumerable<string> args, Action<ProcessStartInfo>? setup = null, int seconds = 180)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        setup?.Invoke(psi);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(seconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} {string.Join(' ', args)} did not finish within {seconds} s");
        }
        return new Result(p.ExitCode, stdout.GetAwaiter().GetResult(), stderr.GetAwaiter().GetResult());
    }
}
