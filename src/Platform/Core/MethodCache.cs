using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Tarvok.Platform.Core;

/// <summary>
/// Finds a behaviour's own method by its exact name once per class and caches an open delegate,
/// so delayed calls and routines started by name cost a dictionary look-up afterwards.
/// </summary>
internal static class MethodCache
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly ConcurrentDictionary<(Type, string), Action<object>> Actions = new();
    private static readonly ConcurrentDictionary<(Type, string), Func<object, IEnumerator>> Routines = new();

    /// <summary>The open delegate of the owner's method: call it with the owner.</summary>
    public static Action<object> Action(Behaviour owner, string name) =>
        Actions.GetOrAdd((owner.GetType(), name), static key =>
        {
            var m = Find(key.Item1, key.Item2, m => m.GetParameters().Length == 0)
                ?? throw new MissingMethodException($"{key.Item1.Name} has no method '{key.Item2}' without parameters to call by name.");
            return (Action<object>)Open(nameof(OpenAction), m);
        });

    /// <summary>The open delegate of the owner's routine method: call it with the owner.</summary>
    public static Func<object, IEnumerator> Routine(Behaviour owner, string name) =>
        Routines.GetOrAdd((owner.GetType(), name), static key =>
        {
            var m = Find(key.Item1, key.Item2, m => m.GetParameters().Length == 0 && typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
                ?? throw new MissingMethodException($"{key.Item1.Name} has no routine method '{key.Item2}' (no parameters, returning IEnumerator).");
            return (Func<object, IEnumerator>)Open(nameof(OpenRoutine), m);
        });

    // A typed open delegate wrapped to take the owner as an object. Compiling an expression instead
    // costs the first delayed call of a run (the splash's) tens of milliseconds of start-up.
    private static Delegate Open(string wrapper, MethodInfo m) =>
        (Delegate)typeof(MethodCache).GetMethod(wrapper, BindingFlags.Static | BindingFlags.NonPublic)!
            .MakeGenericMethod(m.DeclaringType!).Invoke(null, [m])!;

    private static Action<object> OpenAction<T>(MethodInfo m) where T : class
    {
        if (m.ReturnType == typeof(void))
        {
            var call = m.CreateDelegate<Action<T>>();
            return owner => call((T)owner);
        }
        // A method called by name may return something; it is dropped.
        return owner => Call(m, owner);
    }

    private static Func<object, IEnumerator> OpenRoutine<T>(MethodInfo m) where T : class
    {
        if (m.ReturnType == typeof(IEnumerator))
        {
            var call = m.CreateDelegate<Func<T, IEnumerator>>();
            return owner => call((T)owner);
        }
        // A routine declared as a more particular enumerator.
        return owner => (IEnumerator)Call(m, owner)!;
    }

    private static object? Call(MethodInfo m, object owner) => m.Invoke(owner, BindingFlags.DoNotWrapExceptions, null, null, null);

    private static MethodInfo? Find(Type type, string name, Func<MethodInfo, bool> fits)
    {
        for (var t = type; t is not null; t = t.BaseType)
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                if (m.Name == name && fits(m)) return m;
        return null;
    }
}
