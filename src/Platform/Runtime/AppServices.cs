using System.Diagnostics;
using System.Net.Sockets;

namespace Tarvok.Platform.Runtime;

public enum PlatformKind { Android, IPhonePlayer, WindowsPlayer, LinuxPlayer, OSXPlayer, Editor }

/// <summary>How the internet can be reached, if at all.</summary>
public enum Reachability { NotReachable = 0, CarrierData = 1, LocalAreaNetwork = 2 }

/// <summary>
/// What the game asks of the device: URLs, quitting, reachability, the installer, screen facts.
/// The desktop build presents itself as an Android handset so every path of the game runs.
/// </summary>
public class AppServices
{
    private Reachability? _reachabilityOverride;
    private volatile bool _reachable;
    private DateTime _lastProbe = DateTime.MinValue;
    private int _probing;

    public PlatformKind Platform { get; set; } = PlatformKind.Android;
    public bool IsEditor { get; set; }
    /// <summary>The store that installed the app; null when side-loaded.</summary>
    public string? InstallerPackageName { get; set; } = "com.android.vending";
    /// <summary>Height of the screen in pixels; the host sets it from the window.</summary>
    public int ScreenHeight { get; set; } = 1920;
    /// <summary>Pixel density (dots per inch); 0 when the screen reports none. The host sets it from the window.</summary>
    public float Dpi { get; set; } = 420f;

    /// <summary>
    /// Keeps the screen awake while true. Asking can fail on a device, so setting it throws
    /// <see cref="NeverSleepFailure"/> when one is set.
    /// </summary>
    public bool NeverSleep
    {
        get => _neverSleep;
        set
        {
            if (NeverSleepFailure is { } failure) throw failure;
            _neverSleep = value;
        }
    }
    private bool _neverSleep;

    /// <summary>When set, asking for never-sleep throws it (tests of the failure path).</summary>
    public Exception? NeverSleepFailure { get; set; }

    /// <summary>When set, reading <see cref="Reachability"/> throws it (tests of the failure path).</summary>
    public Exception? ReachabilityFailure { get; set; }

    /// <summary>How reachable the network is. A desktop reachable at all counts as a local-area network. May throw.</summary>
    public Reachability Reachability
    {
        get
        {
            if (ReachabilityFailure is { } failure) throw failure;
            if (_reachabilityOverride is { } forced) return forced;
            return InternetReachable ? Reachability.LocalAreaNetwork : Reachability.NotReachable;
        }
    }
    public bool QuitRequested { get; private set; }

    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _notes = new();

    /// <summary>A short line for the player, shown by the host for a moment (a refused link, a video that cannot play). Any thread.</summary>
    public void Notify(string text)
    {
        _notes.Enqueue(text);
        // Nobody may be showing them (a headless run): only the last few matter.
        while (_notes.Count > MaxNotes) _notes.TryDequeue(out _);
    }

    private const int MaxNotes = 8;

    /// <summary>The oldest line not yet shown, for the host.</summary>
    public bool TryTakeNote(out string text) => _notes.TryDequeue(out text!);

    /// <summary>The addresses handed to <see cref="OpenUrl"/> that passed the check, newest last.</summary>
    public List<string> OpenedUrls { get; } = new();

    /// <summary>
    /// Opens http and https addresses in the browser; anything else is refused. The launcher gets
    /// the parsed address in its plain absolute form, never the raw string. The player is told
    /// when nothing opens.
    /// </summary>
    public bool OpenUrl(string url)
    {
        if (!TryWebAddress(url, out var uri))
        {
            Log.Platform($"refused to open '{url}': only http and https addresses are opened");
            Notify("That link cannot be opened");
            return false;
        }
        var address = uri.AbsoluteUri;
        OpenedUrls.Add(address);
        if (Launch(address)) return true;
        // The address, so a player without a browser handler can still get there.
        Notify("Could not open a browser: " + address);
        return false;
    }

    public static bool IsWebAddress(string? url) => TryWebAddress(url, out _);

    private static bool TryWebAddress(string? url, out Uri uri) =>
        Uri.TryCreate(url, UriKind.Absolute, out uri!)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);

    /// <summary>Hands the address to the system's browser launcher, with no shell in between.</summary>
    protected virtual bool Launch(string url)
    {
        try
        {
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows()) psi = new ProcessStartInfo("rundll32.exe") { ArgumentList = { "url.dll,FileProtocolHandler", url } };
            else if (OperatingSystem.IsMacOS()) psi = new ProcessStartInfo("open") { ArgumentList = { url } };
            else psi = new ProcessStartInfo("xdg-open") { ArgumentList = { url } };
            psi.UseShellExecute = false;
            psi.RedirectStandardError = true;
            psi.RedirectStandardOutput = true;
            using var p = Process.Start(psi);
            return p is not null;
        }
        catch (Exception ex)
        {
            Log.Platform($"could not open a browser: {ex.Message}");
            return false;
        }
    }

    public void Quit() => QuitRequested = true;

    /// <summary>Whether the game's window has the keyboard focus (a phone's app always has it).</summary>
    public bool HasFocus { get; private set; } = true;

    /// <summary>Raised when <see cref="HasFocus"/> changes: another window or a notification took the focus, or it came back.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>The host tells a change of focus here (through the main thread's queue, so it lands at the frame's callback point).</summary>
    public void ReportFocus(bool focused)
    {
        if (focused == HasFocus) return;
        HasFocus = focused;
        FocusChanged?.Invoke(focused);
    }

    /// <summary>Forces the reachability answer (tests, --offline); null goes back to the real check.</summary>
    public void OverrideReachability(bool? reachable) =>
        _reachabilityOverride = reachable is null ? null : reachable.Value ? Reachability.LocalAreaNetwork : Reachability.NotReachable;

    /// <summary>Forces one reachability state (carrier data, say).</summary>
    public void OverrideReachability(Reachability state) => _reachabilityOverride = state;

    /// <summary>
    /// Whether the internet is reachable. The real check connects to a public DNS server in the
    /// background and answers with the last result, so asking never blocks a frame.
    /// </summary>
    public bool InternetReachable
    {
        get
        {
            if (_reachabilityOverride is { } forced) return forced != Reachability.NotReachable;
            if ((DateTime.UtcNow - _lastProbe).TotalSeconds > 10 && Interlocked.Exchange(ref _probing, 1) == 0)
            {
                _lastProbe = DateTime.UtcNow;
                _ = Task.Run(Probe);
            }
            return _reachable;
        }
    }

    private async Task Probe()
    {
        try
        {
            using var client = new TcpClient();
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            await client.ConnectAsync("1.1.1.1", 53, cts.Token);
            _reachable = true;
        }
        catch
        {
            _reachable = false;
        }
        finally
        {
            Interlocked.Exchange(ref _probing, 0);
        }
    }
}
