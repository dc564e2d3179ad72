/*
 * Checks the project configuration: the values ProjectConfig derives from its fields, and how
 * ProjectSettings.Config loads and caches it from JSON. The derived values are tested on objects
 * built in memory. The loading tests write Configs/ProjectConfig.json under the host's resource
 * folder before reading the property, because a successful load is kept. One test reads the
 * repository's own configuration instead.
 */
using Bridge;
using Engine.Logging;
using TestSupport;

namespace SupportBridge.Tests.Config;

public sealed class ProjectConfigTests : HostTest
{
    private string ConfigFile => Path.Combine(Host.Host.Resources.Root, "Configs", "ProjectConfig.json");

    /// <summary>
    /// Replaces the whole file and creates its folder on first use. It does not reset
    /// ProjectSettings, so a configuration that is already loaded stays in effect.
    /// </summary>
    private void WriteConfig(string json)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(ConfigFile)!);
        File.WriteAllText(ConfigFile, json);
    }

    /// <summary>
    /// The name is split at underscores and only the first two parts count: "A_B_C" gives com.A.B.
    /// Empty parts are kept, so "_B" gives com..B before the suffix. TaptapAndroid adds no suffix,
    /// and a value outside the listed platforms, here 0, gets ".default".
    /// </summary>
    [Theory]
    [InlineData("Tamsk_Lindora", PlatformEnv.TaptapAndroid, "com.Tamsk.Lindora")]
    [InlineData("Tamsk_Lindora", PlatformEnv.Apk, "com.Tamsk.Lindora.gnapk")]
    [InlineData("Tamsk_Lindora", PlatformEnv.WeChat, "com.Tamsk.Lindora.wxsmall")]
    [InlineData("Tamsk_Lindora", PlatformEnv.Douyin, "com.Tamsk.Lindora.dysmall")]
    [InlineData("Tamsk_Lindora", PlatformEnv.iOS, "com.Tamsk.Lindora.gnios")]
    [InlineData("Tamsk_Lindora", (PlatformEnv)0, "com.Tamsk.Lindora.default")]
    [InlineData("A_B_C", PlatformEnv.TaptapAndroid, "com.A.B")]
    [InlineData("_B", PlatformEnv.Apk, "com..B.gnapk")]
    [InlineData("A_", PlatformEnv.TaptapAndroid, "com.A.")]
    public void PackageNameIsTheFirstTwoPartsAndThePlatformSuffix(string gameName, PlatformEnv platform, string expected)
    {
        var config = new ProjectConfig { GameName = gameName, PlatformEnv = platform };
        Assert.Equal(expected, config.GetPackName());
    }

    [Fact]
    public void A_game_name_without_the_separator_has_no_package_name()
    {
        // "Lindora" splits into a single part, so reading the second one is out of range.
        Assert.Throws<IndexOutOfRangeException>(() => new ProjectConfig { GameName = "Lindora" }.GetPackName());
    }

    /// <summary>
    /// The code is L * 10000 + M * 100 + R, so 1.2.3 gives 10000 + 200 + 3 = 10203. Parts are not
    /// capped at 99: 1.0.100 gives 10000 + 0 + 100 = 10100, the same number as 1.1.0.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 3, "1.2.3", 10203)]
    [InlineData(1, 0, 100, "1.0.100", 10100)]
    [InlineData(1, 1, 0, "1.1.0", 10100)]
    [InlineData(0, 0, 7, "0.0.7", 7)]
    [InlineData(10, 5, 9, "10.5.9", 100509)]
    public void Version_text_and_code(int l, int m, int r, string text, int code)
    {
        var config = new ProjectConfig { GameVersion_L = l, GameVersion_M = m, GameVersion_R = r };
        Assert.Equal(text, config.GameVer);
        Assert.Equal(code, config.VersionCode);
    }

    [Fact]
    public void The_builds_configuration_loads_with_its_values()
    {
        // Points the host at the configuration in the repository, so changing a value there means
        // changing the expectations below.
        RestartHost(resourcesFolder: RepositoryRoot.Combine("App", "BuiltinResources"));

        var config = ProjectSettings.Config;

        Assert.Equal("Tamsk_Lindora", config.GameName);
        Assert.Equal(PlatformEnv.TaptapAndroid, config.PlatformEnv);
        Assert.Equal(CloudServUrl.测试服_Tamsk, config.CloudServUrl);
        Assert.Equal("1.0.0", config.GameVer);
        Assert.Equal(10000, config.VersionCode);
        Assert.Equal("com.Tamsk.Lindora", config.GetPackName());
        Assert.Equal("Configs/ProjectConfig", config.ResourcePath);
        Assert.Empty(Host.Logs);
    }

    [Theory]
    [InlineData("内网公共1", CloudServUrl.内网公共1)]
    [InlineData("正式服_Quenby", CloudServUrl.正式服_Quenby)]
    [InlineData("正式服_Ortisa", CloudServUrl.正式服_Ortisa)]
    [InlineData("测试服_Tamsk", CloudServUrl.测试服_Tamsk)]
    public void Chinese_enumeration_names_are_read_by_name(string name, CloudServUrl expected)
    {
        // The enumeration value is written as its name, not its number, so renaming a member
        // breaks configuration files that use it.
        WriteConfig($"{{\"GameName\":\"A_B\",\"CloudServUrl\":\"{name}\",\"IssueChannel\":\"None\"}}");
        Assert.Equal(expected, ProjectSettings.Config.CloudServUrl);
        Assert.Equal(IssueChannel.None, ProjectSettings.Config.IssueChannel);
    }

    [Fact]
    public void The_configuration_is_loaded_once()
    {
        WriteConfig("{\"GameName\":\"A_B\",\"GameVersion_L\":1}");
        var first = ProjectSettings.Config;
        // The file now differs from what was loaded, so getting A_B again shows that the property
        // did not read it a second time.
        WriteConfig("{\"GameName\":\"C_D\",\"GameVersion_L\":2}");

        Assert.Same(first, ProjectSettings.Config);
        Assert.Equal("A_B", ProjectSettings.Config.GameName);
    }

    [Fact]
    public void A_missing_configuration_names_the_file_and_is_tried_again()
    {
        var missing = Assert.Throws<InvalidOperationException>(() => ProjectSettings.Config);
        Assert.Contains(ConfigFile, missing.Message, StringComparison.Ordinal);

        // No restart comes between the failure and this write: a failed load is not remembered,
        // and the next read tries the file again.
        WriteConfig("{\"GameName\":\"A_B\"}");
        Assert.Equal("A_B", ProjectSettings.Config.GameName);
    }

    [Fact]
    public void An_unreadable_configuration_is_logged_and_named()
    {
        // The JSON itself is well formed; the load fails because no enumeration member has this
        // name.
        WriteConfig("{\"GameName\":\"A_B\",\"CloudServUrl\":\"测试服_Nobody\"}");

        var e = Assert.Throws<InvalidOperationException>(() => ProjectSettings.Config);

        Assert.Contains("Configs/ProjectConfig", e.Message, StringComparison.Ordinal);
        // The exception names the resource, while the log line names the field that could not be
        // read.
        Assert.Contains("CloudServUrl", Assert.Single(LinesAt(LogLevel.Error)), StringComparison.Ordinal);
    }
}
