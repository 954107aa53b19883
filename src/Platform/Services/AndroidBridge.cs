namespace Tarvok.Platform.Services;

/// <summary>A share request the game fired: what the host's share sheet shows.</summary>
public sealed record ShareRequest(string Subject, string Text, string ChooserTitle);

/// <summary>A call the bridge cannot answer: an unknown class, field or method, or wrong arguments.</summary>
public sealed class AndroidBridgeException(string message) : Exception(message);

/// <summary>
/// The stand-in of the bridge to the Android runtime. It knows the few classes the game uses: the
/// intent class with its constants and methods, and the player class whose current activity starts
/// activities. Starting a chooser for a text share hands a <see cref="ShareRequest"/> to the host.
/// Anything else throws <see cref="AndroidBridgeException"/>, as a real bridge would.
/// </summary>
public sealed class AndroidBridge
{
    public const string IntentClassName = "android.content.Intent";
    /// <summary>The engine's player class, whose static "currentActivity" is the game's activity.</summary>
    public const string PlayerClassName = "tarvok.platform.PlayerActivity";

    private readonly Queue<ShareRequest> _pending = new();
    private readonly List<ShareRequest> _shares = new();

    internal AndroidBridge() { }

    /// <summary>Every share request fired this run, newest last.</summary>
    public IReadOnlyList<ShareRequest> Shares => _shares;

    /// <summary>Raised on the main thread when a share request is fired.</summary>
    public event Action<ShareRequest>? ShareRequested;

    /// <summary>The host takes the next share request to draw, if any.</summary>
    public bool TryTakeShare(out ShareRequest request) => _pending.TryDequeue(out request!);

    /// <summary>Obtains a class by its name.</summary>
    public AndroidClass GetClass(string name) => name switch
    {
        IntentClassName or PlayerClassName => new AndroidClass(this, name),
        _ => throw new AndroidBridgeException($"class '{name}' not found"),
    };

    private AndroidObject? _activity;

    /// <summary>The game's activity (the player class's "currentActivity").</summary>
    internal AndroidObject Activity => _activity ??= new ActivityObject(this);

    /// <summary>Starts an activity: a chooser over a plain-text send becomes a share request.</summary>
    internal void StartActivity(IntentObject intent)
    {
        var title = "";
        if (intent.Action == IntentObject.ActionChooser)
        {
            title = intent.Extra(IntentObject.ExtraTitle) as string ?? "";
            intent = intent.Extra(IntentObject.ExtraIntent) as IntentObject
                ?? throw new AndroidBridgeException("a chooser without a target intent");
        }
        if (intent.Action != IntentObject.ActionSend || intent.Type != "text/plain")
            throw new AndroidBridgeException($"no activity handles action '{intent.Action}' of type '{intent.Type}'");
        Share(new ShareRequest(
            intent.Extra(IntentObject.ExtraSubject) as string ?? "",
            intent.Extra(IntentObject.ExtraText) as string ?? "",
            title));
    }

    internal void Share(ShareRequest request)
    {
        _shares.Add(request);
        _pending.Enqueue(request);
        ShareRequested?.Invoke(request);
    }
}

/// <summary>An object of the Android runtime: instance methods and fields by name.</summary>
public class AndroidObject
{
    internal AndroidObject(AndroidBridge bridge, string className)
    {
        Bridge = bridge;
        ClassName = className;
    }

    internal AndroidBridge Bridge { get; }
    public string ClassName { get; }

    /// <summary>Calls an instance method that returns nothing.</summary>
    public void Call(string method, params object?[] args) => Invoke(method, args);

    /// <summary>Calls an instance method and returns its result.</summary>
    public T Call<T>(string method, params object?[] args) => Cast<T>(Invoke(method, args), method);

    internal virtual object? Invoke(string method, object?[] args) =>
        throw new AndroidBridgeException($"{ClassName} has no method '{method}'");

    internal static T Cast<T>(object? value, string what) =>
        value is T t ? t : value is null && default(T) is null ? default! : throw new AndroidBridgeException($"'{what}' is not of type {typeof(T).Name}");
}

/// <summary>A class of the Android runtime: object creation, static fields and static methods.</summary>
public sealed class AndroidClass
{
    private readonly AndroidBridge _bridge;

