using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Data;

/// <summary>
/// Finds a type by name in every loaded assembly, so data files can name components of assemblies
/// loaded at run time. A full name wins; a short name must be unique.
/// </summary>
public static class TypeResolver
{
    private static readonly ConcurrentDictionary<string, Type> Found = new();

    /// <summary>The type of that name, or null.</summary>
    public static Type? Find(string name)
    {
        if (Found.TryGetValue(name, out var cached))
        {
            return cached;
        }

        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        Type? match = null;
        foreach (var asm in assemblies)
        {
            var t = asm.GetType(name, throwOnError: false);
            if (t != null)
            {
                match = t;
                break;
            }
        }

        if (match == null && !name.Contains('.'))
        {
            var candidates = assemblies.Where(a => !a.IsDynamic)
                .SelectMany(SafeTypes)
                .Where(t => t.Name == name && t.IsPublic)
                .Distinct()
                .ToList();
            if (candidates.Count == 1)
            {
                match = candidates[0];
            }
        }

        // Misses are not cached: the assembly holding the type may be loaded later.
        if (match != null)
        {
            Found[name] = match;
        }

        return match;
    }

    internal static IEnumerable<Type> SafeTypes(Assembly asm)
    {
        try
        {
            return asm.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t != null)!;
        }
    }
}
