using System.Text.Json;
using Tarvok.Game.flow;
using Tarvok.Platform.Rendering;
using Tarvok.Platform.Runtime;

namespace Tarvok.Tests.Arena.Match;

/// <summary>
/// A level loader over plain level entities: each level is an empty root with a camera
/// placement at (index, 0, 0), so a placement tells which level it belongs to.
/// </summary>
internal sealed class LoaderArena : IDisposable
{
    public static readonly Material Day = new("Day");
    public static readonly Material Night = new("Night");

    public App App { get; }
    public Entity[] Levels { get; }
    public Transform[] Placements { get; }
    public LevelLoader Loader { get; private set; } = null!;
    public MenuSystem Menu { get; }
    public Entity RestartButton { get; }
    public List<Transform> Announced { get; } = new();
    public List<string> LogLines { get; } = new();

    private readonly Action<Transform> _listener;

    public LoaderArena(int levels = 12, int seed = 1234, Action<App>? store = null)
    {
        App = TestRun.NewApp(seed);
        store?.Invoke(App);
        Log.Issued += LogLines.Add;
        _listener = Announced.Add;
        LevelLoader.OnLevelStart += _listener;

        Levels = new Entity[levels];
        Placements = new Transform[levels];
        for (var i = 0; i < levels; i++)
        {
            Levels[i] = App.CreateEntity("Level" + i);
            Placements[i] = Levels[i].AddChild("CameraPosition", new Vector3(i, 0, 0)).Transform;
        }

        Menu = TestWorld.Menu(App.CreateEntity("Menu"), MenuParts.Restart);
        RestartButton = Menu.RestartButton!;
    }

    /// <summary>Adds a loader (its creation hook runs at once); the first frame is left to the caller.</summary>
    public LevelLoader AddLoader(bool test = false, int testLevel = 0)
    {
        var loader = TestWorld.Loader(App, Levels, Placements, Day, Night, test, testLevel);
        if (Loader is null) Loader = loader;
        return loader;
    }

    public int[] ActiveLevels() => Enumerable.Range(0, Levels.Length).Where(i => Levels[i].ActiveSelf).ToArray();

    /// <summary>The analytics events sent so far: channel, name and "level_index".</summary>
    public (string Channel, string Name, int LevelIndex)[] Events() =>
        App.Analytics.Lines.Select(line =>
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            return (root.GetProperty("channel").GetString()!, root.GetProperty("name").GetString()!,
                root.GetProperty("parameters").GetProperty("level_index").GetInt32());
        }).ToArray();

    public void Dispose()
    {
        LevelLoader.OnLevelStart -= _listener;
        App.Dispose();
    }
}
