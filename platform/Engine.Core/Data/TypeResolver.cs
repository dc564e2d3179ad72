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

    /// <summary>
    /// The type of that name, or null. A name found in no loaded assembly is looked for again after
    /// the application's own assemblies are loaded: precompiled code loads an assembly only when it
    /// first runs code of it, which may come after a data file names one of its types. A short name
    /// is looked for among the types of the assemblies built on the engine only: no other assembly
    /// holds a component or a data asset, and listing the types of the runtime's own would cost the
    /// frame that builds a scene a hundred milliseconds.
    /// </summary>
    public static Type? Find(string name)
    {
        if (Found.TryGetValue(name, out var cached))
        {
            return cached;
        }

        Type? match = ByFullName(AppDomain.CurrentDomain.GetAssemblies(), name);
        if (match == null)
        {
            var engine = GameHost.EngineAssemblies();
            match = ByFullName(engine, name) ?? (name.Contains('.') ? null : ByShortName(engine, name));
        }

        // Misses are not cached: the assembly holding the type may be loaded later.
        if (match != null)
        {
            Found[name] = match;
        }

        return match;
    }

    private static Type? ByFullName(IEnumerable<Assembly> assemblies, string name)
    {
        foreach (var asm in assemblies)
        {
            var t = asm.GetType(name, throwOnError: false);
            if (t != null)
            {
                return t;
            }
        }

        return null;
    }

    private static Type? ByShortName(IEnumerable<Assembly> assemblies, string name)
    {
        var candidates = assemblies.Where(a => !a.IsDynamic)
            .SelectMany(SafeTypes)
            .Where(t => t.Name == name && t.IsPublic)
            .Distinct()
            .ToList();
        return candidates.Count == 1 ? candidates[0] : null;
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
