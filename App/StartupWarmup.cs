using Engine.CodeLoading;
using Engine.Data;

namespace Launcher.App;

/// <summary>
/// First uses that cost tens of milliseconds each (the JSON reader of configurations, the signature
/// check of manifests and game code, MD5, the code pages that archive names may be written in) made
/// on a worker while the splash shows, so that no frame of the loading screen pays for them; the key
/// signed with is made here and dropped. The HTTP
/// client needs no warming: its first request is the configuration's, fetched during the splash.
/// </summary>
public static class StartupWarmup
{
    /// <summary>Starts the warm-up; it never fails the launch.</summary>
    public static void Begin()
    {
        _ = Task.Run(() =>
        {
            try
            {
                var sample = new HotUpdateConfig();
                sample.AddNewAssetHotUpdateData("warmup").MD5Codes.Add(new File2MD5Code("a", "b"));
                HotUpdateConfigJson.TryReadChecked(HotUpdateConfigJson.Write(sample), out _, out _);

                byte[] bytes = "warm-up"u8.ToArray();
                var (publicKey, privateKey) = CodeSignature.CreateKeyPair();
                CodeSignature.Verify(bytes, CodeSignature.Sign(bytes, privateKey), publicKey);
                System.Security.Cryptography.MD5.HashData(bytes);
                System.Text.CodePagesEncodingProvider.Instance.GetEncoding(936);
            }
            catch (Exception e) when (e is InvalidOperationException or System.Text.Json.JsonException or System.Security.Cryptography.CryptographicException)
            {
                _ = e;
            }
        });
    }

    /// <summary>
    /// Starts learning how the scene and template files' values are read into the components and
    /// data assets of the loaded assemblies (their converters and enum names), once the start-up
    /// hooks have run; the first scene and the loading screen then build without paying for it.
    /// </summary>
    public static void BeginBindings(BuiltinResources resources) => _ = Task.Run(() => FieldBinder.PrepareEngineTypes(resources));

    /// <summary>
    /// Learns how the project configuration's values are read, on a worker while the window opens:
    /// the splash's second frame reads the configuration for the address of the release's manifest.
    /// </summary>
    public static void BeginProjectConfig(BuiltinResources resources) =>
        _ = Task.Run(() => FieldBinder.Prepare([typeof(Bridge.ProjectConfig)], resources));
}
