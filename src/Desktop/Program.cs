using Tarvok.Platform.Runtime;
using Tarvok.Platform.Storage;

namespace Tarvok.Desktop;

public static class Program
{
    /// <summary>
    /// Exit codes: 0 done, 1 failed while running, 2 bad command line, 3 no display; after
    /// SIGTERM, SIGINT or SIGHUP (which close the game as Quit does) 128 plus the signal's number.
    /// </summary>
    public static int Main(string[] args)
    {
        StartupTrace.Mark("runtime up");
        // GLFW may abort the process when it finds no display, so look before touching it. The
        // display answers on a worker while the options are read (which loads the game's code)
        // and the host is made and starts painting what needs neither a window nor the player's files.
        var displayCheck = DisplayCheck.Begin(Environment.GetEnvironmentVariable);
        WindowsConsole.AttachToParent();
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
        var early = new GameHost(options);
        early.BeginPainting();
        if (displayCheck() is { } noDisplay)
        {
            Console.Error.WriteLine(noDisplay);
            return 3;
        }
        StartupTrace.Mark("display checked");

        // Developers' lines reach the console from the first one on with --log.
        if (options.PrintLog) Log.AlwaysPrint = true;
        using var logFile = DataFolders.ResolveLogs(options.DataDir) is { } logs ? LogFile.Open(logs) : null;
        Log.File = logFile;
        StartupTrace.Mark("log open");
        AppDomain.CurrentDomain.UnhandledException += (_, e) => ReportCrash(e.ExceptionObject as Exception);
        using var signals = new QuitSignals();
        GameHost? host = null;
        try
        {
            host = early;
            if (!host.Open(buildGame: true)) return 3;
            host.Start();
            var code = host.Run();
            if (!QuitSignals.Requested) return code;
            Log.Detail($"closing: signal {QuitSignals.Received} received");
            return QuitSignals.ExitCode(QuitSignals.Received);
        }
        catch (Exception e)
        {
            ReportCrash(e);
            // The window, while it is still there, says it too: a desktop launch has no terminal.
            host?.ShowCrash($"{e.GetType().Name}: {e.Message}", Log.File?.Path);
            return 1;
        }
        finally
        {
            host?.Dispose();
            Log.File = null;
        }
    }

    /// <summary>
    /// The trace goes into the log file; the console gets one line that says what stopped the
    /// game and where the trace is (the whole trace when there is no file).
    /// </summary>
    public static void ReportCrash(Exception? e)
    {
        var trace = e?.ToString() ?? "an unknown error";
        var file = Log.File;
        // One log line per line of the trace: the log escapes line breaks inside a line.
        if (file is null)
        {
            Log.Platform("the game stopped on an error:");
            foreach (var line in trace.Split('\n')) Log.Platform("  " + line.TrimEnd('\r'));
            return;
        }
        Log.Detail("the game stopped on an error:");
        foreach (var line in trace.Split('\n')) Log.Detail("  " + line.TrimEnd('\r'));
        var what = e is null ? "an unknown error" : $"{e.GetType().Name}: {e.Message}";
        Log.Platform($"the game stopped on an error ({what}); the report is in {GameHost.ShortPath(file.Path)}");
    }
}
