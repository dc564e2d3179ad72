/*
 * Drives the script update's frame tasks on a headless host and judges them by the log and by
 * ScriptHotUpdate.LoadedAssemblies. Tests place images and game code as ".bytes" files in the
 * HotUpdateDlls folder of the data or package side, then Run steps frames until the task ends. The
 * constructor makes the host, the loading canvas and a task owner, and puts the public half of a
 * fresh key pair into the static TrustedCodeKeys; PutGame signs with the private half. Files and
 * trusted keys must therefore be in place before Run.
 */
using System.Reflection;
using System.Runtime.InteropServices;
using Engine.CodeLoading;
using Engine.Data;
using Engine.Scenes;
using Engine.Testing;
using Inner.Tests.Launcher;

namespace Inner.Tests.ScriptUpdate;

public sealed class ScriptHotUpdateTests : IDisposable
{
    /// <summary>
    /// Read from the code under test, so the expected log lines follow its load order.
    /// </summary>
    private static readonly string[] Images = ScriptHotUpdate.AOTMetaAssemblyNames.ToArray();
    private readonly TestHost host;
    private readonly (string Public, string Private) key = CodeSignature.CreateKeyPair();
    private readonly SceneComponent runner;

    public ScriptHotUpdateTests()
    {
        host = new TestHost(resourcesFolder: LauncherStatics.ResourcesFolder);
        // The load sequence writes its main line to this canvas, and the first test reads it back
        // through LoadingCanvas.Instance.
        host.Host.Resources.LoadTemplate("Templates/LoadingCanvas")!.Instantiate();
        runner = host.CreateObject("runner").AddComponent<Runner>();
        // Static, so each test's constructor replaces the last test's key. A test needing other
        // keys sets them again before Run.
        ScriptHotUpdate.TrustedCodeKeys = TrustedKeys.Of(key.Public);
    }

    private string DataDlls => Path.Combine(host.DataFolder, "HotUpdateDlls");

    private string PackageDlls => Path.Combine(host.PackageFolder, "HotUpdateDlls");

