using System.Reflection;
using System.Reflection.PortableExecutable;
using System.Text.Json;

namespace Tarvok.Tests.Desktop;

/// <summary>
/// How the desktop project is built and shipped, read from MSBuild's own evaluation of it: what a
/// restore fetches and which route precompiles the code, for the commands people actually type.
/// </summary>
public class BuildSetupTests
{
    internal static string RepoRoot
    {
        get
        {
            var root = new DirectoryInfo(AppContext.BaseDirectory);
            while (root is not null && !File.Exists(Path.Combine(root.FullName, "Tarvok.slnx"))) root = root.Parent;
            Assert.True(root is not null, "no Tarvok.slnx above " + AppContext.BaseDirectory);
            return root!.FullName;
        }
    }

    private static JsonElement Evaluate(string project, string[] properties, string[] items, params string[] args)
    {
        var (code, stdout, stderr) = Command.Run("dotnet",
            ["msbuild", Path.Combine(RepoRoot, project), "-nologo", .. properties.Select(p => "-getProperty:" + p), .. items.Select(i => "-getItem:" + i), .. args]);
        Assert.True(code == 0, $"msbuild failed: {stdout}\n{stderr}");
        return JsonDocument.Parse(stdout).RootElement.Clone();
    }

    // `dotnet restore` knows no configuration, and `dotnet build -c Release --no-restore` then
    // precompiles: the compiler must come with any restore, not only a Release one. A publish takes
    // the SDK's route, which asks for its own compiler while it restores, so ours stays out of it.
    [Theory]
    [InlineData("a plain restore", new string[0], true, "")]
    [InlineData("a Release build", new[] { "-p:Configuration=Release" }, true, "true")]
    [InlineData("switched off", new[] { "-p:Configuration=Release", "-p:TarvokReadyToRun=false" }, false, "false")]
    [InlineData("a precompiled publish", new[] { "-p:Configuration=Release", "-p:PublishReadyToRun=true", "-p:RuntimeIdentifier=linux-x64" }, false, "false")]
    public void Restore_FetchesTheCompilerForEveryBuildThatPrecompiles(string what, string[] args, bool fetchesOurCompiler, string ourStep)
    {
        var json = Evaluate("src/Desktop/Tarvok.Desktop.csproj", ["TarvokReadyToRun"], ["PackageDownload"], args);

        var downloads = json.GetProperty("Items").GetProperty("PackageDownload").EnumerateArray()
            .Select(d => d.GetProperty("Identity").GetString()!).ToList();
        var compiler = downloads.Any(d => d.StartsWith("Microsoft.NETCore.App.Crossgen2.", StringComparison.Ordinal));
        Assert.True(fetchesOurCompiler == compiler, $"{what}: the restore downloads [{string.Join(", ", downloads)}]");
        Assert.Equal(ourStep, json.GetProperty("Properties").GetProperty("TarvokReadyToRun").GetString());
    }

    // The SQLite package brings natives for 22 platforms; the game runs only where the window
    // library does, and every one of those still needs its SQLite. Read from the build's own list
    // of what it shipped (rewritten on every build, unlike the folder, which keeps stale files).
    [Fact]
    public void DesktopBuild_ShipsNativesOnlyForThePlatformsTheWindowLibraryRunsOn()
    {
        var config = typeof(Tarvok.Desktop.Program).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()!.Configuration;
        var deps = Path.Combine(RepoRoot, "src", "Desktop", "bin", config, "net10.0", "Tarvok.deps.json");
        using var json = JsonDocument.Parse(File.ReadAllText(deps));

        var natives = new List<(string Package, string Platform)>();
        foreach (var target in json.RootElement.GetProperty("targets").EnumerateObject())
            foreach (var package in target.Value.EnumerateObject())
                if (package.Value.TryGetProperty("runtimeTargets", out var files))
                    foreach (var file in files.EnumerateObject())
                        if (file.Value.GetProperty("assetType").GetString() == "native")
                            natives.Add((package.Name.Split('/')[0], file.Value.GetProperty("rid").GetString()!));

        var window = natives.Where(n => n.Package == "Raylib-cs").Select(n => n.Platform).ToHashSet();
        var sqlite = natives.Where(n => n.Package.StartsWith("SQLitePCLRaw", StringComparison.Ordinal)).Select(n => n.Platform).ToHashSet();
        Assert.Contains("linux-x64", window);
        Assert.Contains("win-x64", window);
        Assert.True(window.SetEquals(sqlite), $"SQLite natives for [{string.Join(", ", sqlite.Order())}], windows for [{string.Join(", ", window.Order())}]");
        Assert.All(natives, n => Assert.Contains(n.Platform, window));
    }

    // `dotnet publish` for no one platform copies from the intermediate folder and the package cache,
    // not from the output folder: it must still ship precompiled code and only the natives above.
    [Fact]
    public async Task FrameworkDependentPublish_IsPrecompiled_WithTheWindowPlatformsNativesOnly()
    {
        var config = typeof(Tarvok.Desktop.Program).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()!.Configuration;
        if (config != "Release") return; // only Release builds are precompiled
        using var dir = new Tarvok.Tests.Storage.TempFolder();
        var (code, stdout, stderr) = Command.Run("dotnet",
            ["publish", Path.Combine(RepoRoot, "src", "Desktop", "Tarvok.Desktop.csproj"), "-c", config, "--no-build", "-o", dir.Path, "-nologo", "-v", "q"]);
        Assert.True(code == 0, $"publish failed: {stdout}\n{stderr}");

        var assemblies = Directory.GetFiles(dir.Path, "*.dll");
        Assert.Contains(assemblies, a => Path.GetFileName(a) == "Tarvok.dll");
        foreach (var assembly in assemblies)
        {
            using var pe = new PEReader(File.OpenRead(assembly));
            Assert.True(pe.PEHeaders.CorHeader!.ManagedNativeHeaderDirectory.Size > 0, $"{Path.GetFileName(assembly)} was published as plain IL");
        }
        var platforms = Directory.GetDirectories(Path.Combine(dir.Path, "runtimes")).Select(Path.GetFileName).Order();
        Assert.Equal(["linux-x64", "osx-arm64", "osx-x64", "win-x64", "win-x86"], platforms);
        Assert.True(File.Exists(Path.Combine(dir.Path, "fonts", "DejaVuSans.ttf")) && File.Exists(Path.Combine(dir.Path, "settings.json")), "the fonts or the build settings were not published");
    }
}
