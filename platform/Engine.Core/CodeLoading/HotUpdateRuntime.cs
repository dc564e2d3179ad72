using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Engine.CodeLoading;

/// <summary>
/// Makes downloaded game code runnable: metadata images of the assemblies compiled into the package
/// are checked against those assemblies, and hot-update assemblies are loaded from their bytes.
/// Which images were accepted is kept per host: a host started again in one process starts afresh,
/// as a new process would.
/// </summary>
public static class HotUpdateRuntime
{
    private static readonly HostSlot<ConcurrentDictionary<string, Guid>> Accepted = new(() => new(StringComparer.Ordinal));

    /// <summary>Names of the assemblies whose metadata images have been accepted.</summary>
    public static IReadOnlyCollection<string> AcceptedImages => LoadedImages.Keys.ToArray();

    private static ConcurrentDictionary<string, Guid> LoadedImages => Accepted.Value;

    /// <summary>
    /// Reads a metadata image and checks it against the loaded assembly of the same name in the
    /// given mode. Nothing is executed.
    /// </summary>
    public static LoadImageErrorCode LoadMetadataForAOTAssembly(byte[] image, MetadataImageMode mode)
    {
        ImageInfo? info = ImageInfo.Read(image);
        if (info == null)
        {
            return LoadImageErrorCode.BAD_IMAGE_FORMAT;
        }

        var compiled = AppDomain.CurrentDomain.GetAssemblies()
                .FirstOrDefault(a => !a.IsDynamic && string.Equals(a.GetName().Name, info.Name, StringComparison.Ordinal))
            ?? LoadCompiled(info.Name);
        if (compiled == null)
        {
            return LoadImageErrorCode.AOT_ASSEMBLY_NOT_FIND;
        }

        if (LoadedImages.ContainsKey(info.Name))
        {
            return LoadImageErrorCode.HOMOLOGOUS_ASSEMBLY_HAS_LOADED;
        }

        var compiledInfo = ImageInfo.Of(compiled);
        if (compiledInfo == null)
        {
            return LoadImageErrorCode.AOT_ASSEMBLY_NOT_FIND;
        }

        if (!compiledInfo.TypeNames.IsSubsetOf(info.TypeNames))
        {
            return LoadImageErrorCode.IMAGE_MISSES_TYPES;
        }

        if (mode == MetadataImageMode.Consistent && (compiledInfo.Mvid != info.Mvid || compiledInfo.TypeNames.Count != info.TypeNames.Count))
        {
            return LoadImageErrorCode.IMAGE_NOT_CONSISTENT;
        }

        LoadedImages[info.Name] = info.Mvid;
        return LoadImageErrorCode.OK;
    }

    /// <summary>Loads an assembly from its bytes into the running process and returns it.</summary>
    public static Assembly LoadAssembly(byte[] assemblyBytes) => Assembly.Load(assemblyBytes);

    // Assemblies load lazily: one of the package's that nothing has touched yet is loaded by name.
    private static Assembly? LoadCompiled(string name)
    {
        try
        {
            return Assembly.Load(new AssemblyName(name));
        }
        catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
        {
            return null;
        }
    }

    /// <summary>Name, build id and defined type names of one image.</summary>
    private sealed class ImageInfo
    {
        private ImageInfo(string name, Guid mvid, HashSet<string> typeNames)
        {
            Name = name;
            Mvid = mvid;
            TypeNames = typeNames;
        }

        public string Name { get; }

        public Guid Mvid { get; }

        public HashSet<string> TypeNames { get; }

        public static ImageInfo? Read(byte[] bytes)
        {
            try
            {
                using var pe = new PEReader(new MemoryStream(bytes, writable: false));
                return FromReader(pe);
            }
            catch (BadImageFormatException)
            {
                return null;
            }
            catch (InvalidOperationException)
            {
                return null;
            }
        }

        public static ImageInfo? Of(Assembly assembly)
        {
            if (string.IsNullOrEmpty(assembly.Location) || !File.Exists(assembly.Location))
            {
                // Loaded from bytes: its own metadata is what reflection sees.
                return new ImageInfo(assembly.GetName().Name!, assembly.ManifestModule.ModuleVersionId, TypeNamesByReflection(assembly));
            }

            using var stream = File.OpenRead(assembly.Location);
            using var pe = new PEReader(stream);
            return FromReader(pe);
        }

        private static ImageInfo? FromReader(PEReader pe)
        {
            if (!pe.HasMetadata)
            {
                return null;
            }

            var md = pe.GetMetadataReader();
            if (!md.IsAssembly)
            {
                return null;
            }

            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var handle in md.TypeDefinitions)
            {
                names.Add(FullName(md, md.GetTypeDefinition(handle)));
            }

            var mvid = md.GetGuid(md.GetModuleDefinition().Mvid);
            return new ImageInfo(md.GetString(md.GetAssemblyDefinition().Name), mvid, names);
        }

        private static string FullName(MetadataReader md, TypeDefinition type)
        {
            string name = md.GetString(type.Name);
            var declaring = type.GetDeclaringType();
            if (!declaring.IsNil)
            {
                return FullName(md, md.GetTypeDefinition(declaring)) + "+" + name;
            }

            string ns = md.GetString(type.Namespace);
            return ns.Length == 0 ? name : ns + "." + name;
        }

        private static HashSet<string> TypeNamesByReflection(Assembly assembly)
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

            var names = new HashSet<string>(types.Select(t => t.FullName ?? t.Name), StringComparer.Ordinal) { "<Module>" };
            return names;
        }
    }
}
