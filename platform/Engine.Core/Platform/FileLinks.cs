using System.Runtime.InteropServices;

namespace Engine.Platform;

/// <summary>
/// A second name for a file's bytes: a hard link where the system gives one (no bytes copied, and
/// the new name survives the old one's removal), else a copy. The file must not be changed in
/// place afterwards through either name: the launcher replaces files, it never rewrites them.
/// </summary>
public static class FileLinks
{
    /// <summary>Makes <paramref name="target"/> (which must not exist) hold what <paramref name="source"/> holds.</summary>
    public static void LinkOrCopy(string source, string target)
    {
        if (!OperatingSystem.IsWindows() && TryLink(source, target))
        {
            return;
        }

        File.Copy(source, target, overwrite: false);
    }

    private static bool TryLink(string source, string target)
    {
        try
        {
            return link(source, target) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

#pragma warning disable SYSLIB1054, CA5392, CA2101 // One plain call of the C library; no generated marshalling needed for two paths.
    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int link(string oldPath, string newPath);
#pragma warning restore SYSLIB1054, CA5392, CA2101
}
