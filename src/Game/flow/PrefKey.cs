using System.Globalization;
using Tarvok.Platform.Core;
using Tarvok.Platform.Runtime;
using Tarvok.Platform.Storage;

namespace Tarvok.Game.flow;

/// <summary>
/// A saved key with its type, the default its readers use when it is missing, and, for keys the
/// game cannot play with every value of, the values it accepts.
/// </summary>
public sealed class PrefKey<T>
{
    private readonly Func<T, bool>? _accepts;
    private readonly string? _range;

    public PrefKey(string name, T fallback)
    {
        Name = name;
        Default = fallback;
    }

    /// <param name="accepts">Whether a stored value can be played with; one it cannot is read as <paramref name="fallback"/>.</param>
    /// <param name="range">Those values in words, for the log line.</param>
    public PrefKey(string name, T fallback, Func<T, bool> accepts, string range) : this(name, fallback)
    {
        _accepts = accepts;
        _range = range;
    }

    public string Name { get; }
    public T Default { get; }

    /// <summary>
    /// The stored value, or the default when it is missing. A stored value out of the key's range
    /// (edited by hand, left by a damaged or older build) reads as the default, with one log line.
    /// </summary>
    public T Read(PrefsStore store) => Read(store, Default);

    public T Read(PrefsStore store, T fallback)
    {
        var value = fallback switch
        {
            int i => (T)(object)store.GetInt(Name, i),
            float f => (T)(object)store.GetFloat(Name, f),
            string s => (T)(object)store.GetString(Name, s),
            _ => throw new NotSupportedException($"Saved key '{Name}' has type {typeof(T).Name}, which the store does not hold."),
        };
        if (_accepts is null || _accepts(value)) return value;
        SavedValues.ReportOnce(Name, string.Create(CultureInfo.InvariantCulture, $"Saved {Name} {value} is out of range ({_range}); using {Default}"));
        return Default;
    }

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

/// <summary>Counting on saved integers, and what is said about saved values the game cannot use.</summary>
public static class SavedValues
{
    [PerRun] private static HashSet<string>? _reported;

    /// <summary>
    /// Says <paramref name="line"/> on the platform log (which the game's own switch leaves on),
    /// once a run for <paramref name="key"/>: a bad value is read at every match.
    /// </summary>
    public static void ReportOnce(string key, string line)
    {
        if ((_reported ??= new HashSet<string>(StringComparer.Ordinal)).Add(key)) Log.Platform(line);
    }

    /// <summary>
    /// Adds <paramref name="delta"/> to the saved value and stores it, stopping at the ends of
    /// the integers rather than wrapping round. Returns what was stored.
    /// </summary>
    public static int Add(this PrefKey<int> key, PrefsStore store, int delta)
    {
        var sum = Saturating(key.Read(store), delta);
        key.Write(store, sum);
        return sum;
    }

    /// <summary><paramref name="a"/> + <paramref name="b"/>, held at <see cref="int.MaxValue"/> or <see cref="int.MinValue"/>.</summary>
    public static int Saturating(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);
}
