/*
 * Holds UntrustedPath to tables of names and whether each is acceptable. Both theories ask twice:
 * the yes or no check, then the method that builds a path under a fresh root, which must return
 * null for the same names. A path that is built is normalised and must still lie where it belongs.
 */
using TestSupport;

namespace Inner.Tests.ZipArchives;

public class UntrustedPathTests
{
    [Theory]
    [InlineData("art", true)]
    [InlineData("res_init", true)]
    [InlineData("界面 1.0", true)]
    [InlineData("a..b", true)]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData(".", false)]
    [InlineData("..", false)]
    [InlineData("../Logs", false)]
    [InlineData("art/fx", false)]
    [InlineData("art\\fx", false)]
    [InlineData("/etc", false)]
    [InlineData("C:", false)]
    [InlineData("C:windows", false)]
    [InlineData("a\0b", false)]
    public void A_pack_name_must_be_one_plain_folder_name(string? name, bool safe)
    {
        Assert.Equal(safe, UntrustedPath.IsFolderName(name));
        using var root = new TempFolder();
        string? folder = UntrustedPath.PackFolder(root.Path, name);
        Assert.Equal(safe, folder != null);
        if (folder != null)
        {
            // The parent has to be the root itself, so the folder lies exactly one level down.
            Assert.Equal(root.Path, Path.GetDirectoryName(Path.GetFullPath(folder)));
        }
    }

    /// <summary>
    /// A backslash is refused even between plain names, and ".." even where the path would come
    /// back inside, as fx/../b.png would to b.png.
    /// </summary>
    [Theory]
    [InlineData("a.png", true)]
    [InlineData("fx/b.png", true)]
    [InlineData("fx\\b.png", false)]
    [InlineData("./fx/b.png", true)]
    [InlineData("fx/", true)]
    [InlineData("a\u001B[2J", false)]
    [InlineData("fx/..", false)]
    [InlineData("C:b.png", false)]
    [InlineData("fx/../b.png", false)]
    [InlineData("../art2/b.png", false)]
    [InlineData("..\\..\\prefs.json", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("\\server\\share", false)]
    [InlineData("D:\\x", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void A_listed_file_name_must_stay_inside_its_pack_folder(string? name, bool safe)
    {
        Assert.Equal(safe, UntrustedPath.IsRelativeFileName(name));
        using var root = new TempFolder();
        string? file = UntrustedPath.PackFile(root.Path, "art", name);
        Assert.Equal(safe, file != null);
        if (file != null)
        {
            // The separator after "art" counts: without it a path in a sibling folder "art2" would
            // pass.
            Assert.StartsWith(Path.Combine(root.Path, "art") + Path.DirectorySeparatorChar, Path.GetFullPath(file), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void The_joined_path_must_lie_strictly_inside_the_root()
    {
        using var root = new TempFolder();
        Assert.Null(UntrustedPath.JoinInside(root.Path, "."));
        // The first ".." leads from a back to the root, the second out of it.
        Assert.Null(UntrustedPath.JoinInside(root.Path, "a/../.."));
        Assert.NotNull(UntrustedPath.JoinInside(root.Path, "a/b"));
    }
}
