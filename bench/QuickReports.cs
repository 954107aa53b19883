using System.Reflection;

namespace Tarvok.Bench;

/// <summary>Marks a static method without parameters as a quick report, run with `-- quick NAME`.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class QuickReportAttribute(string name) : Attribute
{
    public string Name { get; } = name;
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
            .ToDictionary(x => x.a!.Name, x => x.m, StringComparer.OrdinalIgnoreCase);
        var chosen = names.Length == 0 ? reports.Keys.OrderBy(k => k).ToArray() : names;
        foreach (var name in chosen)
        {
            if (!reports.TryGetValue(name, out var method))
            {
                Console.Error.WriteLine($"no quick report named '{name}'; known: {string.Join(", ", reports.Keys.OrderBy(k => k))}");
                return 2;
            }
            Console.WriteLine($"== {name}");
            method.Invoke(null, null);
        }
        return 0;
    }
}
