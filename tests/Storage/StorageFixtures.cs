using System.Runtime.InteropServices;

namespace Tarvok.Tests.Storage;

/// <summary>A fresh folder under the temp folder, removed afterwards (write bits restored first).</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tarvok-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        if (!Directory.Exists(Path)) return;
        if (!OperatingSystem.IsWindows())
            foreach (var dir in Directory.EnumerateDirectories(Path, "*", SearchOption.AllDirectories).Prepend(Path))
                System.IO.File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Directory.Delete(Path, recursive: true);
    }
}

/// <summary>
/// A fact that needs file permissions to hold: skipped as root (who writes anywhere) and on
/// Windows (where a read-only folder still takes new files).
/// </summary>
public sealed class PermissionsFactAttribute : FactAttribute
{
    public PermissionsFactAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "read-only folders do not refuse files on Windows";
        else if (geteuid() == 0) Skip = "running as root, which ignores file permissions";
    }

    [DllImport("libc")]
    private static extern uint geteuid();
}
