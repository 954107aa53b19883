
namespace Tarvok.Platform.Core;

/// <summary>A scene registered by name and build index; building it creates its entities.</summary>
public sealed record SceneEntry(string Name, int BuildIndex, Action<App> Build);

/// <summary>A background scene load; it finishes at the end of a later frame.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(SceneEntry entry) => Entry = entry;
    public SceneEntry Entry { get; }
    public bool IsDone { get; internal set; }
    /// <summary>0 while waiting, 1 when done.</summary>
    public float Progress => IsDone ? 1f : 0.9f * Math.Min(1f, _framesWaited / 2f);
    internal int _framesWaited;
}

/// <summary>
/// Scenes by name and build index. Loading replaces every entity that is not kept; kept
/// entities and per-run statics live on.
/// </summary>
public sealed class SceneLoader
{
    private readonly App _app;
    private readonly List<SceneEntry> _entries = new();
    private SceneLoadOperation? _pending;

    internal SceneLoader(App app) => _app = app;

    public SceneEntry? Active { get; private set; }
    public IReadOnlyList<SceneEntry> Entries => _entries;
    /// <summary>Counts scene switches; entities remember the generation they were born in.</summary>
    public int Generation { get; private set; }

    /// <summary>A load was asked for and has not switched yet: what this frame draws is thrown away.</summary>
    public bool SwitchPending => _pending is not null;

    /// <summary>Real seconds the last switch took: the old scene's entities destroyed and the new one built.</summary>
    public double LastSwitchSeconds { get; private set; }

    /// <summary>Raised after a scene has been built.</summary>
    public event Action<SceneEntry>? Loaded;

    public void Register(string name, int buildIndex, Action<App> build)
    {
        if (_entries.Any(e => e.Name == name || e.BuildIndex == buildIndex))
            throw new InvalidOperationException($"A scene named '{name}' or with build index {buildIndex} is already registered.");
        _entries.Add(new SceneEntry(name, buildIndex, build));
    }

    public SceneEntry Find(string name) =>
        _entries.FirstOrDefault(e => e.Name == name) ?? throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));

    public SceneEntry Find(int buildIndex) =>
        _entries.FirstOrDefault(e => e.BuildIndex == buildIndex) ?? throw new ArgumentException($"No scene with build index {buildIndex} is registered.", nameof(buildIndex));

    /// <summary>Starts loading the scene in the background; it switches at the end of the next frame.</summary>
    public SceneLoadOperation LoadInBackground(string name) => Queue(Find(name));

    /// <summary>Reloads the active scene by its build index, in the background.</summary>
    public SceneLoadOperation ReloadActive(int? buildIndex = null)
    {
        var entry = buildIndex is { } i ? Find(i) : Active ?? throw new InvalidOperationException("No scene is active.");
        return Queue(entry);
    }

    /// <summary>Builds the scene now (start-up and tests).</summary>
    public void LoadNow(string name) => Switch(Find(name));

    private SceneLoadOperation Queue(SceneEntry entry)
    {
        // A later request replaces one that has not switched yet.
        if (_pending is { IsDone: false } old && old.Entry == entry) return old;
        _pending = new SceneLoadOperation(entry);
        return _pending;
    }

    internal void FinishPendingLoad()
    {
        if (_pending is not { } op) return;
        if (++op._framesWaited < 2) return;
        _pending = null;
        Switch(op.Entry);
        op.IsDone = true;
    }

    private void Switch(SceneEntry entry)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var roots = _app.Roots.ToArray();
        foreach (var r in roots)
            if (!r.IsKept) _app.DestroyNow(r);
        Generation++;
        Active = entry;
        entry.Build(_app);
        LastSwitchSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds;
        Loaded?.Invoke(entry);
    }
}
