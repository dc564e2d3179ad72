using System.Reflection;
using System.Runtime.InteropServices;
using Engine;
using Engine.Bundles;
using Engine.CodeLoading;
using Engine.Scenes;
using Inner.Tests.ResourceUpdate;

namespace Inner.Tests.Launcher;

/// <summary>
/// A start whose update is over while the splash plays: the game's code is read, checked and
/// loaded then, but the loading screen still shows every step's line in its order, and code whose
/// pack fails its check is never loaded. The splash is held (a landscape screen) until the test
/// turns the screen upright.
/// </summary>
public sealed class HandOverPreparationTests : IDisposable
{
    private const string SplashOver = "splash over, the loading screen follows";
    private static readonly string[] Roots = GameEntry.RootTemplates;
    private readonly (string Public, string Private) key = CodeSignature.CreateKeyPair();
    private AssemblyLoadEventHandler? watch;

    private static byte[] HotCode => File.ReadAllBytes(typeof(HandOverPreparationTests).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "HotCodePath").Value!);

    private static byte[] LinqImage => File.ReadAllBytes(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "System.Linq.dll"));

    public void Dispose()
    {
        AppDomain.CurrentDomain.AssemblyLoad -= watch;
    }

    [Fact]
    public void Code_loaded_during_the_splash_is_reported_on_the_loading_screen_in_the_steps_order()
    {
        using var h = Device(out var codeLoads, out _);
        h.StartLaunch();
        h.Host.StepUntil(() => HotUpdateRuntime.AcceptedImages.Count > 0 && codeLoads.Count > 0);
        h.Host.StepFrames(30);

        // Loaded, yet nothing of the script step is written before its screen.
        Assert.Equal("Splash", LoadedScenes.CurrentSceneName);
        Assert.DoesNotContain(h.Host.LogTexts, t => t.Contains("[ScriptHotUpdate]", StringComparison.Ordinal));
        Assert.Empty(ScriptHotUpdate.LoadedAssemblies);

        RootProbe.Created.Clear();
        h.TurnUpright();
        h.Host.StepUntil(() => GameEntry.HasHandedOver);

        var lines = h.Host.LogTexts.ToList();
        int At(string text) => lines.FindIndex(l => l.Contains(text, StringComparison.Ordinal));
        int[] order =
        [
            At("all asset download over"), At(SplashOver), At("game start!"),
            At("LoadMetadataFroAOTAssembly : System.Linq.dll, result : OK"), At("HotUpdate.dll is signed with the key"),
            At("HotUpdate dll assembly load over."),
        ];
        Assert.DoesNotContain(-1, order);
        Assert.Equal(order.Order().ToArray(), order);
        Assert.Equal(["资源更新完成", "初始化资源"], h.MainInfoHistory.TakeLast(2));
        Assert.Same(codeLoads.Single(), ScriptHotUpdate.LoadedAssemblies["HotUpdate.dll"]);
        Assert.Equal(Roots, RootProbe.Created);
    }

    [Fact]
    public void Installed_code_that_fails_this_starts_check_is_never_loaded_though_it_is_signed()
    {
        using var h = Device(out var codeLoads, out var pack);
        h.StartLaunch();
        h.TurnUpright();
        h.Host.StepUntil(() => GameEntry.HasHandedOver);

        // The next release lists another digest under the same label: nothing to download, and the
        // signed code on the disk fails this start's check.
        pack.MD5Codes[1] = new File2MD5Code("HotUpdate.dll.bytes", new string('0', 32));
        h.Serve(UpdateFlowHarness.Config(1, pack));
        h.Restart();
        Watch(h, codeLoads);
        codeLoads.Clear();
        ScriptHotUpdate.TrustedCodeKeys = TrustedKeys.Of(key.Public);
        h.StartLaunch();
        h.Host.StepUntil(() => h.Host.Logged("file md5 code check not pass"));
        h.Host.StepFrames(30);
        h.TurnUpright();
        h.Host.StepUntil(() => h.CanvasShowing && h.QuestionShowing);
        h.Host.StepFrames(30);

        Assert.Empty(codeLoads);
        Assert.Empty(HotUpdateRuntime.AcceptedImages);
        Assert.False(h.Host.Logged("LoadMetadataFroAOTAssembly"));
        Assert.False(GameEntry.HasHandedOver);
    }

    // A device whose server has a release with the game's signed code pack, and whose package holds
    // the start bundle; the game code's loads in this host are collected.
    private UpdateFlowHarness Device(out List<Assembly> codeLoads, out AssetHotUpdateData pack)
    {
        var h = UpdateFlowHarness.FromSplash();
        ScriptHotUpdate.TrustedCodeKeys = TrustedKeys.Of(key.Public);
        byte[] code = HotCode;
        pack = h.Pack(
            ScriptHotUpdate.DllFolder,
            "1",
            ("System.Linq.dll.bytes", LinqImage),
            ("HotUpdate.dll.bytes", code),
            ("HotUpdate.dll.sig.bytes", CodeSignature.Sign(code, key.Private)));
        h.Package(UpdateFlowHarness.Config(1));
        h.Serve(UpdateFlowHarness.Config(1, pack));
        string bundles = Path.Combine(h.PackageFolder, "DataAssets");
        Directory.CreateDirectory(bundles);
        File.WriteAllBytes(Path.Combine(bundles, GameEntry.StartBundleFileName), AssetBundle.Write(Roots.Select(n =>
            (n, AssetKind.Template, System.Text.Encoding.UTF8.GetBytes($$"""{"name":"{{n}}","components":[{"type":"{{typeof(RootProbe).FullName}}"}]}""")))));

        codeLoads = [];
        Watch(h, codeLoads);
        return h;
    }

    // Collects the game code's loads in the device's current host.
    private void Watch(UpdateFlowHarness h, List<Assembly> loads)
    {
        AppDomain.CurrentDomain.AssemblyLoad -= watch;
        var host = h.Host.Host;
        watch = (_, e) =>
        {
            if (GameHost.Current == host && e.LoadedAssembly.GetName().Name == "Fixtures.HotCode")
            {
                lock (loads)
                {
                    loads.Add(e.LoadedAssembly);
                }
            }
        };
        AppDomain.CurrentDomain.AssemblyLoad += watch;
    }
}
