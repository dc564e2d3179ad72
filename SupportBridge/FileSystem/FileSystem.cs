using Engine;
using Engine.Platform;

namespace Bridge.FileSystem;

/// <summary>The holder of the process's one <see cref="IFileSystem"/> (one per host), made on first use.</summary>
public static class FileSystem
{
    private static readonly HostSlot<IFileSystem?> m_FileSystem = new();

    /// <summary>The installed file system; ask for it at each use.</summary>
    public static IFileSystem Current
    {
        get
        {
            if (m_FileSystem.Value == null)
            {
                SetFileSystem();
            }

            return m_FileSystem.Value!;
        }
    }

    /// <summary>
    /// Picks the implementation once. The device build installs the Android one. This desktop
    /// build follows how its package is laid out: a host given a package archive reads package
    /// assets through jar: URLs like a device (Android), a plain package folder takes the desktop form.
    /// </summary>
    private static void SetFileSystem()
    {
        m_FileSystem.Value = AppFolders.PackageArchive != null ? new AndoridFileSystem() : new WinFileSystem();
    }
}
