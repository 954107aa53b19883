using System.Reflection;

namespace Tarvok.Bench;

/// <summary>Marks a static method without parameters as a quick report, run with `-- quick NAME`.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class QuickReportAttribute(string name) : Attribute
{
    public string Name { get; } = name;
    /// <summary>Left out when every report runs; called by name only (helpers for tests).</summary>
    public bool Hidden { get; init; }
}

/// <summary>
/// Quick reports: each measures one thing in-process and prints its figures in a few lines,
/// fast enough to run by hand and to copy into the README.
/// </summary>
public static class QuickReports
{
    public static int Run(string[] names)
    {
        var reports = typeof(QuickReports).Assembly.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            .Select(m => (m, a: m.GetCustomAttribute<QuickReportAttribute>()))
            .Where(x => x.a is not null)
            .ToDictionary(x => x.a!.Name, x => (x.m, x.a!.Hidden), StringComparer.OrdinalIgnoreCase);
        var shown = reports.Where(r => !r.Value.Hidden).Select(r => r.Key).OrderBy(k => k).ToArray();
        var chosen = names.Length == 0 ? shown : names;
        foreach (var name in chosen)
        {
            if (!reports.TryGetValue(name, out var report))
            {
                Console.Error.WriteLine($"no quick report named '{name}'; known: {string.Join(", ", shown)}");
                return 2;
            }
            Console.WriteLine($"== {name}");
            report.m.Invoke(null, null);
        }
        return 0;
    }
}
