using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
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
            var target = Expression.Parameter(typeof(object), "target");
            var call = Expression.Call(Expression.Convert(target, m.DeclaringType!), m);
            return Expression.Lambda<Action<object>>(call, target).Compile();
        });

    /// <summary>The open delegate of the owner's routine method: call it with the owner.</summary>
    public static Func<object, IEnumerator> Routine(Behaviour owner, string name) =>
        Routines.GetOrAdd((owner.GetType(), name), static key =>
        {
            var m = Find(key.Item1, key.Item2, m => m.GetParameters().Length == 0 && typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
                ?? throw new MissingMethodException($"{key.Item1.Name} has no routine method '{key.Item2}' (no parameters, returning IEnumerator).");
            var target = Expression.Parameter(typeof(object), "target");
            var call = Expression.Convert(Expression.Call(Expression.Convert(target, m.DeclaringType!), m), typeof(IEnumerator));
            return Expression.Lambda<Func<object, IEnumerator>>(call, target).Compile();
        });

    private static MethodInfo? Find(Type type, string name, Func<MethodInfo, bool> fits)
    {
        for (var t = type; t is not null; t = t.BaseType)
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                if (m.Name == name && fits(m)) return m;
        return null;
    }
}
