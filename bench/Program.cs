using BenchmarkDotNet.Running;

namespace Tarvok.Bench;

/// <summary>
/// Benchmarks. `dotnet run -c Release --project bench -- --filter '*'` runs them all through
/// BenchmarkDotNet; `-- quick NAME` runs one of the quick reports that print their own figures.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // The start-up report's floor, before anything else of the bench is touched.
        if (args is [StartupBench.BareArgument]) return StartupBench.BareWindow();
        if (args is [MachineLoad.SpinArgument, var parent]) return MachineLoad.Spin(parent);
        if (args.Length > 0 && args[0] == "quick")
            return QuickReports.Run(args.Skip(1).ToArray());
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
