using Engine.CodeLoading;
using Launcher.Tools.PackTool;
using TestSupport;

namespace Tools.Tests.Pack;

/// <summary>A small content folder of two packs that shows every rule of the pack tool at least once.</summary>
public static class PackContent
{
    public const string Password = "qd305126";
    public const string Cdn = "http://127.0.0.1:8123/cdn";

    /// <summary>
    /// DataAssets: a bundle folder with two templates and a raw file, nested folders, an empty folder
    /// and a ".meta" file; HotUpdateDlls: one assembly image.
    /// </summary>
    public static string Write(TempFolder temp, string name = "content")
    {
        temp.Write($"{name}/DataAssets/res_init.bundle/GameInit.json", """{"name":"GameInit","components":[{"type":"GameInit"}]}""");
        temp.Write($"{name}/DataAssets/res_init.bundle/UIManager.json", """{"name":"UIManager"}""");
        temp.Write($"{name}/DataAssets/res_init.bundle/icons/start.png", "PNG-start");
        temp.Write($"{name}/DataAssets/art/a.png", "PNG-a");
        temp.Write($"{name}/DataAssets/art/a.png.meta", "editor only");
        temp.Write($"{name}/DataAssets/art/fx/b.png", "PNG-b");
        Directory.CreateDirectory(temp.Combine($"{name}/DataAssets/empty"));
        temp.Write($"{name}/HotUpdateDlls/HotUpdate.dll.bytes", "MZ-image");
        return temp.Combine(name);
    }

    /// <summary>Signs the content's game code with a new key; returns the file of its public half.</summary>
    public static string SignCode(TempFolder temp, string content) => SignCode(temp, content, CodeSignature.CreateKeyPair());

    /// <summary>Signs the content's game code with <paramref name="key"/>; returns the file of its public half.</summary>
    public static string SignCode(TempFolder temp, string content, (string PublicKey, string PrivateKey) key)
    {
        var (publicKey, privateKey) = key;
        string code = Path.Combine(content, "HotUpdateDlls", "HotUpdate.dll.bytes");
        File.WriteAllBytes(Path.Combine(content, "HotUpdateDlls", "HotUpdate.dll.sig.bytes"), CodeSignature.Sign(File.ReadAllBytes(code), privateKey));
        return temp.Write("keys/" + Guid.NewGuid().ToString("N")[..8] + ".pub", publicKey + "\n");
    }

    public static PackOptions Options(string version = "1.2.3", Action<string>? progress = null) => new()
    {
        Version = version,
        CdnBaseUrl = Cdn,
        ZipPassword = Password,
        Progress = progress,
    };
}
