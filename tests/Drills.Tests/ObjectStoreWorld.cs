using System.Diagnostics;
using Amazon.S3;
using Amazon.S3.Model;
using LaunchSupport;
using TestSupport;

namespace Drills.Tests;

/// <summary>
/// The object-store road of one drill class: a one-node Ceph cluster with its S3 gateway, a bucket
/// every reader may read (as a CDN's origin is), Varnish in front of it as the CDN, the release
/// key as files, and the two editions of the sample game (the packaged one and the update with
/// another title) as game builds for the pack tool. The cluster starts once for the class.
/// </summary>
public sealed class ObjectStoreWorld : IDisposable
{
    /// <summary>The bucket the releases go to; each drill takes a prefix of its own.</summary>
    public const string Bucket = "lindora-releases";

    private readonly CephObjectStore? store;
    private readonly VarnishProxy? proxy;

    /// <summary>Starts everything; the update edition builds while the cluster boots.</summary>
    public ObjectStoreWorld()
    {
        Drills = new DrillWorld();
        Root = Drills.Launch.Root;
        KeyFile = Path.Combine(Root, "release.key");
        File.WriteAllText(KeyFile, Drills.Launch.PrivateKey);
        File.WriteAllText(KeyFile + ".pub", Drills.Launch.PublicKey);
        PackagedGame = Path.GetDirectoryName(LaunchFixture.Metadata("GamePath"))!;
        UpdateGame = Path.Combine(Root, "game-update");
        if (CephObjectStore.MissingTools.Count + VarnishProxy.MissingTools.Count > 0)
        {
            return;
        }

        Task build = Task.Run(() => BuildUpdateEdition(UpdateGame));
        try
        {
            store = CephObjectStore.Start();
            CreatePublicBucket();
            proxy = VarnishProxy.Start(store.Port);
            build.GetAwaiter().GetResult();
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>The release world the App runs in.</summary>
    public DrillWorld Drills { get; }

    /// <summary>The class's temporary folder.</summary>
    public string Root { get; }

    /// <summary>The release key (private half; FILE.pub beside it, the package's key).</summary>
    public string KeyFile { get; }

    /// <summary>The packaged edition's build output.</summary>
    public string PackagedGame { get; }

    /// <summary>The update edition's build output.</summary>
    public string UpdateGame { get; }

    /// <summary>The gateway.</summary>
    public CephObjectStore Store => store!;

    /// <summary>The CDN in front of the gateway.</summary>
    public VarnishProxy Proxy => proxy!;

    /// <summary>The environment of a pack tool run: the store's credentials, as the standard variables.</summary>
    public static IReadOnlyDictionary<string, string> Credentials { get; } = new Dictionary<string, string>
    {
        ["AWS_ACCESS_KEY_ID"] = CephObjectStore.AccessKey,
        ["AWS_SECRET_ACCESS_KEY"] = CephObjectStore.SecretKey,
        ["AWS_EC2_METADATA_DISABLED"] = "true",
    };

    /// <summary>A client of the gateway, signed as the user that uploads.</summary>
    public AmazonS3Client Client() => new(CephObjectStore.AccessKey, CephObjectStore.SecretKey, new AmazonS3Config
    {
        ServiceURL = Store.Endpoint,
        ForcePathStyle = true,
        AuthenticationRegion = "us-east-1",
        RequestChecksumCalculation = Amazon.Runtime.RequestChecksumCalculation.WHEN_REQUIRED,
        ResponseChecksumValidation = Amazon.Runtime.ResponseChecksumValidation.WHEN_REQUIRED,
    });

    /// <summary>Starts the pack tool with <paramref name="args"/> and the store's credentials in its environment.</summary>
    public static AppProcess PackTool(params string[] args) => PackTool(Credentials, args);

    /// <summary>Starts the pack tool with the store's credentials in a shared credentials file, as a team's machine keeps them.</summary>
    public AppProcess PackToolWithCredentialsFile(params string[] args)
    {
        string file = Path.Combine(Root, "aws-credentials");
        File.WriteAllText(file, $"[default]\naws_access_key_id = {CephObjectStore.AccessKey}\naws_secret_access_key = {CephObjectStore.SecretKey}\n");
        return PackTool(new Dictionary<string, string> { ["AWS_SHARED_CREDENTIALS_FILE"] = file, ["AWS_EC2_METADATA_DISABLED"] = "true" }, args);
    }

    private static AppProcess PackTool(IReadOnlyDictionary<string, string> environment, string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(LaunchFixture.Metadata("PackToolPath"));
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        // Only the credentials given here: none of the machine's own reach the tool.
        start.Environment.Remove("AWS_ACCESS_KEY_ID");
        start.Environment.Remove("AWS_SECRET_ACCESS_KEY");
        start.Environment.Remove("AWS_PROFILE");
        foreach (var (name, value) in environment)
        {
            start.Environment[name] = value;
        }

        start.WorkingDirectory = RepositoryRoot.Path;
        return new AppProcess(Process.Start(start)!);
    }

    /// <inheritdoc />
    public void Dispose()
    {
        proxy?.Dispose();
        store?.Dispose();
        Drills.Dispose();
    }

    // Another build slot: the update edition must not share the packaged edition's build folders.
    private static void BuildUpdateEdition(string output)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = RepositoryRoot.Path };
        foreach (string a in new[] { "build", "Game/Game.csproj", "-p:GameEdition=Update", "-o", output, "-nologo", "-v", "q" })
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["BUILD_SLOT"] = "drills-game-update";
        using var build = Process.Start(start)!;
        Task<string> log = build.StandardOutput.ReadToEndAsync();
        string errors = build.StandardError.ReadToEnd();
        build.WaitForExit();
        if (build.ExitCode != 0)
        {
            throw new InvalidOperationException("The update edition did not build: " + log.Result + errors);
        }
    }

    private void CreatePublicBucket()
    {
        using var client = Client();
        client.PutBucketAsync(Bucket).GetAwaiter().GetResult();

        // Players read anonymously, as from any CDN's origin; only the key holder writes.
        client.PutBucketPolicyAsync(new PutBucketPolicyRequest
        {
            BucketName = Bucket,
            Policy = $$"""{"Version":"2012-10-17","Statement":[{"Effect":"Allow","Principal":{"AWS":["*"]},"Action":["s3:GetObject"],"Resource":["arn:aws:s3:::{{Bucket}}/*"]}]}""",
        }).GetAwaiter().GetResult();
    }
}
