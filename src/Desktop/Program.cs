using Tarvok.Platform.Services;

namespace Tarvok.Desktop;

public static class Program
{
    /// <summary>Exit codes: 0 done, 1 failed while running, 2 bad command line, 3 no display.</summary>
    public static int Main(string[] args)
    {
        var options = HostOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine(error);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(HostOptions.Usage);
            return 0;
        }
        if (options.Version)
        {
            Console.WriteLine(BuildInfo.Describe());
            return 0;
        }
        // GLFW may abort the process when it finds no display, so look before touching it.
        if (DisplayCheck.MissingDisplay(Environment.GetEnvironmentVariable) is { } noDisplay)
        {
            Console.Error.WriteLine(noDisplay);
            return 3;
        }

        using var host = new GameHost(options);
        if (!host.Open()) return 3;
        try
        {
            host.Start();
            return host.Run();
        }
        catch (Exception e)
        {
            // One log line per line of the trace: the log escapes line breaks inside a line.
            Log.Platform("the game stopped on an error:");
            foreach (var line in e.ToString().Split('\n')) Log.Platform("  " + line.TrimEnd('\r'));
            return 1;
        }
    }
}
