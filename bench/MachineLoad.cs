using System.Diagnostics;
using System.Globalization;
using System.Reflection;

namespace Tarvok.Bench;

/// <summary>
/// Other work on the machine, for the reports that measure under load: child processes of the
/// bench that each keep one core busy until they are stopped (or the report that started them
/// ends: each watches its parent).
/// </summary>
internal sealed class MachineLoad : IDisposable
{
    /// <summary>The child's argument (see <see cref="Program"/>); the parent's process id follows it.</summary>
    public const string SpinArgument = "spin";

    private readonly List<Process> _children = new();

    public int Cores => _children.Count;

    /// <summary>Starts <paramref name="cores"/> busy processes.</summary>
    public MachineLoad(int cores)
    {
        var host = Environment.ProcessPath ?? "dotnet";
        var viaDotnet = Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase);
        for (var i = 0; i < cores; i++)
        {
            var info = new ProcessStartInfo(host) { UseShellExecute = false, RedirectStandardOutput = true };
            if (viaDotnet) info.ArgumentList.Add(Assembly.GetEntryAssembly()!.Location);
            info.ArgumentList.Add(SpinArgument);
            info.ArgumentList.Add(Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
            _children.Add(Process.Start(info)!);
        }
        // Until each has started spinning, the load is not there yet.
        foreach (var c in _children) c.StandardOutput.ReadLine();
    }

    /// <summary>The child: spins until its parent is gone.</summary>
    public static int Spin(string parentId)
    {
        var parent = Process.GetProcessById(int.Parse(parentId, CultureInfo.InvariantCulture));
        var watcher = new Thread(() =>
        {
            parent.WaitForExit();
            Environment.Exit(0);
        })
        { IsBackground = true };
        watcher.Start();
        Console.Out.WriteLine("spinning");
        Console.Out.Flush();
        var x = 1UL;
        while (true) x = x * 6364136223846793005UL + 1442695040888963407UL;
    }

    public void Dispose()
    {
        foreach (var c in _children)
        {
            try
            {
                c.Kill();
                c.WaitForExit();
            }
            catch (InvalidOperationException) { /* already gone */ }
            c.Dispose();
        }
        _children.Clear();
    }
}
