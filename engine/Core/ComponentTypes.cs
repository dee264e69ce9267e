using System.Reflection;

namespace Engine;

/// <summary>Resolves the component type names that scene files use.</summary>
public static class ComponentTypes
{
    static readonly Dictionary<string, Type> s_ByFullName = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Type?> s_ByShortName = new(StringComparer.Ordinal);
    static readonly HashSet<Assembly> s_Assemblies = new();

    static ComponentTypes() => Register(typeof(Component).Assembly);

    /// <summary>Makes every concrete component class of the assembly known by its full name,
    /// and by its short name where that is unambiguous.</summary>
    public static void Register(Assembly assembly)
    {
        lock (s_Assemblies)
        {
            if (!s_Assemblies.Add(assembly)) return;
            foreach (var t in assembly.GetTypes())
            {
                if (t.IsAbstract || t.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(t)) continue;
                var full = (t.FullName ?? t.Name).Replace('+', '.');
                s_ByFullName[full] = t;
                s_ByShortName[t.Name] = s_ByShortName.ContainsKey(t.Name) ? null : t;
            }
        }
    }

    /// <summary>The component type of that name, or null when none or several have it.</summary>
    public static Type? Resolve(string name)
    {
        lock (s_Assemblies)
        {
            if (s_ByFullName.TryGetValue(name, out var t)) return t;
            return s_ByShortName.TryGetValue(name, out var s) ? s : null;
        }
    }
}
