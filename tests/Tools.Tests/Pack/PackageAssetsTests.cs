/*
 * Tests the package build, which lays the pack files and a manifest into a folder, and the command
 * line of the pack tool. A package is compared with a release of the same content, and a rebuild
 * must leave nothing of the earlier package. RunTool starts the tool as a process of its own and
 * returns its exit code and both outputs; other test classes use it as well.
 */
using Engine.Bundles;
using Launcher.Tools.PackTool;
using TestSupport;

namespace Tools.Tests.Pack;

public sealed class PackageAssetsTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public void Package_holds_the_pack_files_and_a_manifest_equal_to_the_release_of_the_same_content()
    {
        string content = PackContent.Write(temp);
        string package = temp.Combine("package");
        // One builder makes both results, so a difference between them cannot come from the
        // options.
        var builder = new PackBuilder(PackContent.Options());
        PackResult packaged = builder.BuildPackage(content, package);
        PackResult released = builder.BuildRelease(content, temp.Combine("release"));

        Assert.Equal(Path.Combine(package, "HotUpdateConfig.json"), packaged.ManifestPath);
        Assert.True(File.Exists(Path.Combine(package, "HotUpdateDlls", "HotUpdate.dll.bytes")));
        // The folder "res_init.bundle" of the content must load as an asset bundle. If loading
        // gives null, the conditional call passes the null on and the assertion fails.
        Assert.NotNull(AssetBundle.LoadFromFile(Path.Combine(package, "DataAssets", "res_init" + AssetBundle.FileExtension))?.LoadTemplate("GameInit"));
        // The exact list also shows that no key file is written, as these options name no trusted
        // key.
        Assert.Equal(
            ["DataAssets", "HotUpdateConfig.json", "HotUpdateDlls"],
            Directory.GetFileSystemEntries(package).Select(Path.GetFileName).Order(StringComparer.Ordinal));

        // A client whose package matches the server sees the same labels and downloads nothing;
        // only a release carries a release sequence.
        Assert.Equal(0, packaged.Config.HotUpdateVersion);
        // Changes the config in memory and not the file. With the sequence made equal, the two
        // manifests must agree in every character.
        packaged.Config.HotUpdateVersion = released.Config.HotUpdateVersion;
        Assert.Equal(File.ReadAllText(released.ManifestPath), HotUpdateConfigJson.Write(packaged.Config));
    }

    [Fact]
    public void A_new_package_build_replaces_the_previous_one_whole()
    {
        string content = PackContent.Write(temp);
        string package = temp.Combine("package");
        new PackBuilder(PackContent.Options()).BuildPackage(content, package);
        // Removing a folder between the builds shows whether the second one replaces the package
        // or merely writes over it.
        Directory.Delete(Path.Combine(content, "DataAssets", "art"), recursive: true);

        new PackBuilder(PackContent.Options()).BuildPackage(content, package);

        Assert.False(Directory.Exists(Path.Combine(package, "DataAssets", "art")));
        Assert.DoesNotContain("art/", File.ReadAllText(Path.Combine(package, "HotUpdateConfig.json")), StringComparison.Ordinal);
        // Lists the temporary root as well, so a working folder left beside the package would fail
        // the test.
        Assert.Equal(["content", "package"], Directory.GetFileSystemEntries(temp.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Command_line_reads_the_password_from_the_settings_and_exits_2_on_bad_input()
    {
        string content = PackContent.Write(temp);
        string settings = temp.Write("BuildSettings.json", $$"""{"CdnHost":"{{PackContent.Cdn}}","ZipPassword":"{{PackContent.Password}}"}""");

        string key = PackContent.SignCode(temp, content);
        // The content holds code, so the release needs the signature made above and the matching
        // public key.
        var (code, output, _) = RunTool("release", "--content", content, "--out", temp.Combine("release"), "--version", "1.2.3", "--settings", settings, "--public-key", key);
        Assert.Equal(0, code);
        Assert.Contains("version code 10203", output, StringComparison.Ordinal);
        string manifest = File.ReadAllText(temp.Combine("release/Tamsk_Lindora/TaptapAndroid/10203/HotUpdateConfig.json"));
        // The "{0}" is plain text in the manifest, a place for the archive name. The packs folder
        // lies beside the platform folder and not below the version.
        Assert.Contains(PackContent.Cdn + "/Tamsk_Lindora/packs/{0}.zip", manifest, StringComparison.Ordinal);

        // No key is passed here either, yet the message must name the missing content folder, and
        // the output must not be created.
        var (badCode, _, error) = RunTool("release", "--content", temp.Combine("nowhere"), "--out", temp.Combine("other"), "--version", "1.2.3", "--settings", settings);
        Assert.Equal(2, badCode);
        Assert.Contains("The content folder does not exist", error, StringComparison.Ordinal);
        Assert.False(Directory.Exists(temp.Combine("other")));

        // The content is good this time, so the refusal comes from the settings file, which the
        // tool needs for the password.
        var (noSettings, _, settingsError) = RunTool("package", "--content", content, "--out", temp.Combine("p"), "--version", "1.2.3", "--settings", temp.Combine("none.json"));
        Assert.Equal(2, noSettings);
        Assert.Contains("build settings file does not exist", settingsError, StringComparison.Ordinal);
    }

    internal static (int Code, string Output, string Error) RunTool(params string[] args) => ToolProcess.Run("PackTool.dll", args);
}
