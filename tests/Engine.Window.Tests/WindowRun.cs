using Engine.Data;
using Engine.Scenes;
using Engine.Testing;
using TestSupport;

namespace Engine.Window.Tests;

/// <summary>A headless test host with a real window on it, showing the shipped loading screen.</summary>
internal sealed class WindowRun : IDisposable
{
    private readonly string shots = Path.Combine(Path.GetTempPath(), "window-test-" + Guid.NewGuid().ToString("N"));
    private int shotCount;

    public WindowRun(int width = 360, int height = 640, SafeAreaInsets? safeArea = null, string? iconFile = null, IReadOnlyList<string>? preparedPictures = null, bool fitToMonitor = false)
    {
        Host = new TestHost(resourcesFolder: ResourcesFolder);
        Window = RaylibWindow.Open(Host.Host, new WindowOptions
        {
            Width = width,
            Height = height,
            FitToMonitor = fitToMonitor,
            SafeArea = safeArea,
            Title = Title,
            IconFile = iconFile,
            PreparedPictures = preparedPictures ?? [],
        });
    }

    /// <summary>The window's title, its own so that X tools can find this window.</summary>
    public string Title { get; } = "window test " + Guid.NewGuid().ToString("N");

    public TestHost Host { get; }

    public RaylibWindow Window { get; }

    public static string ResourcesFolder => RepositoryRoot.Combine("App", "BuiltinResources");

    public SceneObject ShowLoadingCanvas()
    {
        var root = BuiltinResources.Current.LoadTemplate("Templates/LoadingCanvas")!.Instantiate();
        Host.Step();
        return root;
    }

    /// <summary>Runs a frame, draws it and reads the saved PNG back.</summary>
    public ScreenPicture Shot()
    {
        Host.Step();
        string file = Window.SaveScreenshot(Path.Combine(shots, $"shot-{++shotCount}.png"));
        return new ScreenPicture(file);
    }

    public void Dispose()
    {
        Window.Dispose();
        Host.Dispose();
        try
        {
            Directory.Delete(shots, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}
