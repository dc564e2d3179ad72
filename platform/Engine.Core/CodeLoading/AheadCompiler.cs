using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine.CodeLoading;

/// <summary>
/// Compiles the methods of an assembly loaded from bytes on workers, ahead of their first call.
/// Such an assembly carries no precompiled code: without this, the frame that first makes its
/// objects (the hand-over to the game) waits on the JIT for every method it runs. Nothing is run:
/// methods are only compiled, components first, then the rest; a method the frame reaches first is
/// compiled there as before.
/// </summary>
public static class AheadCompiler
{
    /// <summary>Begins compiling <paramref name="assembly"/>'s methods; the task ends when all are compiled. It never fails.</summary>
    public static Task Begin(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        return Task.Run(() =>
        {
            var types = Types(assembly);
            var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 4) };
            Parallel.ForEach(types, options, Compile);
        });
    }

    /// <summary>The types whose methods can be compiled without type arguments, components first.</summary>
    private static List<Type> Types(Assembly assembly)
    {
        Type[] all;
        try
        {
            all = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            all = e.Types.Where(t => t != null).ToArray()!;
        }

        var usable = all.Where(t => !t.ContainsGenericParameters && !t.IsInterface).ToList();
        return usable.Where(IsComponent).Concat(usable.Where(t => !IsComponent(t))).ToList();
    }

    private static bool IsComponent(Type t) => typeof(Scenes.SceneComponent).IsAssignableFrom(t);

    private static void Compile(Type type)
    {
        const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        IEnumerable<MethodBase> methods = type.GetConstructors(Declared).Where(c => !c.IsStatic);
        foreach (var method in methods.Concat(type.GetMethods(Declared)))
        {
            if (method.IsAbstract || method.ContainsGenericParameters
                || (method.Attributes & MethodAttributes.PinvokeImpl) != 0
                || (method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0)
            {
                continue;
            }

            try
            {
                RuntimeHelpers.PrepareMethod(method.MethodHandle);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or BadImageFormatException or TypeLoadException or MissingMethodException or FileNotFoundException or FileLoadException)
            {
                // Compiled where it is first called, which reports what fails there.
                _ = e;
            }
        }
    }
}
