using Bridge.Adapter.Prefs;
using Bridge.Adapter.SDK;
using Bridge.Settings;
using BridgeScripts.Adapter.App;
using Engine.Data;
using Engine.Scenes;
using Engine.Tasks;
using Engine.Testing;
using Engine.UI;
using Framework.Inner;
using TestSupport;

namespace Inner.Tests.ResourceUpdate;

/// <summary>
/// One device for the update's flows: data and package folders that outlive restarts of the
/// headless host, a scripted resource server, the real loading canvas, and packs built as password
/// archives with their digest lists.
/// </summary>
internal sealed class UpdateFlowHarness : IDisposable
{
    public const string Password = "qd305126";

    /// <summary>The SDK without a platform reports "editor"; the package's version 1.0.0 is 10000.</summary>
    public const string ConfigPath = "/Tamsk_Lindora/editor/10000/HotUpdateConfig.json";

    private readonly string root = Directory.CreateTempSubdirectory("update-flow-").FullName;
    private readonly bool fromSplash;
    private SceneObject? canvasObject;
    private TaskRunnerComponent runner = null!;

    public UpdateFlowHarness(long? freeDiskMegabytes = 1000)
    {
        DataFolder = Path.Combine(root, "data");
        PackageFolder = Path.Combine(root, "package");
        Directory.CreateDirectory(PackageFolder);
        Server = LoopbackServer.Start();
        StartHost(freeDiskMegabytes);
    }

    private UpdateFlowHarness(bool fromSplash, long? freeDiskMegabytes)
    {
        DataFolder = Path.Combine(root, "data");
        PackageFolder = Path.Combine(root, "package");
        Directory.CreateDirectory(PackageFolder);
        Server = LoopbackServer.Start();
        this.fromSplash = fromSplash;
        StartHost(freeDiskMegabytes);
    }

    /// <summary>
    /// A device whose launch runs from the shipped first scene on <see cref="StartLaunch"/>: the
    /// splash, then the scene "Load" with the entry and its loading canvas. The screen starts in
    /// landscape, so the splash holds until <see cref="TurnUpright"/>.
    /// </summary>
    public static UpdateFlowHarness FromSplash(long? freeDiskMegabytes = 1000) => new(fromSplash: true, freeDiskMegabytes);

    /// <summary>True once the launch's loading canvas exists.</summary>
    public bool CanvasShowing => LoadingCanvas.Instance.IsAlive();

    /// <summary>Starts the launch from the first scene.</summary>
    public void StartLaunch()
    {
        Host.Host.Start("Splash");
        Host.Step();
    }

    /// <summary>Turns the screen upright: the splash plays its animation, then opens "Load".</summary>
    public void TurnUpright() => Host.Host.Screen.Resize(720, 1280);

    public LoopbackServer Server { get; }

    public TestHost Host { get; private set; } = null!;

    public string DataFolder { get; }

    public string PackageFolder { get; }

    /// <summary>Every main line the canvas showed, a new entry whenever it changed.</summary>
    public List<string> MainInfoHistory { get; } = new();

    public string MainInfo => TextAt("Bg/Root/BottomInfo/MainInfo");

    public string SupInfo => TextAt("Bg/Root/BottomInfo/SupInfo");

    public float Progress => Canvas.Find("Bg/Root/BottomInfo/HealthBar/HealthFill")!.GetComponent<Image>()!.FillAmount;

    public bool QuestionShowing => Canvas.Find("Bg/Root/QuestionPanel")!.ActiveSelf;

    public string QuestionText => TextAt("Bg/Root/QuestionPanel/Content");

    public string ConfirmText => TextAt("Bg/Root/QuestionPanel/BtnRoot/ConfirmBtn/Text");

    public bool CancelShown => Canvas.Find("Bg/Root/QuestionPanel/BtnRoot/CancelBtn")!.ActiveSelf;

    public static string ResourcesFolder => RepositoryRoot.Combine("App", "BuiltinResources");

    /// <summary>The requests of pack archives' downloads (their tail requests aside), as "METHOD /path".</summary>
    public List<string> PackRequests => Server.Requests.Where(r => r.Path.StartsWith("/packs/", StringComparison.Ordinal) && !r.IsTail).Select(r => r.Method + " " + r.Path).ToList();

    public int ConfigFetches => Server.RequestsFor(ConfigPath, "GET").Count;

    public string DataPath(params string[] parts) => Path.Combine([DataFolder, .. parts]);

    /// <summary>Ends this process and starts the next one on the same device.</summary>
    public void Restart(long? freeDiskMegabytes = 1000)
    {
        Host.Dispose();
        StartHost(freeDiskMegabytes);
    }

    /// <summary>Starts the resource update as the launch does.</summary>
    public TaskHandle StartUpdate() => runner.StartTask(ResourceHotUpdate.Start());

    /// <summary>Starts any frame task of the update on the same owner.</summary>
    public TaskHandle Run(FrameTask task) => runner.StartTask(task);

    public void StepUntilOver() => Host.StepUntil(() => ResourceHotUpdate.IsUpdateOver);

    public void StepUntilQuestion() => Host.StepUntil(() => QuestionShowing);

