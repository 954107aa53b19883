using System.Numerics;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using Tarvok.Platform.Animation;
using Tarvok.Platform.Audio;
using Tarvok.Platform.Input;
using Tarvok.Platform.Navigation;
using Tarvok.Platform.Physics;
using Tarvok.Platform.Rendering;
using Tarvok.Platform.Replay;
using Tarvok.Platform.Runtime;
using Tarvok.Platform.Services;
using Tarvok.Platform.Storage;
using Tarvok.Platform.Time;
using Tarvok.Platform.Ui;

namespace Tarvok.Platform.Core;

/// <summary>Settings of one application run.</summary>
public sealed record AppOptions
{
    /// <summary>Seed of the game's random numbers; null for a fresh seed.</summary>
    public int? Seed { get; init; }
    /// <summary>The saved-settings store; null keeps settings in memory only.</summary>
    public PrefsStore? Prefs { get; init; }
    /// <summary>Folder for the service stand-ins' files (analytics, consent); null keeps them in memory.</summary>
    public string? DataDirectory { get; init; }
    public AppServices? Services { get; init; }
    /// <summary>Settings of the advertising stand-in (fill rate, latencies); null for the defaults.</summary>
    public AdServiceSettings? AdSettings { get; init; }
    /// <summary>Settings of the consent stand-in; null for the defaults.</summary>
    public ConsentServiceSettings? ConsentSettings { get; init; }
    /// <summary>Settings of the mobile-analytics stand-in; null for the defaults.</summary>
    public MobileAnalyticsSettings? MobileAnalyticsSettings { get; init; }
}

/// <summary>
/// One application run: the clock, the live entities and behaviours, the engine's systems and
/// the services. Creating an App starts a new run and resets every per-run static of the game.
/// </summary>
public sealed partial class App : IDisposable
{
    private readonly List<Entity> _roots = new();
    private readonly List<Behaviour> _behaviours = new();
    private readonly List<Behaviour> _firstFramePending = new();
    // Room for a round of knock-outs, so ending them allocates nothing.
    private readonly List<Entity> _destroyQueue = new(32);
    private readonly List<Behaviour> _stateChanges = new();
    private int _stateChangeDepth;

    public App(AppOptions? options = null)
    {
        options ??= new AppOptions();
        Current = this;
        Log.ResetForRun();
        ResetRunStatics();
        Clock = new Clock();
        Scheduler = new Scheduler(Clock);
        Random = new GameRandom(options.Seed);
        EffectsRandom = new GameRandom(options.Seed is { } seed ? unchecked(seed * 31 + 7) : null);
        Input = new InputState();
        Prefs = options.Prefs ?? PrefsStore.InMemory();
        DataDirectory = options.DataDirectory;
        Services = options.Services ?? new AppServices();
        Physics = new PhysicsWorld(this);
        Navigation = new NavigationSystem(this);
        Audio = new AudioSystem(() => Clock.FrameCount);
        Rendering = new RenderSettings();
        Ui = new UiSystem(this);
        Animation = new AnimationSystem(this);
        Scenes = new SceneLoader(this);
        Analytics = new EngineAnalytics(options.DataDirectory);
        MainThread = new MainThreadQueue(Clock);
        Ads = new AdService(MainThread, Clock, () => Services.InternetReachable, options.AdSettings);
        Consent = new ConsentService(MainThread, options.DataDirectory, options.ConsentSettings, () => Services.InternetReachable);
        MobileAnalytics = new MobileAnalytics(Analytics, options.MobileAnalyticsSettings);
        AndroidBridge = new AndroidBridge();
    }

    /// <summary>The run in progress (the last App created that is not disposed).</summary>
    public static App? Current { get; private set; }

    public Clock Clock { get; }
    public Scheduler Scheduler { get; }
    public GameRandom Random { get; }
    /// <summary>Numbers for looks only (particle bursts), apart from <see cref="Random"/>, so that how many
    /// effects play never changes how a seeded match goes.</summary>
    public GameRandom EffectsRandom { get; }
    public InputState Input { get; }
    public PrefsStore Prefs { get; }
    public string? DataDirectory { get; }
    public AppServices Services { get; }
    public PhysicsWorld Physics { get; }
    public NavigationSystem Navigation { get; }
    public AudioSystem Audio { get; }
    public RenderSettings Rendering { get; }
    public UiSystem Ui { get; }
    public AnimationSystem Animation { get; }
    public SceneLoader Scenes { get; }
    public EngineAnalytics Analytics { get; }
    /// <summary>Where service callbacks wait for the main thread; delivered once per frame.</summary>
    public MainThreadQueue MainThread { get; }
    public AdService Ads { get; }
    public ConsentService Consent { get; }
    public MobileAnalytics MobileAnalytics { get; }
    public AndroidBridge AndroidBridge { get; }
    /// <summary>The recording of the match in progress, or the replay being played.</summary>
    public ReplayTape Replay { get; } = new();

