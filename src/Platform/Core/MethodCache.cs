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

    public static Action Action(Behaviour owner, string name)
    {
        var open = Actions.GetOrAdd((owner.GetType(), name), static key =>
        {
            var m = Find(key.Item1, key.Item2, m => m.GetParameters().Length == 0)
                ?? throw new MissingMethodException($"{key.Item1.Name} has no method '{key.Item2}' without parameters to call by name.");
            return o => m.Invoke(o, null);
        });
        return () => open(owner);
    }

    public static Func<IEnumerator> Routine(Behaviour owner, string name)
    {
        var open = Routines.GetOrAdd((owner.GetType(), name), static key =>
        {
            var m = Find(key.Item1, key.Item2, m => m.GetParameters().Length == 0 && typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
                ?? throw new MissingMethodException($"{key.Item1.Name} has no routine method '{key.Item2}' (no parameters, returning IEnumerator).");
            return o => (IEnumerator)m.Invoke(o, null)!;
        });
        return () => open(owner);
    }

    private static MethodInfo? Find(Type type, string name, Func<MethodInfo, bool> fits)
    {
        for (var t = type; t is not null; t = t.BaseType)
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                if (m.Name == name && fits(m)) return m;
        return null;
    }
}
