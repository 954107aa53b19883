using Tarvok.Platform.Storage;

namespace Tarvok.Game.flow;

/// <summary>A saved key with its type and the default its readers use when it is missing.</summary>
public sealed class PrefKey<T>
{
    public PrefKey(string name, T fallback)
    {
        Name = name;
        Default = fallback;
    }

    public string Name { get; }
    public T Default { get; }

    public T Read(PrefsStore store) => Read(store, Default);

    public T Read(PrefsStore store, T fallback) => fallback switch
    {
        int i => (T)(object)store.GetInt(Name, i),
        float f => (T)(object)store.GetFloat(Name, f),
        string s => (T)(object)store.GetString(Name, s),
        _ => throw new NotSupportedException($"Saved key '{Name}' has type {typeof(T).Name}, which the store does not hold."),
    };

    public void Write(PrefsStore store, T value)
    {
        switch (value)
        {
            case int i: store.SetInt(Name, i); break;
            case float f: store.SetFloat(Name, f); break;
            case string s: store.SetString(Name, s); break;
            default: throw new NotSupportedException($"Saved key '{Name}' has type {typeof(T).Name}, which the store does not hold.");
        }
    }

    public override string ToString() => Name;
}