    /// <summary>Root entities of the live scene and the kept ones, in creation order.</summary>
    public IReadOnlyList<Entity> Roots => _roots;
    public IReadOnlyList<Behaviour> Behaviours => _behaviours;

    /// <summary>Creates a live entity at the scene root.</summary>
    public Entity CreateEntity(string name, Vector3? position = null, Quaternion? rotation = null)
    {
        var e = CreateDetached(name);
        if (position is { } p) e.Transform.LocalPosition = p;
        if (rotation is { } r) e.Transform.LocalRotation = r;
        AddLive(e);
        return e;
    }

    /// <summary>Creates an empty entity and adds a behaviour to it.</summary>
    public T CreateWith<T>(string name) where T : Component, new()
    {
        var e = CreateDetached(name);
        var c = e.Add<T>();
        AddLive(e);
        return c;
    }

    internal Entity CreateDetached(string name) => new(this, name);

    /// <summary>Brings a detached tree into the run: all its components exist before any creation hook runs.</summary>
    internal void AddLive(Entity root)
    {
        if (root.IsLive) return;
        if (root.Transform.Parent is null) _roots.Add(root);
        root.SceneGeneration = Scenes.Generation;
        MarkLive(root);
        BeginStateChanges();
        root.RefreshActive();
        EndStateChanges();

        void MarkLive(Entity e)
        {
            e.IsLive = true;
            e.SceneGeneration = Scenes.Generation;
            if (root.IsKept) e.IsKept = true;
            for (var i = 0; i < e.Components.Count; i++) Register(e.Components[i]);
            for (var i = 0; i < e.Transform.Children.Count; i++) MarkLive(e.Transform.Children[i].Entity);
        }
    }

    internal void ComponentAdded(Component c)
    {
        Register(c);
        BeginStateChanges();
        if (c.Entity.ActiveInHierarchy) c.OnActiveChanged(true);
        EndStateChanges();
    }

    private void Register(Component c)
    {
        c.OnAttached();
        if (c is Behaviour b) _behaviours.Add(b);
    }

    /// <summary>Finds the first enabled behaviour of class <typeparamref name="T"/> on an active entity, in creation order.</summary>
    public T? FindFirst<T>() where T : class
    {
        for (var i = 0; i < _behaviours.Count; i++)
            if (_behaviours[i] is T t && _behaviours[i].IsActiveAndEnabled) return t;
        return null;
    }

    /// <summary>Every enabled behaviour of class <typeparamref name="T"/> on an active entity.</summary>
    public void FindAll<T>(List<T> into) where T : class
    {
        for (var i = 0; i < _behaviours.Count; i++)
            if (_behaviours[i] is T t && _behaviours[i].IsActiveAndEnabled) into.Add(t);
    }

    /// <summary>The first live root entity with this name.</summary>
    public Entity? FindRoot(string name)
    {
        foreach (var r in _roots) if (!r.IsDestroyed && r.Name == name) return r;
        return null;
    }

    internal void QueueDestroy(Entity e)
    {
        if (e.IsDestroyed || e.DestroyQueued) return;
        if (!e.IsLive)
        {
            e.IsDestroyed = true;
            return;
        }
        e.DestroyQueued = true;
        _destroyQueue.Add(e);
    }

