using System.Text.Json;
using System.Text.Json.Serialization;
using Tarvok.Platform.Input;
using Tarvok.Platform.Runtime;
using Tarvok.Platform.Storage;

namespace Tarvok.Desktop;

/// <summary>Where the window was, in screen pixels.</summary>
public sealed record WindowPlace
{
    public int X { get; init; }
    public int Y { get; init; }
    public int Width { get; init; }
    public int Height { get; init; }

    /// <summary>Sizes below this are not a window anyone left on purpose.</summary>
    public const int MinWidth = 180, MinHeight = 320, MaxSide = 16384;

    [JsonIgnore]
    public bool IsSane =>
        Width >= MinWidth && Height >= MinHeight && Width <= MaxSide && Height <= MaxSide
        && Math.Abs(X) <= MaxSide && Math.Abs(Y) <= MaxSide;

    /// <summary>
    /// This place where the whole window lies on one of <paramref name="monitors"/>: as it is when
    /// it does; else slid onto the monitor it overlaps most, or centred on the first when it
    /// overlaps none (a monitor unplugged since), keeping its size; null when it fits on none, or
    /// is not sane.
    /// </summary>
    public WindowPlace? OnMonitors(IReadOnlyList<MonitorArea> monitors)
    {
        if (!IsSane || monitors.Count == 0) return null;
        MonitorArea? best = null;
        var bestOverlap = -1L;
        foreach (var m in monitors)
        {
            if (m.Width <= 0 || m.Height <= 0) continue;
            var w = Math.Min(X + Width, m.X + m.Width) - Math.Max(X, m.X);
            var h = Math.Min(Y + Height, m.Y + m.Height) - Math.Max(Y, m.Y);
            var overlap = w > 0 && h > 0 ? (long)w * h : 0;
            if (overlap > bestOverlap) (best, bestOverlap) = (m, overlap);
        }
        if (best is not { } on || Width > on.Width || Height > on.Height) return null;
        if (bestOverlap == 0) return this with { X = on.X + (on.Width - Width) / 2, Y = on.Y + (on.Height - Height) / 2 };
        return this with
        {
            X = Math.Clamp(X, on.X, on.X + on.Width - Width),
            Y = Math.Clamp(Y, on.Y, on.Y + on.Height - Height),
        };
    }
}

/// <summary>A connected monitor's rectangle on the desktop, in screen pixels.</summary>
public readonly record struct MonitorArea(int X, int Y, int Width, int Height);

/// <summary>
/// The host's own settings, kept apart from the game's saved keys in "host-settings.json" in the
/// configuration folder ($XDG_CONFIG_HOME/tarvok, or the folder chosen for the run): the steering sensitivity, the comfort settings (shake and flashes, larger text), and the window's place and full-screen state. A missing
/// or damaged file gives the defaults (the damage is logged, and the next save replaces it); a
/// value out of range falls back on its own.
/// </summary>
public sealed record HostSettings
{
    public const string FileName = "host-settings.json";

    /// <summary>Scales the pointer's steering axes (see <see cref="InputState.PointerSensitivity"/>).</summary>
    public float Steering { get; init; } = 1f;
    /// <summary>How much of the camera shake and the effects' flashes shows, 0 to 1 (see <see cref="Tarvok.Platform.Rendering.RenderSettings.ShakeAndFlashes"/>).</summary>
    public float ShakeAndFlashes { get; init; } = 1f;
    /// <summary>Draws the screen's texts larger (see <see cref="Tarvok.Platform.Ui.UiSystem.LargeText"/>).</summary>
    public bool LargeText { get; init; }
    /// <summary>The last windowed place; null until a window has been closed once.</summary>
    public WindowPlace? Window { get; init; }
    public bool FullScreen { get; init; }

    private static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        NumberHandling = JsonNumberHandling.Strict,
    };

    public static string PathIn(string folder) => Path.Combine(folder, FileName);

    private static SettingsFile<HostSettings> FileIn(string folder) => new(PathIn(folder), Json);

    /// <summary>Reads the settings in <paramref name="folder"/>; never throws.</summary>
    public static HostSettings Load(string folder)
    {
        var read = FileIn(folder).Read();
        if (read.Outcome is SettingsRead.Unreadable or SettingsRead.Damaged)
            Log.Platform($"the host settings in {PathIn(folder)} could not be read ({read.Problem}): using the defaults");
        return read.Value?.Sanitised() ?? new HostSettings();
    }

    /// <summary>
    /// Reads the settings in <paramref name="folder"/> (the configuration folder). While it has
    /// none yet, those that earlier builds kept in <paramref name="oldFolder"/> (the data folder)
    /// are read instead, once: they are written into <paramref name="folder"/> and the old file
    /// goes, so nobody loses their window. Never throws.
    /// </summary>
    public static HostSettings Load(string folder, string? oldFolder)
    {
        if (oldFolder is null || SameFolder(folder, oldFolder) || File.Exists(PathIn(folder)) || !File.Exists(PathIn(oldFolder)))
            return Load(folder);
        var moved = Load(oldFolder);
        if (!moved.Save(folder)) return moved;
        try
        {
            File.Delete(PathIn(oldFolder));
            Log.Detail($"the host settings moved from {oldFolder} to {folder}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Platform($"the host settings were copied to {folder}, but the old {PathIn(oldFolder)} could not be removed: {e.Message}");
        }
        return moved;
    }

    private static bool SameFolder(string a, string b) =>
        string.Equals(Path.GetFullPath(a).TrimEnd(Path.DirectorySeparatorChar), Path.GetFullPath(b).TrimEnd(Path.DirectorySeparatorChar),
            OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase);

    /// <summary>Writes the settings into <paramref name="folder"/> (through a temporary file, so a crash leaves the old one); false when that failed.</summary>
    public bool Save(string folder)
    {
        if (FileIn(folder).Write(this, makeFolder: true) is not { } problem) return true;
        Log.Platform($"the host settings could not be written to {PathIn(folder)}: {problem}");
        return false;
    }

    private HostSettings Sanitised() => this with
    {
        Steering = float.IsFinite(Steering) && Steering >= InputState.MinSensitivity && Steering <= InputState.MaxSensitivity ? Steering : 1f,
        ShakeAndFlashes = float.IsFinite(ShakeAndFlashes) && ShakeAndFlashes >= 0 && ShakeAndFlashes <= 1 ? ShakeAndFlashes : 1f,
        Window = Window is { IsSane: true } ? Window : null,
    };
}
