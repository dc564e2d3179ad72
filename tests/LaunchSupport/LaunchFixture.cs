using System.Diagnostics;
using System.Reflection;
using Engine.CodeLoading;
using Launcher.Tools.ContentBuild;
using Launcher.Tools.PackTool;
using TestSupport;

namespace LaunchSupport;

/// <summary>
/// A release world for whole-App runs: the sample game as signed content, a package that lacks
/// the game's code (so a first start must download it), and a folder a dev CDN can serve.
/// </summary>
public sealed class LaunchFixture : IDisposable
{
    public const string Password = "qd305126";

    public LaunchFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "app-e2e-" + Guid.NewGuid().ToString("N"));
        Content = Path.Combine(Root, "content");
        Package = Path.Combine(Root, "package");
        var (publicKey, privateKey) = CodeSignature.CreateKeyPair();
        PublicKey = publicKey;
        PrivateKey = privateKey;
        Signer = ReleaseSigner.FromPrivateKey(privateKey);
        BuildContent();

        // The installed package holds the start bundle but not the game's code.
        string packagedContent = Path.Combine(Root, "packaged-content");
        CopyTree(Path.Combine(Content, "DataAssets"), Path.Combine(packagedContent, "DataAssets"));
        new PackBuilder(Options("http://127.0.0.1:1")).BuildPackage(packagedContent, Package);
        File.WriteAllText(Path.Combine(Package, "CodeSigningPublicKey.txt"), publicKey);
    }

    public string Root { get; }

    public string Content { get; }

    public string Package { get; }

    public string PublicKey { get; }

    /// <summary>Builds the game's content into <see cref="Content"/> as the content build does, again when called again.</summary>
    public void BuildContent() =>
        GameContent.Assemble(Path.GetDirectoryName(Metadata("GamePath"))!, RepositoryRoot.Combine("Game", "Bundle"), PrivateKey, Content);

    /// <summary>The release key's private half, which signs the code and the manifests.</summary>
    public string PrivateKey { get; }

    public ReleaseSigner Signer { get; }


    /// <summary>Options of a signed release (or package) of version 1.0.0 downloading from <paramref name="cdn"/>.</summary>
    public PackOptions Options(string cdn) => new() { Version = "1.0.0", CdnBaseUrl = cdn, ZipPassword = Password, Signer = Signer };

    public static string Metadata(string key) =>
        typeof(LaunchFixture).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == key).Value!;

    /// <summary>Starts the App as a user would; its output lines arrive in <see cref="AppProcess.Lines"/>.</summary>
    public AppProcess StartApp(string dataDir, params string[] args) => Start(dataDir, headless: true, terminal: false, args);

    /// <summary>
    /// Starts the App as from a terminal's foreground: SIGINT and SIGTERM reach it even when this
    /// process was started in the background (which leaves SIGINT ignored in every child). With
    /// <paramref name="window"/> it opens its window on the current display.
    /// </summary>
    public AppProcess StartAppInTerminal(string dataDir, bool window, params string[] args) => Start(dataDir, !window, terminal: true, args);

    /// <summary>Starts the demo (the App with its embedded dev CDN) as <see cref="StartAppInTerminal(string, bool, string[])"/> starts the App.</summary>
    public AppProcess StartDemoInTerminal(string dataDir, bool window, params string[] args) => Start(dataDir, !window, terminal: true, args, "DemoPath");

    /// <summary>Starts the App as <see cref="StartAppInTerminal(string, bool, string[])"/> does, with more variables in its environment.</summary>
    public AppProcess StartAppInTerminal(string dataDir, bool window, IReadOnlyDictionary<string, string> environment, params string[] args) =>
        Start(dataDir, !window, terminal: true, args, environment: environment);

    private AppProcess Start(string dataDir, bool headless, bool terminal, string[] args, string program = "AppPath", IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo(terminal ? "env" : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (terminal)
        {
            start.ArgumentList.Add("--default-signal=INT,TERM");
            start.ArgumentList.Add("dotnet");
        }

        start.ArgumentList.Add(Metadata(program));
        var common = new List<string> { "--data-dir", dataDir, "--package-dir", Package };
        if (headless)
        {
            common.Insert(0, "--headless");
        }

        foreach (string a in common.Concat(args))
        {
            start.ArgumentList.Add(a);
        }

        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }

        return new AppProcess(Process.Start(start)!);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static void CopyTree(string from, string to)
    {
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
