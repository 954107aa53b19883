/*
 * Checks the packaged menu entry as text, then runs the real install script with sh against
 * throwaway folders. Install lays out a pretend unpacked game and redirects XDG_DATA_HOME, so the
 * theory looks for the entry and icon under its own temporary data folder. An accepted install is
 * followed by a --remove on the same two folders, and that second run depends on what the first
 * one wrote.
 */
namespace Tarvok.Tests.Desktop;

/// <summary>The Linux archive's menu entry and the script that installs it from wherever the archive was unpacked.</summary>
public class DesktopEntryTests
{
    private static readonly string Packaging = Path.Combine(BuildSetupTests.RepoRoot, "packaging");

    /// <summary>
    /// Standard output is dropped. The copies overwrite because the --remove run comes back to a
    /// game folder that already holds the three files.
    /// </summary>
    private static (int Code, string Stderr) Install(string gameFolder, string dataHome, params string[] args)
    {
        Directory.CreateDirectory(gameFolder);
        foreach (var f in new[] { "tarvok.desktop", "tarvok.png", "install-desktop-entry.sh" })
            File.Copy(Path.Combine(Packaging, f), Path.Combine(gameFolder, f), overwrite: true);
        var (code, _, stderr) = Command.Run("sh", [Path.Combine(gameFolder, "install-desktop-entry.sh"), .. args],
            psi => psi.Environment["XDG_DATA_HOME"] = dataHome, seconds: 60);
        return (code, stderr);
    }

    [Fact]
    public void Entry_NamesTheGameItsIconAndTheWindowClass()
    {
        var lines = File.ReadAllLines(Path.Combine(Packaging, "tarvok.desktop"));
        Assert.Equal("[Desktop Entry]", lines[0]);
        foreach (var line in new[] { "Type=Application", "Name=Tarvok", "Exec=tarvok", "Icon=tarvok", "Terminal=false", "StartupWMClass=Tarvok" })
            Assert.Contains(line, lines);
        // The semicolon after Game is part of the check: "Categories=Game" alone would fail.
        Assert.Contains(lines, l => l.StartsWith("Categories=", StringComparison.Ordinal) && l.Contains("Game;"));
    }

    // The menu starts the game where it was unpacked, whatever the folder is called; a name that a
    // desktop entry would need escaped is refused and nothing is written.
    [Theory]
    [InlineData("tarvok-1.0.0", true)]
    [InlineData("my games/tarvok 1.0", true)]
    [InlineData("o'brien's games", true)]
    [InlineData("say \"hi\"", false)]
    [InlineData("cost $HOME", false)]
    [InlineData("50%", false)]
    [InlineData("back\\slash", false)]
    public void Install_FromAnyFolder_PointsTheMenuAtThatFolder(string folderName, bool installs)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new Tarvok.Tests.Storage.TempFolder();
        // A name with a slash, such as "my games/tarvok 1.0", becomes two nested folders, both
        // made by CreateDirectory in Install.
        var game = dir.File(folderName);
        var data = dir.File("data");

        var (code, stderr) = Install(game, data);

        var entry = Path.Combine(data, "applications", "tarvok.desktop");
        var icon = Path.Combine(data, "icons", "hicolor", "256x256", "apps", "tarvok.png");
        if (!installs)
        {
            Assert.Equal(1, code);
            Assert.Contains("move the folder", stderr);
            Assert.False(File.Exists(entry) || File.Exists(icon), "a refused install wrote files");
            return;
        }
        Assert.True(code == 0, stderr);
        var lines = File.ReadAllLines(entry);
        // The quotes keep a path with spaces as one program name instead of splitting it into
        // arguments, and the absolute path makes the entry independent of the working directory.
        Assert.Contains($"Exec=\"{Path.GetFullPath(game)}/Tarvok\"", lines);
        Assert.Contains("Icon=tarvok", lines);
        Assert.Equal(File.ReadAllBytes(Path.Combine(Packaging, "tarvok.png")), File.ReadAllBytes(icon));

        Assert.Equal(0, Install(game, data, "--remove").Code);
        Assert.False(File.Exists(entry) || File.Exists(icon), "--remove left the entry behind");
    }
}
