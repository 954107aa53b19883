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
    public AndroidClass GetClass(string name) => throw new NotImplementedException();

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
    public AndroidObject New(params object?[] args) => throw new NotImplementedException();

    /// <summary>Reads a static field.</summary>
    public T GetStatic<T>(string field) => throw new NotImplementedException();

    /// <summary>Calls a static method and returns its result.</summary>
    public T CallStatic<T>(string method, params object?[] args) => throw new NotImplementedException();

    /// <summary>Calls a static method that returns nothing.</summary>
    public void CallStatic(string method, params object?[] args) => CallStatic<object?>(method, args);
}
