using Engine.Platform;

namespace Bridge.FileSystem;

/// <summary>The holder of the process's one <see cref="IFileSystem"/>, made on first use.</summary>
public static class FileSystem
{
    private static IFileSystem? m_FileSystem;

    /// <summary>The installed file system; ask for it at each use.</summary>
    public static IFileSystem Current
    {
        get
        {
            if (m_FileSystem == null)
            {
                SetFileSystem();
            }

            return m_FileSystem!;
        }
    }

    /// <summary>Forgets the installed file system, so that a test can choose afresh.</summary>
    internal static void ResetForTests() => m_FileSystem = null;

    /// <summary>
    /// Picks the implementation once. The device build installs the Android one. This desktop
    /// build follows how its package is laid out: a host given a package archive reads package
    /// assets through jar: URLs like a device (Android), a plain package folder takes the desktop form.
    /// </summary>
    private static void SetFileSystem()
    {
        m_FileSystem = AppFolders.PackageArchive != null ? new AndoridFileSystem() : new WinFileSystem();
    }
}