    /// <summary>
    /// The path comes from assembly metadata, which keeps the fixture from being referenced at
    /// compile time. Single throws if the attribute is missing or doubled. Each read gives a new
    /// array, so a test may alter its copy.
    /// </summary>
    private static byte[] HotCode => File.ReadAllBytes(typeof(ScriptHotUpdateTests).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "HotCodePath").Value!);

    private List<string> MetadataLines => host.LogTexts.Where(t => t.Contains("LoadMetadataFroAOTAssembly", StringComparison.Ordinal)).ToList();

    public void Dispose()
    {
        host.Dispose();
    }

    [Fact]
    public void Images_then_the_game_code_load_in_list_order_from_the_data_folder_before_the_package()
    {
        PutImages(DataDlls, Images);
        PutGarbage(PackageDlls, Images); // read from here, every image would fail its check
        PutGame(DataDlls, HotCode, sign: true);

        Run(ScriptHotUpdate.Start());

        var expected = Images.Select(n => $"<b>[ScriptHotUpdate]</b> : LoadMetadataFroAOTAssembly : {n}, result : OK").ToList();
        Assert.Equal(expected, MetadataLines);
        var texts = host.LogTexts.ToList();
        // The last image line is known to exist from the check above; a missing "load over" line
        // gives -1 and fails the comparison.
        Assert.True(texts.IndexOf(expected[^1]) < texts.IndexOf("<b>[ScriptHotUpdate]</b> : HotUpdate dll assembly load over."));
        Assert.Equal("初始化资源", LoadingCanvas.Instance.MainInfoText);
        Assert.True(ScriptHotUpdate.LoadedAssemblies.ContainsKey("HotUpdate.dll"));
    }

    [Fact]
    public void Code_loaded_from_its_bytes_runs_its_components()
    {
        PutGame(PackageDlls, HotCode, sign: true); // the package copy, as on a first start without updates
        Run(ScriptHotUpdate.Start());

        ObjectTemplate.Parse("GameInit", """{"name":"GameInit","components":[{"type":"Fixtures.HotCode.HotProbe","Greeting":"hi"}]}""").Instantiate();
        host.Step();
        Assert.True(host.Logged("HotProbe started: hi"));
        // Without a reference to the fixture, the component's type can only have come from the
        // loaded bytes.
        Assert.Null(typeof(ScriptHotUpdateTests).Assembly.GetReferencedAssemblies().FirstOrDefault(a => a.Name == "Fixtures.HotCode"));
    }

    [Fact]
    public void The_game_code_is_loaded_beside_the_frames_not_on_the_frame_thread()
    {
        PutGame(PackageDlls, HotCode, sign: true);
        // AssemblyLoad is raised on the loading thread and for unrelated assemblies too, hence a
        // concurrent map keyed by assembly.
        var loadedOn = new System.Collections.Concurrent.ConcurrentDictionary<Assembly, int>();
        void Loaded(object? sender, AssemblyLoadEventArgs e) => loadedOn[e.LoadedAssembly] = Environment.CurrentManagedThreadId;
        AppDomain.CurrentDomain.AssemblyLoad += Loaded;
        try
        {
            Run(ScriptHotUpdate.Start());
        }
        finally
        {
            AppDomain.CurrentDomain.AssemblyLoad -= Loaded;
        }

        var code = ScriptHotUpdate.LoadedAssemblies["HotUpdate.dll"];
        Assert.True(loadedOn.TryGetValue(code, out int thread));
        // Run steps the frames on the test's own thread, so a different id means the load ran
        // beside them.
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
    }

    [Theory]
    [InlineData("unsigned")]
    [InlineData("other key")]
    [InlineData("tampered")]
    public void Code_without_a_valid_signature_of_the_trusted_key_is_not_run(string fault)
    {
        byte[] code = HotCode;
        // Signed before any tampering, so in that case the signature fits the bytes as they were.
        // In the unsigned case it is computed but not written.
        byte[] signature = CodeSignature.Sign(code, fault == "other key" ? CodeSignature.CreateKeyPair().PrivateKey : key.Private);
        if (fault == "tampered")
        {
            // XOR with 0xff flips every bit of the middle byte, so the code is sure to differ from
            // what was signed.
            code[code.Length / 2] ^= 0xff;
        }

        Directory.CreateDirectory(DataDlls);
        File.WriteAllBytes(Path.Combine(DataDlls, "HotUpdate.dll.bytes"), code);
        if (fault != "unsigned")
        {
            File.WriteAllBytes(Path.Combine(DataDlls, "HotUpdate.dll.sig.bytes"), signature);
        }

        Run(ScriptHotUpdate.Start());
        Assert.Empty(ScriptHotUpdate.LoadedAssemblies);
        Assert.True(host.Logged("HotUpdate.dll is not signed with the trusted key"));
        // Refused code does not stop the sequence: it still reaches its last line.
        Assert.True(host.Logged("HotUpdate dll assembly load over."));
    }

    [Fact]
    public void Code_signed_with_the_new_key_runs_while_the_package_trusts_both_and_the_log_names_the_key()
    {
        var next = CodeSignature.CreateKeyPair();
        ScriptHotUpdate.TrustedCodeKeys = TrustedKeys.Of(key.Public, next.PublicKey);
        byte[] code = HotCode;
        Directory.CreateDirectory(DataDlls);
        File.WriteAllBytes(Path.Combine(DataDlls, "HotUpdate.dll.bytes"), code);
        // Signed with the second of the two trusted keys, so a check that tried just the first
        // would refuse it.
        File.WriteAllBytes(Path.Combine(DataDlls, "HotUpdate.dll.sig.bytes"), CodeSignature.Sign(code, next.PrivateKey));

        Run(ScriptHotUpdate.Start());

        Assert.True(ScriptHotUpdate.LoadedAssemblies.ContainsKey("HotUpdate.dll"));
        Assert.True(host.Logged("HotUpdate.dll is signed with the key " + TrustedKeys.IdOf(next.PublicKey)));
    }

    [Fact]
    public void A_missing_image_gives_one_line_fewer_and_the_sequence_goes_on()
    {
        PutImages(DataDlls, Images.Where(n => n != "Engine.Tween.dll").ToArray());
        Run(ScriptHotUpdate.Start());
        // One of seven images is left out, leaving six lines.
        Assert.Equal(6, MetadataLines.Count);
        Assert.DoesNotContain(MetadataLines, l => l.Contains("Engine.Tween.dll", StringComparison.Ordinal));
        Assert.True(host.Logged("HotUpdate dll assembly load over."));
    }

    [Fact]
    public void A_file_only_in_the_package_is_read_by_the_app_reader_but_not_by_the_mini_game_reader()
    {
        PutImages(PackageDlls, "System.Linq.dll");
        // Stays null if a reader passes null or never calls back, so both count as not found.
        byte[]? app = null;
        byte[]? wx = null;
        Run(new AppScriptHotUpdate().ReadDllBytes_IE("System.Linq.dll", b => app = b));
        Run(new WxScriptHotUpdate().ReadDllBytes_IE("System.Linq.dll", b => wx = b));
        Assert.NotNull(app);
        Assert.Null(wx);
    }

    [Fact]
    public void The_runtime_names_what_is_wrong_with_an_image()
    {
        Assert.Equal(LoadImageErrorCode.BAD_IMAGE_FORMAT, HotUpdateRuntime.LoadMetadataForAOTAssembly([1, 2, 3], MetadataImageMode.SuperSet));
        Assert.Equal(LoadImageErrorCode.AOT_ASSEMBLY_NOT_FIND, HotUpdateRuntime.LoadMetadataForAOTAssembly(Renamed(HotCode), MetadataImageMode.SuperSet));
        byte[] linq = File.ReadAllBytes(Source("System.Linq.dll"));
        Assert.Equal(LoadImageErrorCode.OK, HotUpdateRuntime.LoadMetadataForAOTAssembly(linq, MetadataImageMode.Consistent));
        // Depends on the call before it: the same image is refused as already loaded, even under
        // another mode.
        Assert.Equal(LoadImageErrorCode.HOMOLOGOUS_ASSEMBLY_HAS_LOADED, HotUpdateRuntime.LoadMetadataForAOTAssembly(linq, MetadataImageMode.SuperSet));

    }

    /// <summary>The image under a name no assembly has ("Fixtures.HotCode" becomes "Fixtures.HotCodf").</summary>
    private static byte[] Renamed(byte[] image)
    {
        // The closing zero matches only where the name ends, not where it starts a longer one such
        // as "Fixtures.HotCode.dll".
        byte[] name = "Fixtures.HotCode\0"u8.ToArray();
        int at = image.AsSpan().IndexOf(name);
        Assert.True(at >= 0);
        // The name array has 17 bytes, so index 15 is the final "e". Replacing one byte keeps the
        // image's length and offsets. The caller's array is changed in place.
        image[at + name.Length - 2] = (byte)'f';
        return image;
    }

    private void Run(FrameTask task)
    {
        var handle = runner.StartTask(task);
        host.StepUntil(() => !handle.IsRunning);
    }

    private static string Source(string image)
    {
        string local = Path.Combine(AppContext.BaseDirectory, image);
        // Images beside the tests win over the runtime's folder. A name found in neither yields a
        // path that does not exist, and the caller's copy or read throws.
        return File.Exists(local) ? local : Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), image);
    }

    private static void PutImages(string folder, params string[] names)
    {
        Directory.CreateDirectory(folder);
        foreach (string n in names)
        {
            File.Copy(Source(n), Path.Combine(folder, n + ".bytes"), overwrite: true);
        }
    }

    private static void PutGarbage(string folder, string[] names)
    {
        Directory.CreateDirectory(folder);
        foreach (string n in names)
        {
            // Four bytes are too few for an image, so reading one of these cannot end in OK.
            File.WriteAllBytes(Path.Combine(folder, n + ".bytes"), [0x4d, 0x5a, 0, 0]);
        }
    }

    private void PutGame(string folder, byte[] code, bool sign)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "HotUpdate.dll.bytes"), code);
        if (sign)
        {
            // The signature covers exactly the bytes written above and lies beside them under its
            // own name.
            File.WriteAllBytes(Path.Combine(folder, "HotUpdate.dll.sig.bytes"), CodeSignature.Sign(code, key.Private));
        }
    }

    /// <summary>
    /// Adds nothing to its base; it gives the tasks an owner in the scene.
    /// </summary>
    private sealed class Runner : SceneComponent
    {
    }
}
