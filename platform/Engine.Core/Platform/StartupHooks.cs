using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using Engine.Logging;

namespace Engine.Platform;

/// <summary>
/// Finds and runs the <see cref="StartupHookAttribute"/> methods of the assemblies built on the
/// engine. An assembly with a file is searched in its metadata, without loading its types: loading
/// every type of every assembly held the first frame back by tens of milliseconds. One loaded from
/// bytes is searched by reflection.
/// </summary>
internal static class StartupHooks
{
    private const string AttributeNamespace = "Engine.Platform";
    private const string AttributeName = nameof(StartupHookAttribute);

    /// <summary>Runs every hook of <paramref name="assemblies"/>, in metadata order; a hook that fails is logged.</summary>
    public static void Run(IEnumerable<Assembly> assemblies)
    {
        foreach (var assembly in assemblies)
        {
            foreach (var method in Find(assembly))
            {
                try
                {
                    method.Invoke(null, null);
                }
                catch (TargetInvocationException e)
                {
                    LogConsole.Error($"The start-up hook {method.DeclaringType?.Name}.{method.Name} failed: {e.InnerException}");
                }
            }
        }
    }

    private static IEnumerable<MethodBase> Find(Assembly assembly)
    {
        string location = assembly.IsDynamic ? string.Empty : assembly.Location;
        var found = location.Length > 0 && File.Exists(location) ? FromMetadata(assembly, location) : FromReflection(assembly);
        return found.Where(m => m.IsStatic && m.GetParameters().Length == 0);
    }

    private static List<MethodBase> FromMetadata(Assembly assembly, string location)
    {
        var found = new List<MethodBase>();
        using var stream = File.OpenRead(location);
        using var pe = new PEReader(stream);
        var md = pe.GetMetadataReader();
        foreach (var handle in md.MethodDefinitions)
        {
            foreach (var attribute in md.GetMethodDefinition(handle).GetCustomAttributes())
            {
                if (IsStartupHook(md, md.GetCustomAttribute(attribute).Constructor)
                    && assembly.ManifestModule.ResolveMethod(MetadataTokens.GetToken(handle)) is { } method)
                {
                    found.Add(method);
                }
            }
        }

        return found;
    }

    // The attribute's constructor is a definition in the engine's own assembly, a reference elsewhere.
    private static bool IsStartupHook(MetadataReader md, EntityHandle constructor)
    {
        switch (constructor.Kind)
        {
            case HandleKind.MethodDefinition:
                var type = md.GetTypeDefinition(md.GetMethodDefinition((MethodDefinitionHandle)constructor).GetDeclaringType());
                return md.StringComparer.Equals(type.Name, AttributeName) && md.StringComparer.Equals(type.Namespace, AttributeNamespace);
            case HandleKind.MemberReference:
                var parent = md.GetMemberReference((MemberReferenceHandle)constructor).Parent;
                if (parent.Kind != HandleKind.TypeReference)
                {
                    return false;
                }

                var reference = md.GetTypeReference((TypeReferenceHandle)parent);
                return md.StringComparer.Equals(reference.Name, AttributeName) && md.StringComparer.Equals(reference.Namespace, AttributeNamespace);
            default:
                return false;
        }
    }

    private static IEnumerable<MethodBase> FromReflection(Assembly assembly)
    {
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types.Where(t => t != null).ToArray()!;
        }

        return types.SelectMany(t => t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(m => m.IsDefined(typeof(StartupHookAttribute), inherit: false));
    }
}