    /// <summary>Presses the question panel's confirm button.</summary>
    public void Confirm() => Canvas.Find("Bg/Root/QuestionPanel/BtnRoot/ConfirmBtn")!.GetComponent<Button>()!.Click();

    /// <summary>Presses the question panel's cancel button.</summary>
    public void Cancel() => Canvas.Find("Bg/Root/QuestionPanel/BtnRoot/CancelBtn")!.GetComponent<Button>()!.Click();

    /// <summary>Serves a configuration as the server's.</summary>
    public void Serve(HotUpdateConfig config) => Server.Put(ConfigPath, HotUpdateConfigJson.Write(config));

    /// <summary>Puts a configuration into the package.</summary>
    public void Package(HotUpdateConfig config) => File.WriteAllText(Path.Combine(PackageFolder, ResourceHotUpdate.HotUpdateConfigFileName), HotUpdateConfigJson.Write(config));

    /// <summary>The cached configuration as the last update wrote it, or null.</summary>
    public string? CachedConfigText()
    {
        string path = DataPath(ResourceHotUpdate.HotUpdateCfgCacheFileName);
        return File.Exists(path) ? File.ReadAllText(path) : null;
    }

    /// <summary>
    /// Builds a pack: its files packed with the password and served at "/packs/NAME_VER.zip", and
    /// the record that lists their digests.
    /// </summary>
    public AssetHotUpdateData Pack(string name, string ver, params (string File, string Content)[] files) =>
        Pack(name, ver, files.Select(f => (f.File, System.Text.Encoding.UTF8.GetBytes(f.Content))).ToArray());

    /// <summary>The same, for files of any bytes.</summary>
    public AssetHotUpdateData Pack(string name, string ver, params (string File, byte[] Content)[] files)
    {
        string source = Path.Combine(root, "sources", name + "_" + ver);
        if (Directory.Exists(source))
        {
            Directory.Delete(source, recursive: true);
        }

        var pack = new AssetHotUpdateData
        {
            AssetName = name,
            AssetVer = ver,
            FolderName = name + "_" + ver,
            DownloadUrl = Server.BaseUrl + "/packs/{0}.zip",
        };
        foreach (var (file, content) in files)
        {
            string path = Path.Combine(source, file);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, content);
            pack.MD5Codes.Add(new File2MD5Code(file, ExtensionForMD5.GetMD5HashFromFile(path)));
        }

        byte[] archive = Archive(source);
        pack.AssetSize = archive.Length;
        Server.Put("/packs/" + pack.FolderName + ".zip", archive);
        return pack;
    }

    /// <summary>A password archive of a folder's content, entries relative to the folder.</summary>
    public byte[] Archive(string folder)
    {
        string output = Path.Combine(root, "archive-" + Guid.NewGuid().ToString("N") + ".zip");
        Zip.Compress(Directory.GetFileSystemEntries(folder), output, new UsualZipCallback(), Password);
        byte[] bytes = File.ReadAllBytes(output);
        File.Delete(output);
        return bytes;
    }

    public static HotUpdateConfig Config(int shopVer, params AssetHotUpdateData[] packs)
    {
        var config = new HotUpdateConfig { ShopVer = shopVer };
        config.AllNormalAssets.AddRange(packs);
        return config;
    }

    public void Dispose()
    {
        Host.Dispose();
        Server.Dispose();
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void StartHost(long? freeDiskMegabytes)
    {
        canvasObject = null;
        Host = new TestHost(DataFolder, PackageFolder, ResourcesFolder, freeDiskMegabytes);
        // The manual clock runs ahead of real I/O while a test waits for it: no download watchdog here.
        BuildSettings.Use(new BuildSettings { SdkAdapter = nameof(SDK_Empty), CdnHost = Server.BaseUrl, ZipPassword = Password, DownloadStallSeconds = 3600 });
        MainInfoHistory.Clear();
        if (fromSplash)
        {
            Host.Host.Screen.Resize(1280, 720);
            Host.Host.FrameEnded += () =>
            {
                string now = CanvasShowing ? MainInfo : string.Empty;
                if (now.Length > 0 && (MainInfoHistory.Count == 0 || MainInfoHistory[^1] != now))
                {
                    MainInfoHistory.Add(now);
                }
            };
            return;
        }

        App.Init();
        PrefsAdapter.Init();
        SDK.Init();
        canvasObject = BuiltinResources.Current.LoadTemplate("Templates/LoadingCanvas")!.Instantiate();
        runner = Host.CreateObject("runner").AddComponent<TaskRunnerComponent>();
        Host.Host.FrameEnded += () =>
        {
            string now = MainInfo;
            if (MainInfoHistory.Count == 0 || MainInfoHistory[^1] != now)
            {
                MainInfoHistory.Add(now);
            }
        };
    }

    // The launch from the splash makes its own canvas.
    private SceneObject Canvas => canvasObject ?? LoadingCanvas.Instance.SceneObject;

    private string TextAt(string path) => Canvas.Find(path)!.GetComponent<Text>()!.Content;

    /// <summary>Owns the update's frame task, as the launch's entry component does.</summary>
    private sealed class TaskRunnerComponent : SceneComponent
    {
    }
}