    private void ApplyDestroys()
    {
        for (var i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
    }

    internal void DestroyNow(Entity e)
    {
        if (e.IsDestroyed) return;
        // The tree leaves the hierarchy: behaviours hear when-disabled, engine components let go.
        BeginStateChanges();
        e.Transform.DetachFromParentSilently();
        MarkDestroyed(e);
        e.RefreshActive();
        EndStateChanges();
        _roots.Remove(e);

        void MarkDestroyed(Entity x)
        {
            x.IsDestroyed = true;
            Scheduler.StopAllOf(x);
            for (var i = 0; i < x.Transform.Children.Count; i++) MarkDestroyed(x.Transform.Children[i].Entity);
        }
        DetachAll(e);
        static void DetachAll(Entity x)
        {
            x.RemoveComponentsOnDestroy();
            for (var i = 0; i < x.Transform.Children.Count; i++) DetachAll(x.Transform.Children[i].Entity);
        }
    }

    private void CompactBehaviours()
    {
        var removed = false;
        for (var i = 0; i < _behaviours.Count; i++)
            if (Gone(_behaviours[i])) { removed = true; break; }
        if (removed) _behaviours.RemoveAll(static b => Gone(b));
        static bool Gone(Behaviour b) => !b.IsAttached || b.Entity.IsDestroyed;
    }

    // Behaviour state changes caused by one activation or destroy are collected and applied after
    // the whole tree has been flagged, so hooks see a consistent tree.
    internal void BeginStateChanges() => _stateChangeDepth++;

    internal void EndStateChanges()
    {
        if (--_stateChangeDepth > 0) return;
        for (var i = 0; i < _stateChanges.Count; i++) ApplyState(_stateChanges[i]);
        _stateChanges.Clear();
    }

    internal void BehaviourStateChanged(Behaviour b)
    {
        if (_stateChangeDepth > 0) _stateChanges.Add(b);
        else ApplyState(b);
    }

    private void ApplyState(Behaviour b)
    {
        var entity = b.Entity;
        var active = entity.ActiveInHierarchy && !entity.IsDestroyed;
        if (active && !b.CreatedHookDone)
        {
            b.CreatedHookDone = true;
            b.OnCreated();
            active = entity.ActiveInHierarchy && !entity.IsDestroyed;
        }
        var run = active && b.Enabled;
        if (run && !b.EnabledHookActive)
        {
            b.EnabledHookActive = true;
            b.OnEnabled();
            if (!b.FirstFrameDone && !b.FirstFramePending)
            {
                b.FirstFramePending = true;
                _firstFramePending.Add(b);
            }
        }
        else if (!run && b.EnabledHookActive)
        {
            b.EnabledHookActive = false;
            b.OnDisabled();
        }
    }

    public void Dispose()
    {
        Prefs.Dispose();
        Physics.Dispose(); // the Jitter2 world holds unmanaged buffers
        if (Current == this) Current = null;
    }

    private static void ResetRunStatics()
    {
        foreach (var f in RunStaticFields())
        {
            var attr = f.GetCustomAttribute<PerRunAttribute>()!;
            f.SetValue(null, attr.Reset is null ? (f.FieldType.IsValueType ? Activator.CreateInstance(f.FieldType) : null) : attr.Reset);
        }
    }

    // Found in the assembly's metadata, so that only the types holding such fields are loaded:
    // loading every type of the game through reflection made each start wait several milliseconds.
    private static unsafe IEnumerable<FieldInfo> PerRunFieldsOf(Assembly asm)
    {
        if (!asm.TryGetRawMetadata(out var blob, out var length)) return StaticFieldsOf(asm);
        var reader = new MetadataReader(blob, length);
        var found = new List<FieldInfo>();
        foreach (var handle in reader.CustomAttributes)
        {
            var attribute = reader.GetCustomAttribute(handle);
            if (attribute.Parent.Kind != HandleKind.FieldDefinition || !NamesPerRun(reader, attribute.Constructor)) continue;
            try { if (asm.ManifestModule.ResolveField(MetadataTokens.GetToken(attribute.Parent)) is { IsStatic: true } f) found.Add(f); }
            catch (Exception e) when (e is ArgumentException or TypeLoadException) { /* a field of a type that cannot load holds no run state */ }
        }
        return found;
    }

    private static bool NamesPerRun(MetadataReader reader, EntityHandle constructor)
    {
        EntityHandle type;
        if (constructor.Kind == HandleKind.MethodDefinition) type = reader.GetMethodDefinition((MethodDefinitionHandle)constructor).GetDeclaringType();
        else if (constructor.Kind == HandleKind.MemberReference) type = reader.GetMemberReference((MemberReferenceHandle)constructor).Parent;
        else return false;
        StringHandle name, space;
        if (type.Kind == HandleKind.TypeDefinition)
        {
            var t = reader.GetTypeDefinition((TypeDefinitionHandle)type);
            (name, space) = (t.Name, t.Namespace);
        }
        else if (type.Kind == HandleKind.TypeReference)
        {
            var t = reader.GetTypeReference((TypeReferenceHandle)type);
            (name, space) = (t.Name, t.Namespace);
        }
        else return false;
        return reader.StringComparer.Equals(name, nameof(PerRunAttribute)) && reader.StringComparer.Equals(space, typeof(PerRunAttribute).Namespace!);
    }

    // Without metadata to read (an assembly held only in memory): every static field, by reflection.
    private static IEnumerable<FieldInfo> StaticFieldsOf(Assembly asm)
    {
        Type[] types;
        try { types = asm.GetTypes(); }
        catch (ReflectionTypeLoadException ex) { types = ex.Types.Where(t => t is not null).ToArray()!; }
        foreach (var t in types)
        {
            if (t.ContainsGenericParameters) continue;
            foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic)) yield return f;
        }
    }

    private static bool References(Assembly asm)
    {
        var self = typeof(App).Assembly;
        if (asm == self) return true;
        foreach (var r in asm.GetReferencedAssemblies()) if (r.Name == self.GetName().Name) return true;
        return false;
    }
}

/// <summary>
/// Marks a static field that lives for one application run: it survives scene loads and is
/// reset (to <see cref="Reset"/>, or the type's default) when a new <see cref="App"/> starts.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class PerRunAttribute(object? reset = null) : Attribute
{
    public object? Reset { get; } = reset;
}