    internal AndroidClass(AndroidBridge bridge, string name)
    {
        _bridge = bridge;
        Name = name;
    }

    public string Name { get; }

    /// <summary>Creates an object of this class.</summary>
    public AndroidObject New(params object?[] args)
    {
        if (Name == AndroidBridge.IntentClassName && args.Length == 0) return new IntentObject(_bridge);
        throw new AndroidBridgeException($"{Name} has no constructor taking {args.Length} argument(s)");
    }

    /// <summary>Reads a static field.</summary>
    public T GetStatic<T>(string field)
    {
        object? value = (Name, field) switch
        {
            (AndroidBridge.IntentClassName, "ACTION_SEND") => IntentObject.ActionSend,
            (AndroidBridge.IntentClassName, "ACTION_CHOOSER") => IntentObject.ActionChooser,
            (AndroidBridge.IntentClassName, "EXTRA_SUBJECT") => IntentObject.ExtraSubject,
            (AndroidBridge.IntentClassName, "EXTRA_TEXT") => IntentObject.ExtraText,
            (AndroidBridge.IntentClassName, "EXTRA_TITLE") => IntentObject.ExtraTitle,
            (AndroidBridge.IntentClassName, "EXTRA_INTENT") => IntentObject.ExtraIntent,
            (AndroidBridge.PlayerClassName, "currentActivity") => _bridge.Activity,
            _ => throw new AndroidBridgeException($"{Name} has no static field '{field}'"),
        };
        return AndroidObject.Cast<T>(value, field);
    }

    /// <summary>Calls a static method and returns its result.</summary>
    public T CallStatic<T>(string method, params object?[] args)
    {
        if (Name == AndroidBridge.IntentClassName && method == "createChooser"
            && args is [IntentObject target, string title])
        {
            var chooser = new IntentObject(_bridge) { Action = IntentObject.ActionChooser };
            chooser.Put(IntentObject.ExtraIntent, target);
            chooser.Put(IntentObject.ExtraTitle, title);
            return AndroidObject.Cast<T>(chooser, method);
        }
        throw new AndroidBridgeException($"{Name} has no static method '{method}' taking these {args.Length} argument(s)");
    }

    /// <summary>Calls a static method that returns nothing.</summary>
    public void CallStatic(string method, params object?[] args) => CallStatic<object?>(method, args);
}

/// <summary>An intent: an action, a type and named extras.</summary>
internal sealed class IntentObject(AndroidBridge bridge) : AndroidObject(bridge, AndroidBridge.IntentClassName)
{
    public const string ActionSend = "android.intent.action.SEND";
    public const string ActionChooser = "android.intent.action.CHOOSER";
    public const string ExtraSubject = "android.intent.extra.SUBJECT";
    public const string ExtraText = "android.intent.extra.TEXT";
    public const string ExtraTitle = "android.intent.extra.TITLE";
    public const string ExtraIntent = "android.intent.extra.INTENT";

    private readonly Dictionary<string, object?> _extras = new();

    public string? Action { get; set; }
    public string? Type { get; private set; }

    public object? Extra(string name) => _extras.GetValueOrDefault(name);
    public void Put(string name, object? value) => _extras[name] = value;

    // The setters answer with the intent itself, as the runtime's do.
    internal override object? Invoke(string method, object?[] args)
    {
        switch (method, args)
        {
            case ("setAction", [string action]): Action = action; return this;
            case ("setType", [string type]): Type = type; return this;
            case ("putExtra", [string name, var value]): Put(name, value); return this;
            case ("getAction", []): return Action;
            case ("getType", []): return Type;
            case ("getStringExtra", [string name]): return Extra(name) as string;
            default: return base.Invoke(method, args);
        }
    }
}

/// <summary>The game's activity: it starts activities.</summary>
internal sealed class ActivityObject(AndroidBridge bridge) : AndroidObject(bridge, "android.app.Activity")
{
    internal override object? Invoke(string method, object?[] args)
    {
        if (method == "startActivity" && args is [IntentObject intent])
        {
            Bridge.StartActivity(intent);
            return null;
        }
        return base.Invoke(method, args);
    }
}
