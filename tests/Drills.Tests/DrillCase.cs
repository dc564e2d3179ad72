using System.Security.Cryptography;
using LaunchSupport;
using TestSupport;

namespace Drills.Tests;

/// <summary>
/// One drill's own folder: the data folder and nothing else, so anything the App writes outside
/// it shows. Starts the App on it and checks the end state on disk.
/// </summary>
public sealed class DrillCase
{
    private readonly DrillWorld world;

    /// <summary>Makes the case folder with an empty data folder.</summary>
    public DrillCase(DrillWorld world, string root)
    {
        this.world = world;
        Root = root;
        Data = Path.Combine(root, "data");
        Directory.CreateDirectory(Data);
    }

    /// <summary>The case folder.</summary>
    public string Root { get; }

    /// <summary>The App's data folder.</summary>
    public string Data { get; }

    /// <summary>The cached configuration's file.</summary>
    public string CachedConfig => Path.Combine(Data, ResourceHotUpdate.HotUpdateCfgCacheFileName);

    /// <summary>A pack's download cache file.</summary>
    public string CacheFile(string pack) => Path.Combine(Data, "Temp", pack + ".tmp");

    /// <summary>
    /// Starts the App against <paramref name="server"/>, confirming every question, quitting half a
    /// second after the hand-over and giving up after a minute whatever happens.
    /// </summary>
    public AppProcess Start(LoopbackServer server, params string[] args) => Start(server.BaseUrl, args);

    /// <summary>Starts the App against the CDN at <paramref name="cdn"/>, as <see cref="Start(LoopbackServer, string[])"/> does.</summary>
    public AppProcess Start(string cdn, params string[] args) =>
        world.Launch.StartApp(Data, ["--cdn", cdn, "--answer", "confirm", "--exit-after-handover", "0.5", "--timeout", "60", .. args]);

    /// <summary>Runs the App to its end and checks that it handed over.</summary>
    public AppProcess RunToHandover(LoopbackServer server, params string[] args) => RunToHandover(server.BaseUrl, args);

    /// <summary>Runs the App against the CDN at <paramref name="cdn"/> to its end and checks that it handed over.</summary>
    public AppProcess RunToHandover(string cdn, params string[] args)
    {
        var app = Start(cdn, args);
        int exit = app.WaitForExit(90);
        Assert.True(exit == 0 && app.Saw("App: handed over to the game"), $"exit {exit}, no hand-over:\n{app.Output}");
        return app;
    }

    /// <summary>
    /// Nothing counted as done that is not: when a cached configuration exists, every file of every
    /// pack it names is there with its MD5 code (in the data folder, or in the package for a pack
    /// without a folder here). And nothing was written beside the data folder.
    /// </summary>
    public void AssertNothingHalfInstalled()
    {
        AssertNothingOutside();
        if (!File.Exists(CachedConfig))
        {
            return;
        }

        var cached = HotUpdateConfigJson.Read(File.ReadAllText(CachedConfig));
        foreach (var pack in cached.AllNormalAssets)
        {
            string folder = Path.Combine(Data, pack.AssetName!);
            if (!Directory.Exists(folder))
            {
                folder = Path.Combine(world.Launch.Package, pack.AssetName!);
            }

            foreach (var code in pack.MD5Codes)
            {
                string file = Path.Combine(folder, code.fileName);
                Assert.True(File.Exists(file), $"the cached configuration names {pack.AssetName}, but {file} is missing");
                string md5 = Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(file)));
                Assert.True(md5 == code.md5Code, $"the cached configuration names {pack.AssetName}, but {file} has the MD5 {md5}, not {code.md5Code}");
            }
        }
    }

    /// <summary>The update is complete: the cached configuration is exactly <paramref name="served"/>, every file of it checks out, and the pack list names its packs.</summary>
    public void AssertInstalled(HotUpdateConfig served)
    {
        Assert.True(File.Exists(CachedConfig), "no cached configuration");
        Assert.Equal(HotUpdateConfigJson.Write(served), File.ReadAllText(CachedConfig));
        AssertNothingHalfInstalled();
        string names = string.Concat(served.AllNormalAssets.Select(p => p.AssetName + "|"));
        Assert.Equal(names, File.ReadAllText(Path.Combine(Data, ResourceHotUpdate.AllPackDataFileName)));
    }

    /// <summary>The case folder holds the data folder and nothing else.</summary>
    public void AssertNothingOutside()
    {
        Assert.True(Directory.Exists(Data), "the data folder is gone");
        Assert.Equal([Data], Directory.GetFileSystemEntries(Root));
    }
}
