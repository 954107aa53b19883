using System.Reflection;
using Tarvok.Platform.Runtime;

namespace Tarvok.Platform.Core;

public sealed partial class App
{
    /// <summary>
    /// The per-run statics of the run in progress (every <see cref="PerRunAttribute"/> field, which
    /// run is <see cref="Current"/>, the log switch), to be put back later. A host that shows a
    /// second run for a while (a replay) keeps the first one's state with this while the second
    /// one's statics are in place, and puts it back before the first one runs again.
    /// </summary>
    public static RunState KeepRunState() => RunState.Capture();

    /// <summary>Kept per-run statics; see <see cref="KeepRunState"/>.</summary>
    public sealed class RunState
    {
        private readonly (FieldInfo Field, object? Value)[] _values;
        private readonly App? _current;
        private readonly bool _logEnabled;

        private RunState((FieldInfo, object?)[] values, App? current, bool logEnabled)
        {
            _values = values;
            _current = current;
            _logEnabled = logEnabled;
        }

        internal static RunState Capture()
        {
            var values = new List<(FieldInfo, object?)>();
            foreach (var f in RunStaticFields()) values.Add((f, f.GetValue(null)));
            return new RunState(values.ToArray(), Current, Log.Enabled);
        }

        /// <summary>Puts the kept statics back, making their run the current one again.</summary>
        public void Restore()
        {
            foreach (var (f, v) in _values) f.SetValue(null, v);
            Current = _current;
            Log.Enabled = _logEnabled;
        }
    }

    private static IEnumerable<FieldInfo> RunStaticFields()
    {
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic || !References(asm)) continue;
            foreach (var f in PerRunFieldsOf(asm))
            {
                if (f.IsLiteral || f.IsInitOnly || f.DeclaringType is not { ContainsGenericParameters: false }) continue;
                if (f.GetCustomAttribute<PerRunAttribute>() is null) continue;
                yield return f;
            }
        }
    }
}
